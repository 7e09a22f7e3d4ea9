/*
 * Pins what WavWriter produces. One test writes a three-sample clip to memory and reads the header
 * and samples back field by field; the other checks the conversion from float to 16 bits alone.
 */
using System.Buffers.Binary;
using System.Text;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_mono_16_bit_pcm_file_with_a_correct_header()
    {
        var clip = new SoundClip("A", [0f, 0.5f, -1f], 22050);
        using var stream = new MemoryStream();
        WavWriter.Write(clip, stream);
        var bytes = stream.ToArray().AsSpan();

        Assert.Equal(44 + 6, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes[..4]));
        // The RIFF size leaves out its own tag and size field, 8 bytes together: 50 - 8 = 42 here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes[8..16]));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]));
        Assert.Equal((1, 1), (BinaryPrimitives.ReadInt16LittleEndian(bytes[20..]), BinaryPrimitives.ReadInt16LittleEndian(bytes[22..])));
        // The second number is the byte rate: 22050 samples a second, one channel, 2 bytes each,
        // gives 44100.
        Assert.Equal((22050, 44100), (BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]), BinaryPrimitives.ReadInt32LittleEndian(bytes[28..])));
        Assert.Equal((2, 16), (BinaryPrimitives.ReadInt16LittleEndian(bytes[32..]), BinaryPrimitives.ReadInt16LittleEndian(bytes[34..])));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes[36..40]));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]));
        // Scaling is by 32767 with rounding: 0.5 gives 16383.5, which becomes 16384, where
        // truncation would give 16383. Full scale is symmetric, so -1 gives -32767 and not -32768.
        Assert.Equal((0, 16384, -32767), (BinaryPrimitives.ReadInt16LittleEndian(bytes[44..]), BinaryPrimitives.ReadInt16LittleEndian(bytes[46..]), BinaryPrimitives.ReadInt16LittleEndian(bytes[48..])));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2.5f, 32767)]   // clipped, not wrapped round to a negative value
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(0.25f, 8192)]
    public void Samples_become_16_bit_values_clipped_to_full_scale(float sample, short pcm) =>
        Assert.Equal(pcm, WavWriter.ToPcm16(sample));
}
