using System.Diagnostics;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>A mount made for a test (a small tmpfs, a read-only bind), undone on Dispose.</summary>
internal sealed class Mount : IDisposable
{
    private readonly string _where;

    private Mount(string where) => _where = where;

    public static Mount Tmpfs(string dir, string size)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0700", "tmpfs", dir).ThrowIfFailed();
        return new Mount(dir);
    }

    /// <summary>The folder over itself, read-only: as root, file modes alone stop no write.</summary>
    public static Mount ReadOnly(string dir)
    {
        Run("mount", "--bind", dir, dir).ThrowIfFailed();
        var mount = new Mount(dir);
        try { Run("mount", "-o", "remount,ro,bind", dir).ThrowIfFailed(); }
        catch { mount.Dispose(); throw; }
        return mount;
    }

    public void MakeWritable() => Run("mount", "-o", "remount,rw,bind", _where).ThrowIfFailed();

    // Something may still hold the mount for a moment after the test let go of it (the kernel
    // releases a closed file's last reference lazily under load): retry, then detach it lazily.
    public void Dispose()
    {
        var result = Run("umount", _where);
        for (int i = 0; !result.Ok && result.Text.Contains("busy", StringComparison.Ordinal) && i < 50; i++)
        {
            Thread.Sleep(100);
            result = Run("umount", _where);
        }
        if (!result.Ok && result.Text.Contains("busy", StringComparison.Ordinal)) result = Run("umount", "-l", _where);
        result.ThrowIfFailed();
    }

    public readonly record struct Result(bool Ok, string Text)
    {
        public void ThrowIfFailed()
        {
            if (!Ok) throw new InvalidOperationException(Text);
        }
    }

    public static Result Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var process = Process.Start(start)!;
            var text = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000)) { process.Kill(); return new Result(false, $"{program} hung"); }
            return new Result(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit {process.ExitCode} {text.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new Result(false, $"{program}: {e.Message}");
        }
    }
}

/// <summary>A fact that mounts file systems: it runs on Linux as root, and is skipped with the reason elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(Probe);

    public MountFactAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux mounts (a small tmpfs, a read-only bind mount)";
        using var dir = new TempFolder();
        var tried = Mount.Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", dir.Path);
        if (!tried.Ok) return $"cannot mount here ({tried.Text}); this test needs Linux and the right to mount (root)";
        Mount.Run("umount", dir.Path);
        return null;
    }
}
