using System.Runtime.InteropServices;
using EscapeRoom.Platform.Desktop.Memory;

namespace EscapeRoom.Desktop.Tests;

[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapCollection;

/// <summary>With the allocator tuned, a large block freed goes back to the system every time, not only the first; trimmed, what was freed beneath a block still held goes too.</summary>
[Collection(nameof(NativeHeapTests))]
public sealed class NativeHeapTests
{
    private const int Block = 24 << 20;

    [SkippableFact]
    public void Large_blocks_freed_again_and_again_leave_the_resident_set()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/proc/self/statm"), "glibc's allocator on Linux only");
        Assert.True(NativeHeap.Tune());
        // glibc raises its threshold to the block freed first when left to itself: the second
        // block would then come from the heap and stay resident once freed.
        for (int round = 0; round < 3; round++)
        {
            // malloc and free underneath.
            var block = Marshal.AllocHGlobal(Block);
            for (int at = 0; at < Block; at += Environment.SystemPageSize) Marshal.WriteByte(block, at, 1);
            long touched = ResidentBytes();
            Marshal.FreeHGlobal(block);
            long freed = ResidentBytes();
            Assert.True(touched - freed > Block * 3L / 4, $"round {round}: {(touched - freed) >> 20} MiB of a {Block >> 20} MiB block left the resident set");
        }
    }

    [SkippableFact]
    public void Trimming_hands_back_what_was_freed_beneath_a_block_still_held()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/proc/self/statm"), "glibc's allocator on Linux only");
        // Blocks under the mapping threshold come from the heap; the last one, held, keeps glibc
        // from giving back the space freed beneath it by itself.
        const int Small = 64 << 10, Count = 512;
        var blocks = new IntPtr[Count];
        for (int i = 0; i < Count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Small);
            for (int at = 0; at < Small; at += Environment.SystemPageSize) Marshal.WriteByte(blocks[i], at, 1);
        }
        var held = Marshal.AllocHGlobal(Small);
        try
        {
            foreach (var block in blocks) Marshal.FreeHGlobal(block);
            long freed = ResidentBytes();
            Assert.True(NativeHeap.Trim());
            long trimmed = ResidentBytes();
            Assert.True(freed - trimmed > Small * (long)Count * 3 / 4, $"{(freed - trimmed) >> 20} MiB of {(Small * (long)Count) >> 20} MiB freed left the resident set");
        }
        finally
        {
            Marshal.FreeHGlobal(held);
        }
    }

    private static long ResidentBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;
}
