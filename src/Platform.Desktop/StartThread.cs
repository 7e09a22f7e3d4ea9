using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// Runs work on a thread of its own without waiting for that thread to start. A managed thread
/// (and so the thread pool's first worker) is not handed back until it runs, which on a busy
/// machine held the window's opening back by several milliseconds; a POSIX thread is handed
/// back at once and joins the runtime when it first runs managed code. Elsewhere, the thread pool.
/// </summary>
public static unsafe partial class StartThread
{
    /// <summary>The work's result, or what it threw, as a task.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return Task.Run(work);
        var job = new Job<T>(work);
        var handle = GCHandle.Alloc(job);
        try
        {
            nint thread;
            var state = GCHandle.ToIntPtr(handle);
            int failed = OperatingSystem.IsLinux() ? Glibc.pthread_create(&thread, null, &Entry, state) : Libc.pthread_create(&thread, null, &Entry, state);
            if (failed == 0)
            {
                _ = OperatingSystem.IsLinux() ? Glibc.pthread_detach(thread) : Libc.pthread_detach(thread);
                return job.Result.Task;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        handle.Free();
        return Task.Run(work);
    }

    private abstract class Work
    {
        public abstract void Run();
    }

    private sealed class Job<T>(Func<T> work) : Work
    {
        // Continuations run elsewhere: this thread ends when the work does.
        public readonly TaskCompletionSource<T> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run()
        {
            try { Result.SetResult(work()); }
            catch (Exception e) { Result.SetException(e); }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Entry(void* state)
    {
        var handle = GCHandle.FromIntPtr((nint)state);
        var job = (Work)handle.Target!;
        handle.Free();
        job.Run();
        return null;
    }

    // glibc by its real file name ("libc.so" is only a linker script); the plain "libc" elsewhere.
    private static partial class Glibc
    {
        [LibraryImport("libc.so.6")] public static partial int pthread_create(nint* thread, void* attributes, delegate* unmanaged[Cdecl]<void*, void*> start, nint state);
        [LibraryImport("libc.so.6")] public static partial int pthread_detach(nint thread);
    }

    private static partial class Libc
    {
        [LibraryImport("libc")] public static partial int pthread_create(nint* thread, void* attributes, delegate* unmanaged[Cdecl]<void*, void*> start, nint state);
        [LibraryImport("libc")] public static partial int pthread_detach(nint thread);
    }
}
