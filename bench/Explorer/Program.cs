/*
 * Reads the options, loads the game content, then takes one of three ways: serving as a worker
 * over standard input and output, printing draft answers from a walkthrough, or running a search.
 * The search is settled by default and exhaustive on request; either one yields a graph that is
 * analysed against the answers file and reported. Order matters, since the content's settings must
 * hold an explorer profile before any of the three can start. The exit code is 2 for unusable
 * options or settings, and 1 for findings or a search that hit a cap.
 */
using System.Globalization;
using EscapeRoom;
using EscapeRoom.Explorer;
using EscapeRoom.Platform.Content;

// Explores every state a player can reach from a new game and checks each (see the README).
string content = Path.Combine(FindRepo(), "content");
string? scene = null;
int threads = Environment.ProcessorCount;
int maxStates = 200_000;
// In seconds, so a run without --time-cap gets 30 minutes.
double timeCap = 1800;
string? keysDir = null;
bool worker = false, inProcess = false, exhaustive = false;
string? answersFrom = null;
string? from = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it. When no value follows, i
    // hasn't moved and the message still names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--scene": scene = Next(); break;
        case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--max-states": maxStates = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--time-cap": timeCap = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--worker": worker = true; break;
        case "--answers-from": answersFrom = Next(); break;
        case "--from": from = Next(); break;
        case "--in-process": inProcess = true; break;
        case "--exhaustive": exhaustive = true; break;
        // The flag has to be set before the search runs, because the files written to this folder
        // afterwards come from each state's KeyText.
        case "--keys": keysDir = Next(); GameDriver.KeepKeyText = true; break;
        case "--help":
            Console.WriteLine("explorer [--content DIR] [--scene NAME] [--threads N] [--max-states N] [--time-cap SECONDS] [--keys DIR] [--in-process] [--exhaustive] [--answers-from WALKTHROUGH] [--from DATA_DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (see --help)");
            return 2;
    }
}

var folder = new ContentFolder(content);
var setup = GameBootstrap.Load(folder);
if (setup.Settings.Explorer is not { } profile)
{
    Console.Error.WriteLine($"{ContentFolder.Display(folder.SettingsFile)}: no explorer section; the explorer needs the room's profile (docs/scene-format.md, \"Game settings\")");
    return 2;
}
// A scene given on the command line wins over the profile's.
scene ??= profile.Scene;
if (worker) return ProcessWorkers.Serve(setup, scene, Console.In, Console.Out);
if (answersFrom != null)
{
    Console.Write(AnswersFromWalkthrough.Draft(setup, scene, answersFrom));
    return 0;
}
// Ctrl-C stops expanding as the time cap does, and the report (with every check so far) follows;
// a second Ctrl-C quits at once.
using var stopping = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Leaving Cancel unset lets the second press end the process; the first sets it to true, so
    // the process lives on to print its report.
    if (stopping.IsCancellationRequested) return;
    e.Cancel = true;
    stopping.Cancel();
    Console.Error.WriteLine("stopping: the report follows once the searches under way end (Ctrl-C again quits at once)");
};
if (from != null && exhaustive) { Console.Error.WriteLine("--from applies to the settled search only"); return 2; }
Dictionary<string, byte[]>? startSaves = null;
if (from != null)
{
    if (!Directory.Exists(from)) { Console.Error.WriteLine($"--from: no folder '{from}'"); return 2; }
    // Reads the whole tree into memory up front, keyed by path relative to the folder: DIR/a/b.sav
    // becomes a/b.sav.
    startSaves = Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(from, f), File.ReadAllBytes);
}
var options = new ExploreOptions
{
    StartSaves = startSaves, StartFrom = from,
    Setup = setup, Scene = scene, Threads = threads, Progress = Console.Error, MaxStates = maxStates, TimeCap = TimeSpan.FromSeconds(timeCap), Stop = stopping.Token,
    Workers = inProcess ? null : () => new ProcessWorkers(threads, typeof(Program).Assembly.Location, Path.GetFullPath(content), scene),
};
var answersFile = Path.Combine(content, Answers.FileName);
// The answers file is optional; without one the analysis gets Answers.None.
var answers = File.Exists(answersFile) ? Answers.Read(answersFile) : Answers.None;
IExploreRun run;
if (exhaustive) { var full = new StateExplorer(options); full.Run(); run = full; }
else { var settled = new SettledExplorer(options); settled.Run(); run = settled; }
if (keysDir != null)
{
    Directory.CreateDirectory(keysDir);
    foreach (var s in run.Graph.States) File.WriteAllText(Path.Combine(keysDir, $"{s.Id}.txt"), s.Probe.KeyText);
}
var analysis = new Analysis(run.Graph, answers);
Report.Print(Console.Out, run, analysis, options);
return analysis.Findings.Count > 0 || run.StateCapHit || run.TimeCapHit ? 1 : 0;

static string FindRepo()
{
    // Climbs from the folder of the running binary, so the content is found whatever the current
    // directory is; that directory is only the fallback.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
