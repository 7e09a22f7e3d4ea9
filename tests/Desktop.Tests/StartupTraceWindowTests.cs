using EscapeRoom.Desktop.Tests.Support;
using System.Runtime.InteropServices;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Desktop.Window;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The start-up trace the bench reads: written only when asked, every mark in time order up to the first frame, and what waits until after it.</summary>
public sealed class StartupTraceWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-trace-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_timed_run_writes_its_start_up_marks_only_when_asked(bool asked)
    {
        NeedsDisplay.Check();
        var run = GameProcess.Run(["--content", Repo.Content, "--data-dir", Path.Combine(_dir, "data"), "--windowed", "540x960", "--frames", asked ? "30" : "1"],
            new Dictionary<string, string?> { [StartupTrace.Variable] = asked ? "1" : null });
        Assert.True(run.ExitCode == 0, run.Stderr);
        var marks = run.Stderr.Split('\n').Where(l => l.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal))
            .Select(l => l[StartupTrace.Prefix.Length..].Split(' ', 3)).Select(p => (Micros: long.Parse(p[0]), What: p[2].TrimEnd('\r'))).ToList();
        if (!asked)
        {
            Assert.Empty(marks);
            return;
        }
        var names = marks.Select(m => m.What).ToList();
        // The points the bench pairs and ranks, in the order the window's thread passes them.
        string[] main = ["main", "window open", "host started", "prepare", StartupTrace.FirstFrameShown, "window closed"];
        var at = main.Select(m => names.IndexOf(m)).ToArray();
        Assert.True(at.All(i => i >= 0), $"missing marks: {string.Join(", ", main.Where(m => !names.Contains(m)))}\n{run.Stderr}");
        for (int i = 1; i < at.Length; i++)
            Assert.True(marks[at[i]].Micros >= marks[at[i - 1]].Micros, $"'{main[i]}' came before '{main[i - 1]}'\n{run.Stderr}");
        Assert.Contains("first scene rasterised ahead", names);
        // Where the system has Mesa's driver, it is loaded before the window's own GL set-up would.
        bool mesa = GraphicsPreload.DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.ProcessArchitecture)
            .Any(f => File.Exists(Path.Combine(f, "swrast_dri.so")));
        if (mesa) Assert.True(names.IndexOf("GL driver loaded") is >= 0 and var loaded && marks[loaded].Micros <= marks[names.IndexOf("window open")].Micros,
            $"Mesa's driver was not loaded ahead of the window\n{run.Stderr}");
        // Not the first frame's to wait for: the audio device opens, and the raw clicks are set up, once it is shown.
        int shown = names.IndexOf(StartupTrace.FirstFrameShown);
        Assert.True(names.IndexOf("audio open") > shown, $"the audio device opened before the first frame was shown\n{run.Stderr}");
        var lines = run.Stderr.Split('\n').ToList();
        int shownLine = lines.FindIndex(l => l.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal) && l.TrimEnd('\r').EndsWith(StartupTrace.FirstFrameShown, StringComparison.Ordinal));
        int clicksLine = lines.FindIndex(l => !l.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal) && l.Contains("click", StringComparison.OrdinalIgnoreCase));
        Assert.True(clicksLine > shownLine, $"raw clicks were set up before the first frame was shown\n{run.Stderr}");
    }
}
