/*
 * Probes both sides of the payload cap. The loading test builds a framed file by hand at the cap
 * and one byte over it, while the saving test lets the store itself try to exceed the cap and
 * checks that memory and disk both keep the earlier state.
 */
using System.Text;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>The payload may be up to 64 MiB, the header comes on top; a save that would be larger is refused, not written unreadable.</summary>
public sealed class SaveSizeLimitTests : IDisposable
{
    private const string Name = "SaveFile.sav";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A framed file whose payload is exactly payloadBytes long: one string value padded to fit.</summary>
    private static byte[] FileWithPayload(int payloadBytes)
    {
        const string head = "{\"format\":\"escape-room-save\",\"version\":1,\"values\":{\"Story\":{\"type\":\"string\",\"value\":\"";
        const string tail = "\"}}}\n";
        var payload = new byte[payloadBytes];
        Encoding.ASCII.GetBytes(head).CopyTo(payload, 0);
        // Head and tail are pure ASCII, so their character counts equal their byte counts and the
        // filler makes the payload exactly payloadBytes long.
        payload.AsSpan(head.Length, payloadBytes - head.Length - tail.Length).Fill((byte)'x');
        Encoding.ASCII.GetBytes(tail).CopyTo(payload, payloadBytes - tail.Length);
        return SaveFileFormat.Frame(payload);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_payload_up_to_the_cap_loads_and_one_byte_more_is_damage(int over, bool loads)
    {
        File.WriteAllBytes(_dir.File(Name), FileWithPayload(SaveFileFormat.MaxPayloadBytes + over));
        var store = new FileSaveStore(_dir.Path, new Log());
        // KeyExists makes the store read the file, so it must come before the next check: a
        // damaged file is then gone from its name.
        Assert.Equal(loads, store.KeyExists("Story"));
        Assert.Equal(loads, File.Exists(_dir.File(Name)));
    }

    [Fact]
    public void A_save_larger_than_the_cap_is_an_error_and_the_old_file_stays()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new FileSaveStore(_dir.Path, log);
        store.Save("Stage", 1);
        var before = File.ReadAllBytes(_dir.File(Name));

        // The string alone fills the cap, so the JSON around it pushes the payload over.
        store.Save("Story", new string('x', SaveFileFormat.MaxPayloadBytes));

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(_dir.File(Name)) && e.Message.Contains("more than"));
        // The refused value must not linger in the store's cache either.
        Assert.False(store.KeyExists("Story"));
        Assert.Equal(before, File.ReadAllBytes(_dir.File(Name)));
        // No temporary file remains, and no .bak, since only one save succeeded.
        Assert.Equal([Name], _dir.Names());
    }
}
