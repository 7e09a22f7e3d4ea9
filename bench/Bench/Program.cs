// Benchmarks of the windowed game (run under a display, e.g. xvfb-run -a):
//   frame                  BenchmarkDotNet: one steady frame of the game scene (time, bytes)
//   quick [SCENE] [WxH]    steady frames without BenchmarkDotNet; exits 1 if any managed byte is allocated
//   views [PAIRS] [WxH]   steady frames of a wall, a close-up, the menu, the hint window and an ad, paired against one full-window texture
//   startup [PAIRS]        whole-process start-up to the first frame vs an empty Raylib-cs window, paired runs
//   first-frame CACHEDIR   the game's side of 'startup' (starts, draws one frame, exits)
//   startup-aot [PAIRS]    the same for the Native AOT release against an AOT-published empty window
//   startup-trace [PAIRS]  startup-aot with both sides' start-up marks: the median ms from spawn to each, and each step
//   rss-aot [PAIRS] [walk] [empty] peak RSS of the AOT release round the game scene's walls (walk: through the room's walkthrough; empty: on an empty cache) vs the AOT empty window drawing one full-window texture
//   title-rss-aot [PAIRS] [FRAMES] [empty] peak RSS of the AOT release at the title, warm (or on an empty cache), for FRAMES frames (default 1), vs both AOT floors (clearing, one full-window texture)
//   (ESCAPE_ROOM_BENCH_BASE=PUBLISHED-GAME: the RSS benches also run that build, alternating, and pair the game against it)
//   title-allocs [FRAMES]  the large managed arrays the title allocates (in this process, JIT) in its first frames, and the GC's figures
//   headless-rate [SECS]   game seconds, restarts and taps per wall second on the headless host (no display)
//   headless-soak [SECS]   resident size and what the headless recorder keeps over a long run (default 60 s; no display)
//   svg-parse              what parsing each art file costs (time) and what the parsed pictures keep (no display)
//   sounds DIR             every clip of content/sounds.yaml as DIR/NAME.wav, tunes also twice round; prints seams and levels (no display)
using BenchmarkDotNet.Running;
using EscapeRoom.Bench;

var mode = args.Length > 0 ? args[0] : "";
return mode switch
{
    "frame" => RunFrame(args[1..]),
    "quick" => Quick(args),
    "views" => Views(args),
    "startup" => StartupTiming.Compare(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 15),
    "rss-aot" => StartupTiming.CompareGameRss(args.Length > 1 && int.TryParse(args[1], out var r) ? r : 9, walk: args.Skip(2).Contains("walk"), emptyCache: args.Skip(2).Contains("empty")),
    "startup-aot" => StartupTiming.CompareAot(args.Length > 1 && int.TryParse(args[1], out var p) ? p : 15),
    "startup-trace" => StartupTiming.CompareAot(args.Length > 1 && int.TryParse(args[1], out var t) ? t : 9, trace: true),
    "headless-rate" => HeadlessRate.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var secs) ? secs : 3),
    "headless-soak" => HeadlessSoak.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var soak) ? soak : 60),
    "title-rss-aot" => StartupTiming.CompareTitleRss(args.Length > 1 && int.TryParse(args[1], out var tp) ? tp : 9, args.Length > 2 && int.TryParse(args[2], out var tf) ? tf : 1, emptyCache: args is [_, _, _, "empty"]),
    "title-allocs" => TitleAllocations.Run(args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1),
    "svg-parse" => SvgParse.Run(),
    "first-frame" when args.Length > 1 => StartupTiming.FirstFrame(args[1]),
    "sounds" when args.Length > 1 => SoundRender.Run(args[1]),
    _ => Usage(),
};

static int RunFrame(string[] rest)
{
    BenchmarkRunner.Run<SteadyFrameBenchmark>(args: rest);
    return 0;
}

static int Quick(string[] args)
{
    var scene = args.Length > 1 ? args[1] : "GameScene";
    int w = 540, h = 960;
    if (args.Length > 2 && args[2].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (w, h) = (pw, ph);
    return QuickFrame.Run(scene, w, h, 600);
}

static int Views(string[] args)
{
    int pairs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 21;
    int w = 540, h = 960;
    if (args.Length > 2 && args[2].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (w, h) = (pw, ph);
    return ViewFrames.Run(pairs, w, h);
}

static int Usage()
{
    Console.Error.WriteLine("usage: Bench frame | quick [SCENE] [WxH] | views [PAIRS] [WxH] | startup [PAIRS] | startup-aot [PAIRS] | startup-trace [PAIRS] | rss-aot [PAIRS] [walk] [empty] | title-rss-aot [PAIRS] [FRAMES] [empty] | title-allocs [FRAMES] | headless-rate [SECS] | headless-soak [SECS] | svg-parse | first-frame CACHEDIR | sounds DIR");
    return 2;
}
