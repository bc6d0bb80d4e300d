/*
 * Checks the voice codec's packet layout and the state it carries from packet to packet. A packet
 * is a four-byte header and then one byte for two samples, with at most 8000 samples taken.
 * Encoding advances a State passed by ref, and the header records the state a packet starts from.
 * Decode takes no State, so a packet must decode without the ones before it.
 */
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests.Protocol;

public class VoiceCodecTests
{
    /// <summary>
    /// A negative count stands for the whole array. Each call starts from a fresh State that is
    /// dropped on return, so packets made here are unrelated to one another.
    /// </summary>
    static byte[] Encode(float[] s, int count = -1)
    {
        var st = new VoiceCodec.State();
        return VoiceCodec.Encode(s, 0, count < 0 ? s.Length : count, ref st);
    }

    /// <summary>
    /// An odd count pads to a full byte: 3201 samples need 4 + 1601 bytes and come back as 3202.
    /// 10000 is cut to 8000, hence 4 + 4000 bytes.
    /// </summary>
    [Theory]
    [InlineData(3200, 1604, 3200)]
    [InlineData(3201, 1605, 3202)]
    [InlineData(10000, 4004, 8000)]
    [InlineData(0, 4, 0)]
    [InlineData(-5, 4, 0)]
    public void Packet_sizes(int samples, int bytes, int decoded)
    {
        var p = Encode(new float[Math.Max(samples, 0)], samples);
        Assert.Equal(bytes, p.Length);
        Assert.Equal(bytes, VoiceCodec.PacketBytes(Math.Min(samples, 8000)));
        Assert.Equal(decoded, VoiceCodec.Decode(p, 0, p.Length)!.Length);
    }

    [Fact]
    public void Silence_is_all_zero_codes_and_decodes_to_zeros()
    {
        var p = Encode(new float[999]);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, p[..4]);
        Assert.All(p[4..], b => Assert.Equal(0, b));
        Assert.All(VoiceCodec.Decode(p, 0, p.Length)!, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void First_code_of_full_scale_follows_the_standard_step()
    {
        // step 7: codes 4, 2 and 1 all set, the predictor moves by 7 + 3 + 1
        var st = new VoiceCodec.State();
        var p = VoiceCodec.Encode(new[] { 1.5f }, 0, 1, ref st);
        // The first sample of a pair sits in the low four bits. Code 7 moves the index from 0 to
        // 8, and 1.5 encodes like 1.0 because input is limited to full scale.
        Assert.Equal(7, p[4]);
        Assert.Equal((11, 8), (st.predictor, st.index));
        Assert.Equal(11 / 32768f, VoiceCodec.Decode(p, 0, p.Length)![0]);
        Assert.Equal(p, Encode(new[] { 1.0f }));
    }

    [Fact]
    public void The_header_index_is_lowered_to_88()
    {
        var p = Encode(Sine(400, 0));
        p[3] = 200;
        var high = VoiceCodec.Decode(p, 0, p.Length);
        p[3] = 88;
        Assert.Equal(VoiceCodec.Decode(p, 0, p.Length), high);
    }

    /// <summary>
    /// Encode brings the caller's State into range before use, so both runs give equal bytes and
    /// end in equal states. The index range is 0 to 88 and the predictor's is that of a signed
    /// 16-bit number.
    /// </summary>
    [Theory]
    [InlineData(40000, 5, 32767, 5)]
    [InlineData(-40000, 5, -32768, 5)]
    [InlineData(100, 200, 100, 88)]
    [InlineData(100, -3, 100, 0)]
    public void A_start_state_out_of_range_encodes_as_the_state_its_header_carries(int predictor, int index, int cp, int ci)
    {
        var voice = Sine(400, 0);
        var given = new VoiceCodec.State { predictor = predictor, index = index };
        var clamped = new VoiceCodec.State { predictor = cp, index = ci };
        var p = VoiceCodec.Encode(voice, 0, voice.Length, ref given);
        Assert.Equal(VoiceCodec.Encode(voice, 0, voice.Length, ref clamped), p);
        Assert.Equal((clamped.predictor, clamped.index), (given.predictor, given.index));
    }

    [Fact]
    public void Malformed_packets_and_ranges_decode_to_nothing()
    {
        var p = Encode(new float[8000]);
        Assert.Null(VoiceCodec.Decode(new byte[] { 1, 0, 0 }, 0, 3));
        Assert.Null(VoiceCodec.Decode(new byte[4005], 0, 4005));
        Assert.Null(VoiceCodec.Decode(new byte[] { 2, 0, 0, 0, 0 }, 0, 5));
        Assert.Null(VoiceCodec.Decode(null!, 0, 4));
        // the range must lie inside the array
        Assert.Null(VoiceCodec.Decode(p, 1, p.Length));
        Assert.Null(VoiceCodec.Decode(p, -1, 10));
        Assert.Null(VoiceCodec.Decode(p, p.Length - 3, 8));
        // A header with no codes is valid and gives an empty array, unlike the null of a refused
        // packet. The leading 9 shows that reading starts at the offset.
        Assert.Empty(VoiceCodec.Decode(new byte[] { 9, 1, 0, 0, 0 }, 1, 4)!);
    }

    [Fact]
    public void Encoding_never_reads_past_the_array()
    {
        var st = new VoiceCodec.State();
        // From offset 2 only 10 of the 12 samples remain, so 5 code bytes follow the header. An
        // offset past the end leaves the header alone.
        Assert.Equal(4 + 5, VoiceCodec.Encode(new float[12], 2, 100, ref st).Length);
        Assert.Equal(4, VoiceCodec.Encode(new float[12], 20, 100, ref st).Length);
    }

    static float[] Sine(int n, int start) =>
        Enumerable.Range(start, n).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 300 * i / 16000f)).ToArray();

    [Fact]
    public void Consecutive_packets_decode_on_their_own_and_follow_the_voice()
    {
        var st = new VoiceCodec.State();
        var a = VoiceCodec.Encode(Sine(3200, 0), 0, 3200, ref st);
        var b = VoiceCodec.Encode(Sine(3200, 3200), 0, 3200, ref st);
        // A non-zero index in the second header shows that the state left by the first packet was
        // carried over.
        Assert.NotEqual(0, b[3]);

        // the second packet in a larger buffer, alone, decodes the same
        var buf = new byte[10 + b.Length];
        b.CopyTo(buf, 10);
        Assert.Equal(VoiceCodec.Decode(b, 0, b.Length), VoiceCodec.Decode(buf, 10, b.Length));

        var got = VoiceCodec.Decode(a, 0, a.Length)!.Concat(VoiceCodec.Decode(b, 0, b.Length)!).ToArray();
        var want = Sine(6400, 0);
        double err = 0, sig = 0;
        // The first 200 samples are left out while the step size grows from its smallest value to
        // fit the voice. Above 20 dB means the signal has over 100 times the power of the error.
        for (int i = 200; i < want.Length; i++)
        {
            err += (got[i] - want[i]) * (got[i] - want[i]);
            sig += want[i] * want[i];
        }
        Assert.True(10 * Math.Log10(sig / err) > 20, "voice comes back recognisable");
    }
}
