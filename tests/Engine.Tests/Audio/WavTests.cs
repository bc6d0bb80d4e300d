/*
 * Checks WAV encoding and decoding in memory. Two tests build a clip from samples, pass it through
 * Encode and Decode and compare what comes back; others hand Decode bytes put together in place,
 * both readable and malformed. Malformed input must end in an InvalidDataException whose message
 * opens with the name given to Decode. The last test leaves WAV aside and takes one channel out of
 * interleaved samples.
 */
using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Engine.Tests.Audio;

public class WavTests
{
    /// <summary>
    /// The tolerance depends on the encoding: the non-float form may be off by 1/16384, about
    /// 0.00006, while the float form has only the 1e-6 that the comparison adds.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 22050, 1.0 / 16384)]
    [InlineData(true, 2, 48000, 0.0)]
    public void RoundTripKeepsFormatAndSamples(bool asFloat, int channels, int rate, double tolerance)
    {
        var s = new float[1000 * channels];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.05f) * 0.9f;
        var clip = AudioClip.FromSamples("x", s, channels, rate);
        var back = Wav.Decode(Wav.Encode(clip, asFloat), "x");
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.Frequency);
        Assert.Equal(1000, back.Samples);
        var got = new float[s.Length];
        back.GetData(got, 0);
        for (int i = 0; i < s.Length; i++) Assert.True(Math.Abs(got[i] - s[i]) <= tolerance + 1e-6, $"sample {i}");
    }

    [Fact]
    public void SkipsUnknownChunksAndReads24Bit()
    {
        // RIFF, an odd-sized "LIST" chunk (padded), fmt 24-bit mono, data of two samples
        var b = new List<byte>();
        void Str(string t) => b.AddRange(System.Text.Encoding.ASCII.GetBytes(t));
        void I32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => b.AddRange(BitConverter.GetBytes(v));
        Str("RIFF"); I32(0); Str("WAVE");
        // The size says 3 but four bytes follow, since RIFF pads chunks to an even length; a
        // reader that skipped just 3 would look for the next chunk one byte early.
        Str("LIST"); I32(3); b.AddRange([1, 2, 3, 0]);
        Str("fmt "); I32(16); I16(1); I16(1); I32(8000); I32(24000); I16(3); I16(24);
        // Three bytes per sample, lowest first: 0x400000 is 4194304, which over 8388608 gives 0.5,
        // and 0xC00000 is -4194304 in two's complement.
        Str("data"); I32(6); b.AddRange([0, 0, 0x40, 0, 0, 0xC0]); // +0.5, -0.5
        var clip = Wav.Decode(b.ToArray());
        var s = new float[2];
        clip.GetData(s, 0);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal([0.5f, -0.5f], s);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void BadFilesGiveAClearReason(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode(bytes, "Audio/x"));
        Assert.StartsWith("Audio/x:", e.Message);
    }

    /// <summary>RIFF/WAVE with a chunk that claims far more bytes than the file holds, before the format.</summary>
    public static TheoryData<uint> HugeChunkSizes => new() { 0xFFFFFFF0u, 0x7FFFFFF0u, 0x80000000u };

    /// <summary>
    /// Read as signed, 0xFFFFFFF0 is -16 and 0x80000000 is the lowest int; 0x7FFFFFF0 stays
    /// positive but overflows once the 20 bytes before the chunk's body are added.
    /// </summary>
    [Theory]
    [MemberData(nameof(HugeChunkSizes))]
    public void AChunkClaimingMoreThanTheFileIsAClearErrorNotACrash(uint size)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(BitConverter.GetBytes(0)); b.AddRange("WAVE"u8.ToArray());
        b.AddRange("LIST"u8.ToArray()); b.AddRange(BitConverter.GetBytes(size)); b.AddRange(new byte[20]);
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode(b.ToArray(), "Audio/x"));
        Assert.StartsWith("Audio/x:", e.Message);
    }

    [Fact]
    public void FloatSamplesThatAreNotNumbersDecodeAsSilence()
    {
        // one bad sample would otherwise stick in every filter it passes, for good
        var clip = AudioClip.FromSamples("f", [0.25f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.5f], 1, 8000);
        var back = Wav.Decode(Wav.Encode(clip, asFloat: true), "f");
        var s = new float[5];
        back.GetData(s, 0);
        Assert.Equal([0.25f, 0f, 0f, 0f, -0.5f], s);
    }

    [Fact]
    public void FirstChannelOfStereo()
    {
        var clip = AudioClip.FromSamples("st", [1, -1, 2, -2, 3, -3], 2, 44100);
        Assert.Equal([1f, 2f, 3f], clip.FirstChannel());
    }
}
