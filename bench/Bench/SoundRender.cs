using System.Globalization;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Bench;

/// <summary>
/// Writes every clip of content/sounds.yaml as a WAV file to listen to or inspect (sox stat,
/// spectrogram), each tune also as two laps back to back so its seam can be heard, and prints
/// what decides a click: the first and last samples, the seam's step against the largest
/// step inside, the mean (a DC offset), and how long each took to make.
/// </summary>
internal static class SoundRender
{
    public static int Run(string folder)
    {
        var recipes = SoundRecipeReader.ReadFile(Path.Combine(BenchGame.RepoRoot(), "content", "sounds.yaml"));
        // One clip at a time, so each one's time is its own (a tune still uses every core).
        var bank = SoundLibrary.Lazy(recipes);
        var made = new Dictionary<string, double>();
        foreach (var name in bank.Names)
        {
            bank.TryGet(name, out var clip);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            _ = clip.Samples;
            made[name] = watch.Elapsed.TotalMilliseconds;
        }
        Directory.CreateDirectory(folder);
        var loops = recipes.Music.Select(m => m.Name).ToHashSet();
        Console.WriteLine($"{"clip",-12} {"seconds",8} {"peak",6} {"rms",6} {"first",8} {"last",8} {"seam",7} {"largest",7} {"mean",8} {"ms",6}");
        foreach (var name in bank.Names.Order(StringComparer.Ordinal))
        {
            bank.TryGet(name, out var clip);
            Write(clip, Path.Combine(folder, name + ".wav"));
            var s = clip.Samples;
            var seam = loops.Contains(name) ? Math.Abs(s[0] - s[^1]) : float.NaN;
            var largest = 0f;
            for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {clip.Duration,8:0.000} {s.Max(Math.Abs),6:0.000} {Math.Sqrt(s.Average(x => (double)x * x)),6:0.000} {s[0],8:0.0000} {s[^1],8:0.0000} {seam,7:0.0000} {largest,7:0.0000} {s.Average(x => (double)x),8:0.00000} {made[name],6:0.0}"));
            if (loops.Contains(name))
                Write(new SoundClip(name, [.. s, .. s], clip.SampleRate), Path.Combine(folder, name + "-twice.wav"));
        }
        Console.WriteLine($"written to {Path.GetFullPath(folder)}");
        return 0;
    }

    private static void Write(SoundClip clip, string path)
    {
        using var file = File.Create(path);
        WavWriter.Write(clip, file);
    }
}
