using System.Diagnostics;
using System.Diagnostics.Tracing;
using EscapeRoom.Platform.Desktop;

namespace EscapeRoom.Bench;

/// <summary>
/// The large managed arrays the title allocates, in order, with the GC's figures at the end:
/// the game runs in this process (JIT, where the runtime's events are on) at the title for
/// the frames given, its cache filled first as a player's second start finds it.
/// </summary>
internal static class TitleAllocations
{
    public static int Run(int frames)
    {
        var cache = Directory.CreateTempSubdirectory("escape-room-bench-cache-").FullName;
        try
        {
            // The cache as a player's second start finds it: the title's pictures from a run of
            // its own (a second window run here would open a second audio device), every sound made.
            StartupTiming.Time(Path.Combine(AppContext.BaseDirectory, "Bench.dll"), ["first-frame", cache], null);
            StartupTiming.FillSounds(cache);
            GC.Collect();
            using var listener = new LargeAllocations();
            long before = GC.GetTotalAllocatedBytes(precise: true);
            int code = StartupTiming.RunWindow(cache, new DesktopOptions(Frames: frames, ExitAfterFrames: true));
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            listener.Print();
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine($"allocated {allocated / 1024} KiB in all; GC heap {info.HeapSizeBytes / 1024} KiB, committed {info.TotalCommittedBytes / 1024} KiB, "
                + $"fragmented {info.FragmentedBytes / 1024} KiB, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen 0/1/2)");
            for (int g = 0; g < info.GenerationInfo.Length; g++)
                Console.WriteLine($"  {(g < 3 ? $"gen {g}" : g == 3 ? "large" : "pinned")}: {info.GenerationInfo[g].SizeAfterBytes / 1024} KiB after the last collection");
            return code;
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>Every allocation tick of a large object (the GC reports each one), as it comes.</summary>
    private sealed class LargeAllocations : EventListener
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(double Ms, string Type, long Bytes, long Thread)> _seen = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword at verbose level carries the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null || e.PayloadNames == null) return;
            object? Field(string name) => e.PayloadNames.IndexOf(name) is >= 0 and var i ? e.Payload[i] : null;
            // Kind 1 is the large object heap.
            if (Convert.ToInt32(Field("AllocationKind")) != 1) return;
            long size = Convert.ToInt64(Field("ObjectSize") ?? Field("AllocationAmount64"));
            lock (_seen) _seen.Add((_clock.Elapsed.TotalMilliseconds, Field("TypeName") as string ?? "?", size, e.OSThreadId));
        }

        public void Print()
        {
            lock (_seen)
            {
                Console.WriteLine($"large objects allocated at the title: {_seen.Count}, {_seen.Sum(s => s.Bytes) / 1024} KiB");
                foreach (var (ms, type, bytes, thread) in _seen) Console.WriteLine($"  {ms,8:0.0} ms  thread {thread,6}  {bytes / 1024,6} KiB  {type}");
            }
        }
    }
}
