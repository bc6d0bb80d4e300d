/*
 * Turns the bytes of a WAV file into the float samples of an AudioClip, and a clip back into such
 * bytes. Decode walks the chunks, keeps the fields of the format chunk in locals, and at the first
 * data chunk hands them with the sample bytes to Samples, which checks them and scales to floats.
 * Encode writes one fixed layout, a 44-byte header and then the samples, as 16-bit PCM or 32-bit
 * float only. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnhollow.Engine.Audio;

/// <summary>RIFF/WAVE files: PCM 8, 16, 24 and 32 bit, and 32-bit float, in and out.</summary>
public static class Wav
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file; throws InvalidDataException with the reason when it is not one we read.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name = "wav")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes, so fewer bytes than that at the end are ignored as a tail,
        // and body can never lie past the end.
        while (pos <= bytes.Length - 8)
        {
            var id = bytes.Slice(pos, 4);
            // Read unsigned into a long: a size above 2 GB stays positive, and the sum for the
            // next chunk below cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            // Cut to the bytes really there, so a data chunk whose stated size is too large, as in
            // a truncated file, still decodes as far as it goes.
            int avail = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException($"{name}: short format chunk");
                var f = bytes.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible tag only says that the real format stands further on: its code is
                // the first two bytes of the sub-format at offset 24, hence the 26 bytes needed.
                // With a shorter chunk the tag stays and Samples rejects it.
                if (format == FormatExtensible && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: data before format");
                return Samples(bytes.Slice(body, avail), format, channels, rate, bits, name);
            }
            // An odd size has one pad byte after it: a 5-byte chunk with its body at 20 is
            // followed by a header at 26, not 25.
            long next = body + size + (size & 1); // chunks are padded to even sizes
            if (next > bytes.Length) throw new InvalidDataException($"{name}: no data chunk before a chunk that runs past the end of the file");
            pos = (int)next;
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    static AudioClip Samples(ReadOnlySpan<byte> d, ushort format, int channels, int rate, int bits, string name)
    {
        if (channels < 1 || channels > 32) throw new InvalidDataException($"{name}: {channels} channels");
        if (rate < 1 || rate > 1_000_000) throw new InvalidDataException($"{name}: rate {rate}");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"{name}: format {format} with {bits} bits is not read");
        int bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are dropped.
        int frames = d.Length / (bytesPer * channels);
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            var b = d.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128; the wider ones are signed. The
            // 24-bit case shifts up and back down to copy the sign bit: FF FF FF becomes
            // 0xFFFFFF00, then -1. Dividing by the negative limit keeps results in -1 to just
            // under 1.
            s[i] = flt ? Finite(BinaryPrimitives.ReadSingleLittleEndian(b)) : bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | b[1] << 8 | b[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return AudioClip.FromSamples(name, s, channels, rate);
    }

    // a NaN or infinite sample would stay in every filter state it reaches: it plays as silence
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Encodes a clip as 16-bit PCM (clipped to ±1) or as 32-bit float.</summary>
    public static byte[] Encode(AudioClip clip, bool asFloat = false)
    {
        if (clip.Streamed) throw new InvalidOperationException("a streamed clip has no samples to write");
        var s = clip.Data;
        int bytesPer = asFloat ? 4 : 2;
        int dataBytes = s.Length * bytesPer;
        var o = new byte[44 + dataBytes];
        var w = o.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", w);
        // The RIFF size counts what follows its own field: the 44 header bytes less the first 8,
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.Frequency);
        // Bytes per second, then bytes per frame: 48000 Hz stereo at 16 bits gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.Frequency * clip.Channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(clip.Channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPer * 8));
        Encoding.ASCII.GetBytes("data", w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        var body = w[44..];
        for (int i = 0; i < s.Length; i++)
        {
            // Floats go out unclamped, so peaks above 1 survive. The 16-bit path scales by 32767
            // because 1 * 32768 would not fit a short; Decode divides by 32768, so a full-scale 1
            // comes back as about 0.99997.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], s[i]);
            else BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * 32767f));
        }
        return o;
    }
}
