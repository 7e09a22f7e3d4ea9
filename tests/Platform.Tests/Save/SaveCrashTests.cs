/*
 * Runs a child process that saves in a loop, kills it after a short random time and opens its
 * folder with a new store, again and again on the same folder. The child's printed numbers tell
 * which rounds were finished, and the test compares them with both files on disk. What it finds
 * after one kill is what the next child must report when it starts. Parent and child never use the
 * folder at the same time, because RunAndKill returns only once the child has exited.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using Xunit.Abstractions;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>Kills a process that saves in a loop at random points; every restart must load a state it had committed.</summary>
public sealed class SaveCrashTests(ITestOutputHelper output)
{
    private const int Kills = 25;

    [Fact]
    public void A_process_killed_while_saving_leaves_a_committed_state()
    {
        using var dir = new TempFolder();
        // The fixed seed repeats the same delays, though where a kill lands still depends on the
        // machine's speed.
        var random = new Random(20241222);
        int committed = 0, committedSecond = 0, midRound = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            var (ready, reported, stderr) = RunAndKill(dir.Path, TimeSpan.FromMilliseconds(random.Next(0, 100)));
            // The new child must load exactly the counter this test read after the previous kill.
            Assert.Equal(committed, ready);
            Assert.DoesNotContain(stderr, line => line.Contains(" ERROR "));

            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var store = new FileSaveStore(dir.Path, log);
            int n = store.KeyExists("counter") ? store.Load<int>("counter") : 0;
            int m = store.KeyExists("counter", SaveCrashChild.Second) ? store.Load<int>("counter", SaveCrashChild.Second) : 0;
            var where = $"kill {kill}: child printed {reported}, disk has counter {n}, second file {m}";

            // Everything the child printed was committed; at most the round in progress is ahead.
            // The second file's last commit is this run's last round, or the one before the run
            // when no round finished (a restart does not redo an interrupted save).
            Assert.True(n == reported || n == reported + 1, where);
            // If ready is 7 and reported is 9, the second file holds 9, or 10 if the kill came
            // after its save but before the print. If reported is still 7, no round finished, so
            // the value from the previous kill may stand.
            int secondBase = reported > ready ? reported : committedSecond;
            Assert.True((m == secondBase || m == reported + 1) && m <= n, where);
            // The map is saved before the counter, so a first run can leave a map with no counter
            // yet.
            if (n > 0 || store.KeyExists("map"))
            {
                var map = SaveStateText.Value(store.Load<Dictionary<string, bool>>("map"));
                // For the same reason the map may be one round ahead: counter 9 goes with the map
                // for 9 or for 10.
                Assert.True(map == SaveStateText.Value(SaveCrashChild.MapFor(n)) || map == SaveStateText.Value(SaveCrashChild.MapFor(n + 1)), $"{where}, map {map}");
            }
            Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
            // Feeds the summary line only; no check depends on it.
            if (n != reported || m != reported) midRound++;
            committed = n;
            committedSecond = m;
        }
        output.WriteLine($"{Kills} kills in {clock.ElapsedMilliseconds} ms; reached counter {committed}; {midRound} kills landed inside a round");
        // Needs more than one saved round per kill on average, or the kills would have tested too
        // little.
        Assert.True(committed > Kills, "the child hardly saved anything");
    }

    private static (int Ready, int Reported, List<string> Stderr) RunAndKill(string folder, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(DotnetHost(), [typeof(SaveCrashChild).Assembly.Location])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The folder reaches the child through its environment, not as an argument.
        start.Environment[SaveCrashChild.FolderVariable] = folder;
        int ready = -1, reported = -1;
        var stderr = new List<string>();
        using var readyEvent = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the stream.
            if (e.Data == null) return;
            // Sets both numbers, so a child killed before finishing a round reports its starting
            // counter. The text after the six characters of "ready " is the number.
            if (e.Data.StartsWith("ready ")) { ready = reported = int.Parse(e.Data[6..]); readyEvent.Set(); }
            else reported = int.Parse(e.Data);
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Add(e.Data); };
        child.Start();
        // Both streams are read in the background, as a full pipe would block the child.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(readyEvent.Wait(TimeSpan.FromSeconds(20)), $"the child did not start: {string.Join("\n", stderr)}");
            Thread.Sleep(runFor);
        }
        finally
        {
            // In the finally block, so a child that never got ready is ended too.
            child.Kill();
            child.WaitForExit(); // also waits for the last output lines
        }
        return (ready, reported, stderr);
    }

    /// <summary>
    /// Tries the host named by the SDK if that file exists, then this process if it is dotnet
    /// itself, and last the name alone, to be found on the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
