using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

public enum Fault
{
    /// <summary>The step throws and does nothing.</summary>
    Throw,
    /// <summary>A write puts down half its bytes, then throws; any other step just throws.</summary>
    PartialWrite,
    /// <summary>The process dies: this step and every later one fail; what was not synced is for the disk to lose.</summary>
    Crash,
}

/// <summary>
/// Wraps a file system, counts every I/O step (each call, and each write, flush and close of a
/// file being written), and fails the chosen one, or every step that matches a rule.
/// </summary>
internal sealed class FaultyFileSystem(IStoreFileSystem inner) : IStoreFileSystem
{
    public int Steps { get; private set; }

    /// <summary>The 1-based step that fails, or null for none.</summary>
    public int? FailAt { get; set; }

    public Fault Kind { get; set; } = Fault.Throw;

    /// <summary>Steps whose description (operation and file name) match fail with the exception it returns.</summary>
    public Func<string, Exception?>? FailWhen { get; set; }

    public bool Crashed { get; private set; }

    public List<string> History { get; } = new();

    private bool Step(string operation, string path)
    {
        Steps++;
        var what = $"{operation} {Path.GetFileName(path)}";
        History.Add(what);
        if (Crashed) throw new IOException($"step {Steps} ({what}) after the crash");
        if (FailWhen?.Invoke(what) is { } rule) throw rule;
        if (FailAt != Steps) return false;
        if (Kind == Fault.Crash)
        {
            Crashed = true;
            throw new IOException($"crash at step {Steps} ({what})");
        }
        if (Kind == Fault.PartialWrite && operation == "Write") return true;
        throw new IOException($"injected fault at step {Steps} ({what})");
    }

    public byte[]? TryReadAllBytes(string path, int maxLength)
    {
        Step("Read", path);
        return inner.TryReadAllBytes(path, maxLength);
    }

    public StoreEntry KindOf(string path)
    {
        Step("Kind", path);
        return inner.KindOf(path);
    }

    public bool TryLink(string existing, string link)
    {
        Step("Link", $"{Path.GetFileName(existing)} -> {Path.GetFileName(link)}");
        return inner.TryLink(existing, link);
    }

    public IReadOnlyList<string> ListFiles(string folder, string prefix)
    {
        Step("List", prefix);
        return inner.ListFiles(folder, prefix);
    }

    public bool CreateFolder(string folder)
    {
        Step("CreateFolder", folder);
        return inner.CreateFolder(folder);
    }

    public IStoreWriteFile CreateNew(string path)
    {
        Step("CreateNew", path);
        return new WriteFile(this, inner.CreateNew(path));
    }

    public void Move(string source, string destination, bool overwrite)
    {
        Step("Move", $"{Path.GetFileName(source)} -> {Path.GetFileName(destination)}");
        inner.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Step("Delete", path);
        inner.Delete(path);
    }

    public void SyncFolder(string folder)
    {
        Step("SyncFolder", folder);
        inner.SyncFolder(folder);
    }

    private sealed class WriteFile(FaultyFileSystem fs, IStoreWriteFile file) : IStoreWriteFile
    {
        public string Path => file.Path;

        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (fs.Step("Write", Path))
            {
                file.Write(bytes[..(bytes.Length / 2)]);
                throw new IOException($"injected short write at step {fs.Steps}: {bytes.Length / 2} of {bytes.Length} bytes");
            }
            file.Write(bytes);
        }

        public void Flush()
        {
            fs.Step("Flush", Path);
            file.Flush();
        }

        public void Close()
        {
            fs.Step("Close", Path);
            file.Close();
        }
    }
}
