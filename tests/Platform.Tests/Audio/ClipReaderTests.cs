using EscapeRoom.Platform.Audio;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>A loop read in pieces: every piece goes on from where the last stopped, round the end as often as it reaches it.</summary>
public sealed class ClipReaderTests
{
    [Theory]
    [InlineData(0, 3, "0 1 2", 3)]
    [InlineData(3, 2, "3 4", 0)]       // ends exactly at the loop's end: the next piece starts over
    [InlineData(4, 3, "4 0 1", 2)]
    [InlineData(2, 12, "2 3 4 0 1 2 3 4 0 1 2 3", 4)] // a piece longer than twice the clip
    public void A_looped_read_goes_round_the_end(int from, int length, string expected, int after)
    {
        using var reader = ClipReader.Of([0, 1, 2, 3, 4]);
        var piece = new float[length];

        int next = reader.ReadLooped(from, piece);

        Assert.Equal(expected, string.Join(' ', piece));
        Assert.Equal(after, next);
    }

    [Fact]
    public void Pieces_read_one_after_another_are_the_clip_round_and_round()
    {
        var clip = Enumerable.Range(0, 1000).Select(i => (float)i).ToArray();
        using var reader = ClipReader.Of(clip);
        var heard = new List<float>();
        var piece = new float[333];
        int at = 0;
        for (int i = 0; i < 10; i++)
        {
            at = reader.ReadLooped(at, piece);
            heard.AddRange(piece);
        }
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => (float)(i % clip.Length)), heard);
        // An empty clip is silence, not a hang.
        using var empty = ClipReader.Of([]);
        Array.Fill(piece, 1f);
        Assert.Equal(0, empty.ReadLooped(0, piece));
        Assert.All(piece, s => Assert.Equal(0f, s));
    }
}
