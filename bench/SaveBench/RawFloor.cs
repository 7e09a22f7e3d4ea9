using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// The floor a save is measured against: the least a crash-safe replace needs. Write a
/// temporary file, fsync it, rename it over the file, fsync the folder, through the same
/// file primitives the store uses, with nothing else (no serialising, no backup, no checks).
/// </summary>
public static class RawFloor
{
    private static readonly RealStoreFileSystem Disk = RealStoreFileSystem.Instance;

    public static void Write(string path, byte[] bytes)
    {
        var temp = path + ".floor-tmp";
        var file = Disk.CreateNew(temp);
        file.Write(bytes);
        file.Flush();
        file.Close();
        Disk.Move(temp, path, overwrite: true);
        Disk.SyncFolder(Path.GetDirectoryName(path)!);
    }
}
