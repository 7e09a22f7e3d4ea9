using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Explorer;

/// <summary>What one try of an action from a state gave: the frames its steps took, the state it led to, the ERROR lines on the way.</summary>
public sealed record Outcome(int From, ExploreAction Action, int[]? Frames, StateProbe? Probe, IReadOnlyList<string> Errors, bool Mismatch);

/// <summary>Plays one action from a state, re-created by replaying its path on a new game.</summary>
public interface IWorkers : IDisposable
{
    Outcome Try(int from, UInt128? expected, List<(ExploreAction Action, int[] Frames)> path, ExploreAction action);
}

/// <summary>The shared part of a try, on one driver.</summary>
public static class TryOn
{
    public static Outcome Run(GameDriver driver, int from, UInt128? expected, List<(ExploreAction Action, int[] Frames)> path, ExploreAction action)
    {
        driver.NewGame();
        try { driver.Replay(path); }
        catch (InvalidOperationException e)
        {
            // A path that no longer plays: the replay check reports the state, the run goes on.
            return new Outcome(from, action, null, null, new[] { e.Message }, true);
        }
        bool mismatch = expected is { } key && driver.Probe().Key != key;
        driver.TakeErrors();
        var frames = driver.Apply(action);
        var probe = frames == null ? null : driver.Probe();
        return new Outcome(from, action, frames, probe, driver.TakeErrors(), mismatch);
    }
}

/// <summary>Workers as threads of this process, each with its own game (for small scenes and tests).</summary>
public sealed class ThreadWorkers(ContentBundle setup, string scene, ExplorerProfile profile) : IWorkers
{
    private readonly ConcurrentBag<GameDriver> _all = new();
    private readonly ThreadLocal<GameDriver> _local = new(() => null!);

    public Outcome Try(int from, UInt128? expected, List<(ExploreAction Action, int[] Frames)> path, ExploreAction action)
    {
        var driver = _local.Value;
        if (driver == null) { driver = new GameDriver(setup, scene, profile); _all.Add(driver); _local.Value = driver; }
        return TryOn.Run(driver, from, expected, path, action);
    }

    public void Dispose()
    {
        foreach (var d in _all) d.Dispose();
        _local.Dispose();
    }
}

/// <summary>
/// Workers as child processes (this program with --worker), one request a line on their
/// standard input. Threads of one process building scenes side by side were measured ten
/// times slower each than alone; processes scale with the cores.
/// </summary>
public sealed class ProcessWorkers : IWorkers
{
    private readonly BlockingCollection<Process> _free = new();
    private readonly List<Process> _all = new();

    /// <param name="program">The explorer program's assembly, which serves requests with --worker.</param>
    public ProcessWorkers(int count, string program, string content, string scene)
    {
        // Through the dotnet host, so a test host can start them as well as the explorer itself.
        string? self = Environment.ProcessPath;
        string host = self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        for (int i = 0; i < count; i++)
        {
            var info = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(program);
            foreach (var a in new[] { "--worker", "--content", content, "--scene", scene }) info.ArgumentList.Add(a);
            var p = Process.Start(info) ?? throw new InvalidOperationException("a worker process did not start");
            _all.Add(p);
            _free.Add(p);
        }
    }

    public Outcome Try(int from, UInt128? expected, List<(ExploreAction Action, int[] Frames)> path, ExploreAction action)
    {
        var p = _free.Take();
        try
        {
            p.StandardInput.WriteLine(Wire.Request(expected, path, action));
            p.StandardInput.Flush();
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"worker {p.Id} ended (exit code {(p.HasExited ? p.ExitCode : -1)})");
            return Wire.Response(line, from, action);
        }
        finally { _free.Add(p); }
    }

    public void Dispose()
    {
        foreach (var p in _all)
        {
            try { p.StandardInput.Close(); if (!p.WaitForExit(5000)) p.Kill(); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>The worker's loop: one request a line in, one outcome a line out, until its input closes.</summary>
    public static int Serve(ContentBundle setup, string scene, TextReader input, TextWriter output)
    {
        using var driver = new GameDriver(setup, scene);
        while (input.ReadLine() is { } line)
        {
            var (expected, path, action) = Wire.ReadRequest(line);
            output.WriteLine(Wire.Write(TryOn.Run(driver, -1, expected, path, action)));
            output.Flush();
        }
        return 0;
    }
}

/// <summary>The line format between the explorer and its workers (JSON).</summary>
internal static class Wire
{
    private sealed record StepDto(bool R, string P);
    private sealed record ActionDto(string L, StepDto[] S);
    private sealed record PathDto(ActionDto A, int[] F);
    private sealed record RequestDto(string? K, PathDto[] Path, ActionDto A);
    private sealed record ProbeDto(string K, string Scene, bool[] Flags, string[] Entries, bool Goal, string? Sel, string[] Problems, ActionDto[] Actions);
    private sealed record ResponseDto(int[]? F, ProbeDto? P, string[] E, bool M);

    private static ActionDto Dto(ExploreAction a) => new(a.Label, a.Steps.Select(s => new StepDto(s.IsRestart, s.Path)).ToArray());
    private static ExploreAction Of(ActionDto a) => a.L == ExploreAction.Restart.Label ? ExploreAction.Restart : new ExploreAction(a.L, a.S.Select(s => new ActionStep(s.R, s.P)).ToArray());
    private static string Hex(UInt128 k) => k.ToString("X32", CultureInfo.InvariantCulture);
    private static UInt128 Key(string s) => UInt128.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static string Request(UInt128? expected, List<(ExploreAction Action, int[] Frames)> path, ExploreAction action) =>
        JsonSerializer.Serialize(new RequestDto(expected is { } k ? Hex(k) : null, path.Select(p => new PathDto(Dto(p.Action), p.Frames)).ToArray(), Dto(action)));

    public static (UInt128?, List<(ExploreAction, int[])>, ExploreAction) ReadRequest(string line)
    {
        var r = JsonSerializer.Deserialize<RequestDto>(line)!;
        return (r.K == null ? null : Key(r.K), r.Path.Select(p => (Of(p.A), p.F)).ToList(), Of(r.A));
    }

    public static string Write(Outcome o)
    {
        ProbeDto? p = o.Probe is not { } s ? null : new ProbeDto(Hex(s.Key), s.Scene, s.HintFlags, s.HintEntries, s.IsGoal, s.Selected, s.Problems.ToArray(), s.Actions.Select(Dto).ToArray());
        return JsonSerializer.Serialize(new ResponseDto(o.Frames, p, o.Errors.ToArray(), o.Mismatch));
    }

    public static Outcome Response(string line, int from, ExploreAction action)
    {
        var r = JsonSerializer.Deserialize<ResponseDto>(line)!;
        StateProbe? probe = r.P is not { } p ? null : new StateProbe
        {
            Key = Key(p.K), Scene = p.Scene, HintFlags = p.Flags, HintEntries = p.Entries, IsGoal = p.Goal, Selected = p.Sel,
            Problems = p.Problems, Actions = p.Actions.Select(Of).ToArray(),
        };
        return new Outcome(from, action, r.F, probe, r.E, r.M);
    }
}
