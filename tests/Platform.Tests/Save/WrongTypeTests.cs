/*
 * Drives FileSaveStore over files that decode well but hold a value of another type than the one
 * asked for. Each test prepares the file or its backup first, then opens a new store on the same
 * folder, so that the value comes from disk and not from a cache. The order of calls matters after
 * that: the failed TryLoad only asks for a copy, the next Save makes it before replacing anything,
 * and a DeleteFile in between cancels it.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// A file that holds a key with another type than the game reads: a WARN naming file and key,
/// the key counts as absent, the other keys stay, and the file is kept aside once before the
/// next write replaces it.
/// </summary>
public sealed class WrongTypeTests : IDisposable
{
    private const string Name = "SaveFile.sav";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        // what the file holds under "Key", what the game reads it as
        { "bool true", "map" },
        { "list mixed", "map" },
        { "int zero", "list" },
        { "map mixed", "list" },
        { "string awkward", "bool" },
        { "map empty", "int" },
    };

    /// <summary>
    /// TryLoad takes its type at compile time, so the text from the case table has to be mapped
    /// here. A name not listed falls through to int, so a new type needs its own arm.
    /// </summary>
    private static bool TryLoad(ISaveStore store, string type, string key) => type switch
    {
        "map" => store.TryLoad<Dictionary<string, bool>>(key, out _),
        "list" => store.TryLoad<List<bool>>(key, out _),
        "bool" => store.TryLoad<bool>(key, out _),
        _ => store.TryLoad<int>(key, out _),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrong_typed_key_counts_as_absent_and_the_file_is_kept_aside_once(string stored, string readAs)
    {
        var writer = new FileSaveStore(_dir.Path, new Log());
        writer.Save("Key", SaveSamples.All[stored].Value);
        writer.Save("Other", 7);
        var original = File.ReadAllBytes(_dir.File(Name));
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new FileSaveStore(_dir.Path, log);

        Assert.False(TryLoad(store, readAs, "Key"));
        var warn = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warn);
        Assert.Contains(_dir.File(Name), warn.Message);
        Assert.Contains("'Key'", warn.Message);
        Assert.False(store.KeyExists("Key"));
        Assert.True(store.TryLoad<int>("Other", out var other) && other == 7);
        Assert.Equal(original, File.ReadAllBytes(_dir.File(Name))); // nothing written during a load

        // The first save has to make the copy and the second must not make another, which is why
        // exactly one aside file is expected, holding the bytes from before both.
        store.Save("Other", 8);
        store.Save("Other", 9);

        var aside = Assert.Single(_dir.Names(), n => n.StartsWith(Name + ".damaged-"));
        Assert.Equal(original, File.ReadAllBytes(_dir.File(aside)));
        Assert.Equal("Other=int:9", SaveStateText.Values(SaveFileReader.ReadFromDisk(_dir.Path, Name)));
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_wrong_typed_key_in_the_backup_keeps_the_backup_as_found(string file)
    {
        // Encoded by hand because a store's first save writes the main file, while this case needs
        // a backup with no sound file beside it.
        var found = SaveFileFormat.EncodeFile(new Dictionary<string, object> { ["Key"] = true, ["Other"] = 7 });
        File.WriteAllBytes(_dir.File(Name + ".bak"), found);
        if (file == "damaged") File.WriteAllBytes(_dir.File(Name), "not a save"u8.ToArray());
        var store = new FileSaveStore(_dir.Path, new Log());

        Assert.False(store.TryLoad<Dictionary<string, bool>>("Key", out _));
        // Each save moves the previous file into the backup, so after three of them the .bak no
        // longer holds what was found; only the copy set aside can still match those bytes.
        store.Save("Other", 8);
        store.Save("Other", 9);
        store.Save("Other", 10);

        var kept = Assert.Single(_dir.Names(), n => n.StartsWith(Name + ".bak.damaged-"));
        Assert.Equal(found, File.ReadAllBytes(_dir.File(kept)));
        // The damaged main file is set aside too, under its own name. The prefix does not match
        // "SaveFile.sav.bak.damaged-", so the backup's copy is not counted here.
        Assert.Equal(file == "damaged" ? 1 : 0, _dir.Names().Count(n => n.StartsWith(Name + ".damaged-")));
        Assert.Equal("Other=int:10", SaveStateText.Values(SaveFileReader.ReadFromDisk(_dir.Path, Name)));
    }

    [Fact]
    public void A_new_game_drops_the_copy_a_wrong_typed_key_asked_for()
    {
        new FileSaveStore(_dir.Path, new Log()).Save("Key", true);
        var store = new FileSaveStore(_dir.Path, new Log());
        Assert.False(store.TryLoad<int>("Key", out _));

        // Deleting between the failed load and the next save is the point of the test: the pending
        // copy must go with the file, so neither save below leaves a .damaged- file.
        store.DeleteFile();
        store.Save("Key", 1);
        store.Save("Key", 2);

        Assert.DoesNotContain(_dir.Names(), n => n.Contains(".damaged-"));
        Assert.Equal(2, new FileSaveStore(_dir.Path, new Log()).Load<int>("Key"));
    }

    [Fact]
    public void A_key_of_the_right_type_loads_and_leaves_the_file_alone()
    {
        new FileSaveStore(_dir.Path, new Log()).Save("Key", new List<bool> { true });
        var store = new FileSaveStore(_dir.Path, new Log());

        Assert.True(store.TryLoad<List<bool>>("Key", out var list));
        Assert.Equal([true], list);
        // An absent key also returns false, but it is no type mismatch, so the save that follows
        // must not set a copy aside.
        Assert.False(store.TryLoad<List<bool>>("Missing", out _));
        store.Save("Key", new List<bool> { false });
        Assert.DoesNotContain(_dir.Names(), n => n.Contains(".damaged-"));
    }
}
