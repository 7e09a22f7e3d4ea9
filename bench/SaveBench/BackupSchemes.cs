using System.Diagnostics;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// What keeping a backup costs on top of the bare durable replace, for the ways the store can
/// keep it: renaming the current file to .bak, deleting the old .bak and linking the file as
/// .bak, or linking it under a temporary name renamed over .bak (the store's). They are run in
/// turn on the same bytes, each in a folder of its own, rotating which goes first.
/// </summary>
public static class BackupSchemes
{
    private static readonly RealStoreFileSystem Disk = RealStoreFileSystem.Instance;

    public static void Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("savebench-backup-").FullName;
        try
        {
            var bytes = new byte[17_000];
            new Random(1).NextBytes(bytes);
            var schemes = new (string Name, Action<string> Save)[]
            {
                ("replace only (floor)", path => Replace(path, bytes, backup: null)),
                ("+ rename to .bak", path => Replace(path, bytes, backup: "rename")),
                ("+ delete .bak, link", path => Replace(path, bytes, backup: "link")),
                ("+ link, rename on .bak", path => Replace(path, bytes, backup: "link-rename")),
            };
            var paths = schemes.Select((_, i) => Path.Combine(Directory.CreateDirectory(Path.Combine(root, i.ToString())).FullName, "SaveFile.sav")).ToArray();
            var times = schemes.Select(_ => new List<double>()).ToArray();
            for (int round = -20; round < rounds; round++)
                for (int k = 0; k < schemes.Length; k++)
                {
                    int i = (k + Math.Max(round, 0)) % schemes.Length;
                    long start = Stopwatch.GetTimestamp();
                    schemes[i].Save(paths[i]);
                    if (round >= 0) times[i].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                }
            Console.WriteLine($"A durable replace of {bytes.Length} bytes, {rounds} rounds, median (10th-90th percentile):");
            double floor = Median(times[0]);
            for (int i = 0; i < schemes.Length; i++)
            {
                var sorted = times[i].Order().ToList();
                Console.WriteLine($"  {schemes[i].Name,-24} {Median(sorted),8:F1} us ({sorted[rounds / 10]:F1}-{sorted[rounds * 9 / 10]:F1}), x{Median(sorted) / floor:F2}");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Replace(string path, byte[] bytes, string? backup)
    {
        var temp = path + ".tmp";
        var file = Disk.CreateNew(temp);
        file.Write(bytes);
        file.Flush();
        file.Close();
        if (backup != null && File.Exists(path))
        {
            if (backup == "rename") Disk.Move(path, path + ".bak", overwrite: true);
            else if (backup == "link")
            {
                Disk.Delete(path + ".bak");
                Disk.TryLink(path, path + ".bak");
            }
            else
            {
                // The store's way: the old backup goes only in the rename that puts the new one in place.
                Disk.TryLink(path, path + ".tmp-link");
                Disk.Move(path + ".tmp-link", path + ".bak", overwrite: true);
            }
        }
        Disk.Move(temp, path, overwrite: true);
        Disk.SyncFolder(Path.GetDirectoryName(path)!);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count takes the upper middle value: of four, the third smallest.
        return sorted[sorted.Count / 2];
    }
}
