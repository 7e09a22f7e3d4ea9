/*
 * Holds two routes to the same samples against each other: a bank synthesised at once without a
 * cache is the reference, and a lazy bank over a temporary folder must match it. Reading a clip's
 * samples makes them on the spot, while preparing runs in the background, so the tests poll for
 * its result with a ten-second limit. A second start is imitated by building another bank and
 * another PcmCache on the same folder, which carries over what the first one stored. Damage is
 * done by editing entry files between such starts.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>Sounds made when first needed and kept on disk by their recipe's fingerprint: hits, misses, damage, edits, the bound.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// The three differ in size on purpose: Pi comes to 2647 samples, Hiss to 3970 and Tune to
    /// 22050. Tests that need the tune's entry pick the largest file, so the tune must stay the
    /// longest if these recipes change.
    /// </summary>
    private const string Recipes = """
        clips:
          Pi: { peak: 0.6, parts: [ { tone: { freq: 880, length: 0.05 } } ] }
          Hiss: { peak: 0.5, parts: [ { noise: { length: 0.08, filter: { type: highpass, freq: 3000 } } } ] }
        music:
          Tune: { tempo: 240, peak: 0.5, tracks: [ { name: lead, notes: "A4 - C5 -" } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder of
    /// its own and entry counts can be exact.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("er-pcm-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Parses anew on each call, so two banks share no recipe object and a cache hit between them
    /// has to come from equal content.
    /// </summary>
    private static SoundRecipes Read(string yaml = Recipes) => SoundRecipeReader.Parse(yaml, "test.yaml");

    /// <summary>
    /// Goes through TryGet, which counts as a look-up: once PrepareOnLookUp has been called on a
    /// bank, this helper can start background work too.
    /// </summary>
    private static SoundClip Clip(SoundBank bank, string name) => bank.TryGet(name, out var clip) ? clip : throw new KeyNotFoundException(name);

    // Apart, so no local of the test keeps the samples alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SamplesOf(SoundClip clip) => new(clip.Samples);

    /// <summary>
    /// Matches the extension, so the plain file named blocked that some tests put in the same
    /// folder is not counted.
    /// </summary>
    private string[] Entries() => Directory.GetFiles(_folder, "*.pcm");

    [Fact]
    public void Nothing_is_made_until_played_and_then_the_samples_equal_a_fresh_synthesis()
    {
        var eager = SoundLibrary.Synthesize(Read());
        var bank = SoundLibrary.Lazy(Read(), new PcmCache(_folder));

        Assert.All(bank.Names, n => Assert.False(Clip(bank, n).IsReady, n));
        // The duration has to be known before synthesis: the folder is still empty on the next
        // line.
        Assert.Equal(Clip(eager, "Tune").Duration, Clip(bank, "Tune").Duration);
        Assert.Empty(Entries());

        // Reading Samples on the lazy bank is what triggers the work, and leaves one entry for
        // each of the three clips.
        foreach (var name in eager.Names) Assert.Equal(Clip(eager, name).Samples, Clip(bank, name).Samples);
        Assert.Equal(3, Entries().Length);
    }

    [Fact]
    public void A_clip_a_scene_looks_up_is_made_in_the_background_only_when_asked_to()
    {
        var bank = SoundLibrary.Lazy(Read());
        Assert.True(bank.TryGet("Pi", out var pi));
        // Gives unwanted background work time to show itself before the clip is checked as still
        // unmade.
        Thread.Sleep(50);
        Assert.False(pi.IsReady);

        bank.PrepareOnLookUp();
        Assert.True(bank.TryGet("Hiss", out var hiss));
        Assert.True(SpinWait.SpinUntil(() => hiss.IsReady, TimeSpan.FromSeconds(10)), "Hiss was never made");
        // Pi was looked up before the switch was turned on, and turning it on does not reach back
        // to earlier look-ups.
        Assert.False(pi.IsReady);
    }

    [Fact]
    public void Preparing_everything_holds_the_short_clips_and_only_caches_the_tunes()
    {
        var bank = SoundLibrary.Lazy(Read(), new PcmCache(_folder));
        bank.PrepareAll();

        Assert.True(SpinWait.SpinUntil(() => Entries().Length == 3, TimeSpan.FromSeconds(10)), $"{Entries().Length} of 3 entries made");
        // Waited for separately from the entries, because a file appearing on disk does not tell
        // that the clip already holds its samples.
        Assert.True(SpinWait.SpinUntil(() => Clip(bank, "Pi").IsReady && Clip(bank, "Hiss").IsReady, TimeSpan.FromSeconds(10)), "the short clips were not made");
        Thread.Sleep(50);
        Assert.False(Clip(bank, "Tune").IsReady, "the tune is held ahead of its scene");
        // Once asked for, it is the tune, read back.
        Assert.Equal(Clip(SoundLibrary.Synthesize(Read()), "Tune").Samples, Clip(bank, "Tune").Samples);

        // A tune's entry cut short is not taken for one: the next start's warming writes it again.
        var entry = Entries().OrderByDescending(e => new FileInfo(e).Length).First();
        long length = new FileInfo(entry).Length;
        // Four bytes are one sample: the tune's 32 + 22050 * 4 = 88232 bytes become 88228, so the
        // header is whole and just the end is missing.
        using (var file = File.OpenWrite(entry)) file.SetLength(length - 4);
        SoundLibrary.Lazy(Read(), new PcmCache(_folder)).PrepareAll();
        // Existence is tested first because FileInfo.Length throws for a missing file, and the
        // entry may be absent for a moment while it is replaced.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(entry) && new FileInfo(entry).Length == length, TimeSpan.FromSeconds(10)), "the cut entry was not made again");

        // Without a cache there is nowhere to keep it but memory.
        var uncached = SoundLibrary.Lazy(Read());
        uncached.PrepareAll();
        Assert.True(SpinWait.SpinUntil(() => Clip(uncached, "Tune").IsReady, TimeSpan.FromSeconds(10)), "a tune with no cache was not made");
    }

    [Fact]
    public async Task Preparing_everything_makes_one_clip_at_a_time_and_its_task_ends_when_all_are_made()
    {
        int running = 0, most = 0, made = 0;
        void Making()
        {
            // Counted up before the sleep and down after it, so two clips made at once would
            // overlap for about 20 ms and push the maximum to 2.
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Thread.Sleep(20);
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref made);
        }
        // Even numbers are short clips that count while being made; odd ones are tunes that count
        // while being warmed. A tune's own make delegate does not count, so a total of 6 shows
        // that the tunes went through warm.
        var clips = Enumerable.Range(0, 6).Select(i => i % 2 == 0
            ? new SoundClip($"Short{i}", 1, SoundLibrary.SampleRate, () => { Making(); return [0f]; })
            : new SoundClip($"Tune{i}", 1, SoundLibrary.SampleRate, () => [0f], warm: Making, open: () => ClipReader.Of([0f]))).ToArray();

        var preparing = new SoundBank(clips).PrepareAll();
        // Racing against a delay turns a task that never ends into a failed assertion instead of a
        // hung run; the work itself needs about 6 * 20 = 120 ms.
        Assert.Same(preparing, await Task.WhenAny(preparing, Task.Delay(TimeSpan.FromSeconds(10))));

        Assert.Equal(6, made);
        Assert.Equal(1, most);
        Assert.All(clips.Where(c => c.Name.StartsWith("Short", StringComparison.Ordinal)), c => Assert.True(c.IsReady, c.Name));
        Assert.All(clips.Where(c => c.Name.StartsWith("Tune", StringComparison.Ordinal)), c => Assert.False(c.IsReady, c.Name));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        // Retries until the value is stored or is no longer larger. With target 1 and value 2, the
        // exchange succeeds if target is still 1; if another thread has set 3 meanwhile, the
        // reread gives 3 and the loop ends without writing.
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    [Fact]
    public void A_released_clip_lets_go_of_its_samples_and_makes_them_again_when_next_asked()
    {
        var bank = SoundLibrary.Lazy(Read(), new PcmCache(_folder));
        var tune = Clip(bank, "Tune");
        // Reading the samples here also makes them, so there is something to release; the weak
        // reference then tells whether anything still holds the array.
        var weak = SamplesOf(tune);

        tune.Release();
        Assert.False(tune.IsReady);
        GC.Collect();
        Assert.False(weak.IsAlive, "the released samples are still held");

        // Preparing must work a second time: a clip that remembered having been prepared once
        // would never become ready again.
        tune.Prepare();
        Assert.True(SpinWait.SpinUntil(() => tune.IsReady, TimeSpan.FromSeconds(10)), "a released clip prepared again was never made");
        Assert.Equal(Clip(SoundLibrary.Synthesize(Read()), "Tune").Samples, tune.Samples);

        // A clip given its samples has nothing to make them again from: it keeps them.
        var given = new SoundClip("Given", [0.5f, -0.5f], SoundLibrary.SampleRate);
        given.Release();
        Assert.True(given.IsReady);
        Assert.Equal([0.5f, -0.5f], given.Samples);
    }

    [Fact]
    public void A_warm_start_reads_the_samples_back_instead_of_synthesising()
    {
        var first = SoundLibrary.Lazy(Read(), new PcmCache(_folder));
        var made = Clip(first, "Pi").Samples;
        // Stand-in samples under the real entry's name: only the cache can have given them.
        var entry = Assert.Single(Entries());
        var marked = (float[])made.Clone();
        marked[1] = 0.123f;
        // Written through Store, so the header and checks agree with the altered samples; a byte
        // changed by hand would count as damage and be a miss. The key is the entry's file name
        // without its extension.
        Assert.True(new PcmCache(_folder).Store(Path.GetFileNameWithoutExtension(entry), marked, SoundLibrary.SampleRate));

        var second = SoundLibrary.Lazy(Read(), new PcmCache(_folder));

        Assert.Equal(0.123f, Clip(second, "Pi").Samples[1]);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a flipped bit")]
    [InlineData("another length in the header")]
    public void A_damaged_entry_is_a_miss_made_again_and_replaced(string damage)
    {
        var fresh = Clip(SoundLibrary.Synthesize(Read()), "Hiss").Samples;
        // Run for its side effect: reading the samples leaves Hiss's entry on disk, the one file
        // that is damaged below.
        _ = Clip(SoundLibrary.Lazy(Read(), new PcmCache(_folder)), "Hiss").Samples;
        var entry = Assert.Single(Entries());
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            // With 4 bytes a sample, the fifth byte from the end lies in the last sample but one.
            // File size and header stay right, so the contents themselves have to be checked.
            case "a flipped bit": bytes[^5] ^= 0x10; break;
            default: bytes[12] ^= 0x01; break;
        }
        File.WriteAllBytes(entry, bytes);

        var again = Clip(SoundLibrary.Lazy(Read(), new PcmCache(_folder)), "Hiss").Samples;

        Assert.Equal(fresh, again);
        // A whole entry is a 32-byte header and 4 bytes a sample, here 32 + 3970 * 4 = 15912, so a
        // file left at half its size fails.
        Assert.Equal(File.ReadAllBytes(entry).Length, 32 + fresh.Length * 4);
    }

    // Read in pieces of an odd size, so no piece lines up with the loop's end.
    private static float[] ReadInPieces(ClipReader reader, int piece = 997)
    {
        var all = new float[reader.SampleCount];
        // Steps of 997 over 22050 samples give 22 full pieces and a last one of 116, which
        // Math.Min keeps inside the array.
        for (int at = 0; at < all.Length; at += piece) reader.Read(at, all.AsSpan(at, Math.Min(piece, all.Length - at)));
        return all;
    }

    [Theory]
    [InlineData("a cold cache")]
    [InlineData("a warm cache")]
    [InlineData("a flipped bit")]
    [InlineData("a refusing disk")]
    public void A_cached_tune_is_read_from_its_entry_in_pieces_and_never_held_whole(string start)
    {
        var fresh = Clip(SoundLibrary.Synthesize(Read()), "Tune").Samples;
        var folder = start == "a refusing disk" ? Path.Combine(_folder, "blocked") : _folder;
        // An ordinary file takes the path where the cache wants its folder, so no entry can be
        // written under it.
        if (start == "a refusing disk") File.WriteAllText(folder, "");
        if (start is "a warm cache" or "a flipped bit") _ = SoundLibrary.Synthesize(Read(), new PcmCache(_folder));
        if (start == "a flipped bit")
        {
            var entry = Entries().OrderByDescending(e => new FileInfo(e).Length).First();
            var bytes = File.ReadAllBytes(entry);
            bytes[^7] ^= 0x10;
            File.WriteAllBytes(entry, bytes);
        }
        var bank = SoundLibrary.Lazy(Read(), new PcmCache(folder));
        var tune = Clip(bank, "Tune");

        // The same samples must come out however the cache started: an entry is read, made first
        // when absent or damaged, or done without when the disk refuses.
        using (var reader = tune.OpenReader()) Assert.Equal(fresh, ReadInPieces(reader));

        // Where the disk keeps it, the samples are read from there; else the reader holds them, not the clip.
        Assert.False(tune.IsReady, "the clip holds the tune's samples");
        // Loading succeeds for a matching key, sample count and rate, so after a cold or damaged
        // start this shows that a good entry was written.
        if (start != "a refusing disk") Assert.Equal(fresh, new PcmCache(_folder).TryLoad(Path.GetFileNameWithoutExtension(Entries().OrderByDescending(e => new FileInfo(e).Length).First()), fresh.Length, SoundLibrary.SampleRate));
        // A scene naming it only makes sure of its entry: what plays it reads it from there.
        bank.PrepareOnLookUp();
        Assert.True(bank.TryGet("Tune", out _));
        Thread.Sleep(100);
        Assert.False(tune.IsReady, "looking the tune up made its samples");
    }

    [Fact]
    public void An_entry_being_read_stays_readable_when_the_bound_deletes_it()
    {
        _ = SoundLibrary.Synthesize(Read(), new PcmCache(_folder));
        var fresh = Clip(SoundLibrary.Synthesize(Read()), "Tune").Samples;
        using var reader = Clip(SoundLibrary.Lazy(Read(), new PcmCache(_folder)), "Tune").OpenReader();

        // A bound of one byte is smaller than an entry, so trimming removes all three while the
        // reader is still open.
        new PcmCache(_folder, maxBytes: 1).Trim();

        Assert.Empty(Entries());
        Assert.Equal(fresh, ReadInPieces(reader));
    }

    [Fact]
    public void An_edited_recipe_gets_a_new_entry_and_an_unchanged_one_keeps_its_own()
    {
        _ = SoundLibrary.Synthesize(Read(), new PcmCache(_folder));
        var before = Entries().Select(Path.GetFileName).ToHashSet();

        // The frequency 880 occurs in Pi alone, so Hiss and Tune keep their fingerprints and three
        // entries grow to four.
        var edited = Recipes.Replace("freq: 880", "freq: 990");
        var bank = SoundLibrary.Synthesize(Read(edited), new PcmCache(_folder));

        var added = Entries().Select(Path.GetFileName).Except(before).ToArray();
        Assert.Single(added);
        Assert.Equal(Clip(SoundLibrary.Synthesize(Read(edited)), "Pi").Samples, Clip(bank, "Pi").Samples);
    }

    [Fact]
    public void The_folder_is_bounded_to_the_most_recently_used_entries_and_a_refusing_disk_is_a_miss()
    {
        var tiny = new PcmCache(_folder, maxBytes: 1);
        _ = SoundLibrary.Synthesize(Read(), tiny);
        // One entry larger than the whole bound may remain, so the limit is checked as at most one
        // file and not as bytes.
        Assert.True(Entries().Length <= 1, string.Join(", ", Entries()));

        // A file where the folder should be: every write fails, the sounds are still made.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "");
        var bank = SoundLibrary.Synthesize(Read(), new PcmCache(blocked));
        Assert.Equal(Clip(SoundLibrary.Synthesize(Read()), "Tune").Samples, Clip(bank, "Tune").Samples);
    }

    [Fact]
    public void The_synthesisers_output_is_pinned_to_its_version_so_old_cached_samples_stop_matching()
    {
        // When this fails the synthesiser makes other samples from the same recipes: raise
        // RecipeHash.SynthesizerVersion (old cache entries then miss) and take the new figures.
        var bank = SoundLibrary.Synthesize(Read());
        // Ordinal order gives Hiss, Pi, Tune. Each is reduced to its length, the sum of its
        // squared samples and the sample a third of the way in, such as index 882 of Pi's 2647.
        var figures = bank.Names.Order(StringComparer.Ordinal).Select(n => Clip(bank, n).Samples).Select(s => (s.Length, Energy: s.Sum(x => (double)x * x), s[s.Length / 3])).ToArray();
        // Pinned beside the figures so that raising the version also brings the maintainer here.
        Assert.Equal(1, RecipeHash.SynthesizerVersion);
        Assert.Equal(["3970 109.689 -0.111", "2647 392.115 -0.353", "22050 1686.588 0.338"], figures.Select(f => $"{f.Length} {f.Energy:0.000} {f.Item3:0.000}"));
    }
}
