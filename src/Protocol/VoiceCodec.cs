using System.Buffers.Binary;

namespace Tarnhollow.Protocol;

/// <summary>
/// 4-bit IMA ADPCM for push-to-talk at 16 kHz. Every packet carries the decoder state it starts
/// from, so a lost packet costs only its own audio.
/// </summary>
public static class VoiceCodec
{
    public const int SampleRate = 16000;
    public const int Codec = 1;
    public const int HeaderBytes = 4;
    public const int MaxSamplesPerPacket = 8000;
    public const int MaxPacketBytes = 4004;

    /// <summary>Encoder (or decoder) position in the stream. A new talk spell starts at 0, 0.</summary>
    public struct State
    {
        public int predictor;
        public int index;
    }

    public static readonly int[] IndexTable = { -1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8 };

    public static readonly int[] StepTable =
    {
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45,
        50, 55, 60, 66, 73, 80, 88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307,
        337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066,
        2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899,
        15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    };

    public static int PacketBytes(int count) => (Math.Max(count, 0) + 1) / 2 + HeaderBytes;

    /// <summary>
    /// Encodes up to 8000 samples from <paramref name="offset"/>; <paramref name="state"/> carries on
    /// from packet to packet. Samples past the end of the array are not read.
    /// </summary>
    public static byte[] Encode(float[] samples, int offset, int count, ref State state)
    {
        int n = Math.Min(count, MaxSamplesPerPacket);
        if (samples == null || offset < 0) n = 0;
        else n = Math.Min(n, samples.Length - offset);
        if (n < 0) n = 0;

        // the encoder starts from exactly the state the header gives the decoder, or the two drift apart
        int predictor = Math.Clamp(state.predictor, short.MinValue, short.MaxValue), index = Math.Clamp(state.index, 0, 88);
        var packet = new byte[PacketBytes(n)];
        packet[0] = Codec;
        BinaryPrimitives.WriteInt16LittleEndian(packet.AsSpan(1), (short)predictor);
        packet[3] = (byte)index;

        for (int i = 0; i < n; i++)
        {
            float s = samples![offset + i];
            if (float.IsNaN(s)) s = 0f;
            s = Math.Clamp(s, -1f, 1f);
            int sample = (int)MathF.Round(s * 32767f, MidpointRounding.ToEven);
            int code = EncodeOne(sample, ref predictor, ref index);
            if ((i & 1) == 0) packet[HeaderBytes + i / 2] = (byte)code;
            else packet[HeaderBytes + i / 2] |= (byte)(code << 4);
        }
        state.predictor = predictor;
        state.index = index;
        return packet;
    }

    /// <summary>
    /// Decodes <paramref name="length"/> bytes from <paramref name="offset"/> into 2 × (length − 4)
    /// samples in [-1, 1); null for a malformed packet or a range outside the array.
    /// </summary>
    public static float[]? Decode(byte[] packet, int offset, int length)
    {
        if (packet == null || length < HeaderBytes || length > MaxPacketBytes) return null;
        if (offset < 0 || (long)offset + length > packet.Length) return null;
        if (packet[offset] != Codec) return null;

        int predictor = BinaryPrimitives.ReadInt16LittleEndian(packet.AsSpan(offset + 1));
        int index = Math.Min((int)packet[offset + 3], 88);
        int count = 2 * (length - HeaderBytes);
        var output = new float[count];
        for (int i = 0; i < count; i++)
        {
            int b = packet[offset + HeaderBytes + i / 2];
            int code = (i & 1) == 0 ? b & 0x0F : b >> 4;
            DecodeOne(code, ref predictor, ref index);
            output[i] = predictor / 32768f;
        }
        return output;
    }

    static int EncodeOne(int sample, ref int predictor, ref int index)
    {
        int step = StepTable[index];
        int diff = sample - predictor;
        int code = 0;
        if (diff < 0) { code = 8; diff = -diff; }
        int delta = step >> 3;
        if (diff >= step) { code |= 4; diff -= step; delta += step; }
        if (diff >= step >> 1) { code |= 2; diff -= step >> 1; delta += step >> 1; }
        if (diff >= step >> 2) { code |= 1; delta += step >> 2; }
        Advance(code, delta, ref predictor, ref index);
        return code;
    }

    static void DecodeOne(int code, ref int predictor, ref int index)
    {
        int step = StepTable[index];
        int delta = step >> 3;
        if ((code & 4) != 0) delta += step;
        if ((code & 2) != 0) delta += step >> 1;
        if ((code & 1) != 0) delta += step >> 2;
        Advance(code, delta, ref predictor, ref index);
    }

    static void Advance(int code, int delta, ref int predictor, ref int index)
    {
        predictor = Math.Clamp((code & 8) != 0 ? predictor - delta : predictor + delta, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexTable[code], 0, 88);
    }
}
