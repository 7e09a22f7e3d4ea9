using System.Diagnostics;
using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The game as a player starts it, in a window on a fresh picture and sound cache: the audio
/// device opens only once the first frame is shown, and the title's tune (started before it) must still be heard.
/// </summary>
[Collection(QuietSink.Name)]
public sealed class TitleMusicWindowTests
{
    [SkippableFact]
    public void The_title_tune_plays_from_a_fresh_start_in_a_window()
    {
        NeedsDisplay.Check();
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        using var sink = PrivateSink.Create();
        var start = new ProcessStartInfo(GameProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Repo.GameDll, "--content", Repo.Content, "--windowed", "540x960" }) start.ArgumentList.Add(a);
        var folders = GameProcess.Isolate(start);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folders, "game-data"));
        start.Environment["PULSE_SINK"] = sink.Name;
        float[] recorded;
        string stderr;
        try
        {
            using var recorder = SinkRecorder.Start(sink.Monitor);
            using var game = Process.Start(start)!;
            var err = game.StandardError.ReadToEndAsync();
            game.BeginOutputReadLine();
            // A cold start (a debug build, the tune made from its recipe) on a busy machine, then a few seconds of it.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            recorded = recorder.Stop();
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit(5000);
            if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
            stderr = err.Result;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stderr}");
        }
        finally
        {
            Directory.Delete(folders, recursive: true);
        }
        Assert.DoesNotContain("No audio device", stderr);
        double heard = SinkRecorder.AudibleSeconds(recorded, SinkRecorder.Rate, 0.02f);
        Assert.True(heard > 1.0, $"the title's tune was heard for {heard:0.00} s of {recorded.Length / (double)SinkRecorder.Rate:0.0} s\n{stderr}");
    }
}
