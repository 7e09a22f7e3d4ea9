using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;
using EscapeRoom.SaveBench;

// Modes: store | scene | all (default) run the benchmarks; steps times each I/O step of a save
// next to the floor, in pairs; paired is the room's progress save next to the floor, in pairs
// (store prints it too); backup compares the ways of keeping a .bak;
// check is the quick linearity pass/fail (exit 1 on a fail).
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "steps":
        StepTimes.Run(args.Length > 1 ? int.Parse(args[1]) : 300);
        return 0;
    case "backup":
        BackupSchemes.Run(args.Length > 1 ? int.Parse(args[1]) : 500);
        return 0;
    case "paired":
        foreach (var line in StoreSaveBenchmarks.Paired(args.Length > 1 ? int.Parse(args[1]) : 500)) Console.WriteLine(line);
        return 0;
    case "check":
        return LinearityCheck.Run() ? 0 : 1;
    case "store" or "scene" or "all":
        break;
    default:
        Console.Error.WriteLine("usage: SaveBench [all|store|scene|steps|paired|backup|check]");
        return 2;
}

// Short, in-process runs: a save is milliseconds of fsync, so a few hundred ms per iteration is plenty.
var job = Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithLaunchCount(1)
    .WithWarmupCount(3)
    .WithIterationCount(10)
    .WithIterationTime(TimeInterval.FromMilliseconds(250))
    .WithId("Short");
var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).AddDiagnoser(MemoryDiagnoser.Default);

var lines = new List<string>();
if (mode is "store" or "all")
{
    lines.AddRange(Ratios.Store(BenchmarkRunner.Run<StoreSaveBenchmarks>(config)));
    lines.AddRange(StoreSaveBenchmarks.Paired(args.Length > 1 ? int.Parse(args[1]) : 500));
}
if (mode is "scene" or "all") lines.AddRange(Ratios.Scene(BenchmarkRunner.Run<SceneSaveBenchmarks>(config)));
Console.WriteLine();
Console.WriteLine("Ratios (same session):");
foreach (var line in lines) Console.WriteLine("  " + line);
return 0;
