namespace EscapeRoom.SaveBench;

/// <summary>The floor a save is measured against: bytes written raw to one file and flushed to disk.</summary>
public static class RawFloor
{
    public static void Write(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
