/*
 * Feeds FileSaveStore save files damaged in many ways and checks what it loads, logs and leaves on
 * disk. Variants turns the name of a kind of damage into the files to try, and Cases pairs those
 * names with the state of the backup. Each test writes its files into a temporary folder before it
 * makes the store, lets the store load, then compares the folder's names and bytes with what was
 * written. The later tests cover saving after damage, two finds in quick succession, and a damaged
 * file that cannot be moved.
 */
using System.Text;
using System.Text.RegularExpressions;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// Every kind of damage: the store must not throw, must log an ERROR naming the file and what
/// is wrong, move the file aside untouched, and load the backup when it is sound, else nothing.
/// </summary>
public sealed partial class DamagedSaveFileTests : IDisposable
{
    /// <summary>
    /// The state of the .bak file beside the damaged save.
    /// </summary>
    public enum Backup { None, Sound, Damaged }

    private const string Name = "SaveFile.sav";
    /// <summary>
    /// The sound file that most damage is made from. Its Stage is 2 and the backup's is 1, so a
    /// loaded value shows which file it came from.
    /// </summary>
    private static readonly byte[] Small = SaveFileFormat.EncodeFile(new Dictionary<string, object> { ["Stage"] = 2 });
    private static readonly byte[] SoundBackup = SaveFileFormat.EncodeFile(new Dictionary<string, object> { ["Stage"] = 1, ["Sound"] = true });
    /// <summary>
    /// The length is true for "abc" but the checksum is not, so the header parses and the content
    /// is refused.
    /// </summary>
    private static readonly byte[] DamagedBackup = Encoding.ASCII.GetBytes("escape-room-save 1 crc32=00000000 length=3\nabc");

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A moved file keeps its full name, then gets a UTC time to the second and, if that name is
    /// taken, a number.
    /// </summary>
    [GeneratedRegex(@"^SaveFile\.sav(\.bak)?\.damaged-\d{8}T\d{6}Z(-\d+)?$")]
    private static partial Regex DamagedName();

    /// <summary>
    /// Builds a complete document with defaults that are valid, so a case can spoil one part and
    /// leave the others right.
    /// </summary>
    private static string Json(string values, string format = "escape-room-save", string version = "1") =>
        "{\"format\":\"" + format + "\",\"version\":" + version + ",\"values\":" + values + "}";

    /// <summary>
    /// The header is computed from the JSON given, so length and checksum agree and a refusal must
    /// come from the content.
    /// </summary>
    private static byte[] Framed(string json) => SaveFileFormat.Frame(Encoding.UTF8.GetBytes(json));

    // Latin-1 writes each char as one byte: a way to put bytes into the JSON that are no UTF-8.
    private static byte[] Framed(string json, bool latin1) => SaveFileFormat.Frame(latin1 ? Encoding.Latin1.GetBytes(json) : Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Takes the header as written and checks nothing, which lets a case state a wrong version,
    /// length or checksum over a good payload.
    /// </summary>
    private static byte[] WithHeader(string header, byte[] payload) => [.. Encoding.ASCII.GetBytes(header + "\n"), .. payload];

    /// <summary>Each kind of damage: its variants, and a word the log line must contain (null where it varies).</summary>
    private static IEnumerable<(string Label, byte[] Bytes, string? Reason)> Variants(string kind)
    {
        // The header is the first line, so the payload starts right after the first newline.
        var payload = Small.AsSpan(Array.IndexOf(Small, (byte)'\n') + 1).ToArray();
        var crc = System.IO.Hashing.Crc32.HashToUInt32(payload).ToString("x8");
        switch (kind)
        {
            case "empty": return [(kind, [], "empty")];
            case "garbage":
                var random = new byte[300];
                // A fixed seed, so a failure can be repeated with the same bytes.
                new Random(7).NextBytes(random);
                return [(kind, random, "header")];
            case "some other text file": return [(kind, Encoding.ASCII.GetBytes("hello, not a save\nsecond line\n"), "header")];
            case "truncated":
                // Every proper prefix, from 0 bytes to one short of whole. The reason is null
                // because it depends on where the cut falls.
                return Enumerable.Range(0, Small.Length).Select(n => ($"truncated to {n} bytes", Small[..n], (string?)null));
            case "bit flip":
                // Every single-bit error in header and payload. Bit 10, for example, is bit 2 of
                // byte 1, flipped with mask 4.
                return Enumerable.Range(0, Small.Length * 8).Select(bit =>
                {
                    var flipped = Small.ToArray();
                    flipped[bit / 8] ^= (byte)(1 << (bit % 8));
                    return ($"bit {bit % 8} of byte {bit / 8} flipped", flipped, (string?)null);
                });
            case "trailing bytes": return [(kind, [.. Small, (byte)'x'], "length")];
            case "wrong header version": return [(kind, WithHeader($"escape-room-save 2 crc32={crc} length={payload.Length}", payload), "version")];
            case "wrong header name": return [(kind, WithHeader($"escape-room-sav 1 crc32={crc} length={payload.Length}", payload), "header")];
            // The checksum has the right value and differs only in letter case; the format accepts
            // lowercase alone.
            case "uppercase checksum": return [(kind, WithHeader($"escape-room-save 1 crc32={crc.ToUpperInvariant()} length={payload.Length}", payload), "checksum")];
            // The largest int: it parses, so it must be refused for not matching the bytes
            // present. The next case does not fit an int at all.
            case "absurd length": return [(kind, WithHeader($"escape-room-save 1 crc32={crc} length=2147483647", payload), "length")];
            case "length past int": return [(kind, WithHeader($"escape-room-save 1 crc32={crc} length=99999999999", payload), "length")];
            case "negative length": return [(kind, WithHeader($"escape-room-save 1 crc32={crc} length=-5", payload), "length")];
            case "wrong version": return [(kind, Framed(Json("{}", version: "2")), "version")];
            case "wrong format name": return [(kind, Framed(Json("{}", format: "other-game-save")), "format")];
            case "no format": return [(kind, Framed("""{"version":1,"values":{}}"""), "format")];
            case "wrong type tag": return [(kind, Framed(Json("""{"Stage":{"type":"float","value":2.5}}""")), "type tag")];
            case "value unlike its tag": return [(kind, Framed(Json("""{"Stage":{"type":"int","value":"three"}}""")), "'int'")];
            // One more than the largest 32-bit int, 2147483647.
            case "int out of range": return [(kind, Framed(Json("""{"Stage":{"type":"int","value":2147483648}}""")), "32-bit")];
            case "list of numbers": return [(kind, Framed(Json("""{"Hints":{"type":"boolList","value":[1,0]}}""")), "boolList")];
            case "untagged value": return [(kind, Framed(Json("""{"Stage":2}""")), "type")];
            case "duplicate key": return [(kind, Framed(Json("""{"Stage":{"type":"int","value":1},"Stage":{"type":"int","value":2}}""")), "twice")];
            case "bad JSON": return [(kind, Framed("""{"format":"escape-room-save",""" ), "JSON")];
            // The frame is right but 0xff and 0xfe occur nowhere in UTF-8, so the JSON parser must
            // refuse the payload.
            case "not UTF-8": return [(kind, SaveFileFormat.Frame([0x7b, 0xff, 0xfe, 0x7d]), "JSON")];
            // Valid JSON, framed right, but text that is no Unicode: it fails only when read.
            case "bad UTF-8 in a string": return [(kind, Framed(Json("""{"Name":{"type":"string","value":"a@"}}""").Replace("@", "\u00ff"), latin1: true), "text")];
            // The @ becomes U+00C3, which Latin-1 writes as the single byte C3. UTF-8 expects a
            // continuation byte after it but finds the closing quote.
            case "bad UTF-8 in a key": return [(kind, Framed(Json("""{"a@":{"type":"int","value":1}}""").Replace("@", "\u00c3"), latin1: true), "text")];
            // In a raw string the escape stays as plain ASCII characters, so the file is valid
            // UTF-8. Only decoding the escape gives half a surrogate pair.
            case "lone surrogate in a string": return [(kind, Framed(Json("""{"Name":{"type":"string","value":"\ud800"}}""")), "text")];
            case "lone surrogate in a map key": return [(kind, Framed(Json("""{"Items":{"type":"boolMap","value":{"\udc00x":true}}}""")), "text")];
            case "empty key": return [(kind, Framed(Json("""{"":{"type":"int","value":1}}""")), "empty key")];
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The names must match the cases in Variants, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string, Backup> Cases()
    {
        var data = new TheoryData<string, Backup>();
        string[] many = ["truncated", "bit flip"];
        string[] single =
        [
            "empty", "garbage", "some other text file", "trailing bytes", "wrong header version", "wrong header name",
            "uppercase checksum", "absurd length", "length past int", "negative length", "wrong version", "wrong format name",
            "no format", "wrong type tag", "value unlike its tag", "int out of range", "list of numbers", "untagged value",
            "duplicate key", "bad JSON", "not UTF-8", "bad UTF-8 in a string", "bad UTF-8 in a key",
            "lone surrogate in a string", "lone surrogate in a map key", "empty key",
        ];
        // These kinds expand to one variant per byte or per bit, so they skip the damaged backup
        // to limit the work.
        foreach (var kind in many)
        {
            data.Add(kind, Backup.None);
            data.Add(kind, Backup.Sound);
        }
        foreach (var kind in single)
            foreach (var backup in Enum.GetValues<Backup>())
                data.Add(kind, backup);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_moved_aside_and_the_sound_backup_used(string kind, Backup backup)
    {
        foreach (var (label, bytes, reason) in Variants(kind))
        {
            // All variants of a kind share one folder, so what the previous one left must go
            // before the names are counted.
            foreach (var path in Directory.GetFiles(_dir.Path)) File.Delete(path);
            var backupBytes = backup switch { Backup.Sound => SoundBackup, Backup.Damaged => DamagedBackup, _ => null };
            File.WriteAllBytes(_dir.File(Name), bytes);
            if (backupBytes != null) File.WriteAllBytes(_dir.File(Name + ".bak"), backupBytes);
            var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var store = new FileSaveStore(_dir.Path, log, fs);

            // Reading the state makes the store load, so the log and the folder can be judged only
            // after this.
            var state = SaveStateText.Of(store, Name);

            Assert.True(backup == Backup.Sound
                ? state == $"{Name}: Sound=bool:true, Stage=int:1"
                : state == $"{Name} (absent): ", $"{label}: loaded {state}");
            // The closing quote keeps an error about the .bak file from matching. With no match
            // the entry is a default whose Message is null, which the next line tests.
            var error = sink.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && e.Message.Contains(_dir.File(Name) + "'"));
            Assert.True(error.Message != null, $"{label}: no ERROR naming the file");
            Assert.True(reason == null || error.Message.Contains(reason), $"{label}: the ERROR does not say '{reason}': {error.Message}");

            // Moved aside byte for byte; nothing written back; the sound backup left as it was.
            var names = _dir.Names();
            Assert.DoesNotContain(Name, names);
            var aside = names.Where(n => n.StartsWith(Name + ".damaged-")).ToArray();
            Assert.True(aside.Length == 1 && DamagedName().IsMatch(aside[0]), $"{label}: {string.Join(", ", names)}");
            Assert.Equal(bytes, File.ReadAllBytes(_dir.File(aside[0])));
            // A backup that was used is not consumed: it stays under its own name.
            if (backup == Backup.Sound) Assert.Equal(SoundBackup, File.ReadAllBytes(_dir.File(Name + ".bak")));
            if (backup == Backup.Damaged)
            {
                var backupAside = Assert.Single(names, n => n.StartsWith(Name + ".bak.damaged-"));
                Assert.Equal(DamagedBackup, File.ReadAllBytes(_dir.File(backupAside)));
            }
            // The moved save alone, or with it the backup, either in place or moved aside too.
            Assert.Equal(backup == Backup.None ? 1 : 2, names.Length);
        }
    }

    [Theory]
    [InlineData(Backup.None)]
    [InlineData(Backup.Sound)]
    [InlineData(Backup.Damaged)]
    public void The_next_save_builds_on_what_was_loaded_and_keeps_the_damaged_copy(Backup backup)
    {
        var damaged = Small.ToArray();
        // Flips one bit near the end of the payload, so the header still reads well and the
        // checksum no longer fits.
        damaged[^3] ^= 0x20;
        File.WriteAllBytes(_dir.File(Name), damaged);
        if (backup == Backup.Sound) File.WriteAllBytes(_dir.File(Name + ".bak"), SoundBackup);
        if (backup == Backup.Damaged) File.WriteAllBytes(_dir.File(Name + ".bak"), DamagedBackup);
        var store = new FileSaveStore(_dir.Path, new Log());

        store.Save("New", 5);
        // A second save, so the damaged copy must also survive a save made over a sound file.
        store.Save("New", 6);

        // Values from a sound backup carry over into the new file; with no usable backup only the
        // new value is there.
        var expected = backup == Backup.Sound ? "New=int:6, Sound=bool:true, Stage=int:1" : "New=int:6";
        // Read back from disk, so the check does not rest on what the store holds in memory.
        Assert.Equal(expected, SaveStateText.Values(SaveFileReader.ReadFromDisk(_dir.Path, Name)));
        var aside = Assert.Single(_dir.Names(), n => n.StartsWith(Name + ".damaged-"));
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));
    }

    [Fact]
    public void Damage_found_twice_in_one_second_gets_two_names()
    {
        var first = Encoding.ASCII.GetBytes("first damage");
        var second = Encoding.ASCII.GetBytes("second damage");
        File.WriteAllBytes(_dir.File(Name), first);
        // With no backup, a damaged save counts as no file. A new store each time makes sure the
        // file is read afresh.
        Assert.False(new FileSaveStore(_dir.Path, new Log()).FileExists());
        File.WriteAllBytes(_dir.File(Name), second);
        Assert.False(new FileSaveStore(_dir.Path, new Log()).FileExists());

        var aside = _dir.Names();
        Assert.Equal(2, aside.Length);
        // Should the clock tick between the two finds, the times differ instead of the number;
        // either form passes.
        Assert.All(aside, n => Assert.Matches(DamagedName(), n));
        // Sorted by content, since the folder's listing order does not tell which file was damaged
        // first.
        Assert.Equal(
            [Encoding.ASCII.GetString(first), Encoding.ASCII.GetString(second)],
            aside.Select(n => File.ReadAllText(_dir.File(n))).Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_saved_over(bool movableLater)
    {
        var damaged = Encoding.ASCII.GetBytes("damaged");
        File.WriteAllBytes(_dir.File(Name), damaged);
        File.WriteAllBytes(_dir.File(Name + ".bak"), SoundBackup);
        // The rule matches only the move of the main save to its damaged name, using the step text
        // that FaultyFileSystem builds. Other steps go through.
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance)
        {
            FailWhen = step => step.StartsWith($"Move {Name} -> {Name}.damaged-") ? new IOException("Permission denied") : null,
        };
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new FileSaveStore(_dir.Path, log, fs);

        // The failed move must not keep the backup's value from being loaded.
        Assert.Equal(1, store.Load<int>("Stage"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be moved aside"));
        if (movableLater) fs.FailWhen = null;
        // Drops the errors from loading, so the checks below see only what the save logged.
        sink.Clear();
        // Does not throw in either case; a refused save shows only in the log.
        store.Save("Stage", 2);

        if (movableLater)
        {
            Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
            // The save retries the move first, then writes the backup's values with the new Stage.
            Assert.Equal("Sound=bool:true, Stage=int:2", SaveStateText.Values(SaveFileReader.ReadFromDisk(_dir.Path, Name)));
            var aside = Assert.Single(_dir.Names(), n => n.StartsWith(Name + ".damaged-"));
            Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));
        }
        else
        {
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("must be moved aside first"));
            Assert.Equal(damaged, File.ReadAllBytes(_dir.File(Name)));
            // The backup is the last sound copy, so a refused save must leave it alone as well.
            Assert.Equal(SoundBackup, File.ReadAllBytes(_dir.File(Name + ".bak")));
            // The refused value is not kept in memory either: the store still answers 1, not 2.
            Assert.Equal(1, store.Load<int>("Stage"));
        }
    }
}
