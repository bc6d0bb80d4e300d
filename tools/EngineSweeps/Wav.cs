/*
 * Converts between float samples and 16-bit PCM WAV files: Write emits a fixed 44-byte header and
 * then the samples, and ReadMono walks the chunks to the data and keeps one channel.
 */
namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>16-bit PCM WAV files, until the engine's clip code can write them.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus the data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Clamping first keeps the cast in range; 1.5 is stored as 32767.
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    /// <summary>The first channel of a 16-bit PCM file and its rate.</summary>
    public static (float[] Samples, int Rate) ReadMono(string path)
    {
        var b = File.ReadAllBytes(path);
        int channels = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24);
        int at = 12;
        while (at + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, at + 4);
            if (b[at] == 'd' && b[at + 1] == 'a' && b[at + 2] == 't' && b[at + 3] == 'a')
            {
                // Takes the smaller of the declared and the available bytes, so a truncated file
                // yields the frames it has.
                int frames = Math.Min(size, b.Length - at - 8) / (2 * channels);
                var s = new float[frames];
                for (int i = 0; i < frames; i++) s[i] = BitConverter.ToInt16(b, at + 8 + i * 2 * channels) / 32768f;
                return (s, rate);
            }
            // Chunks are padded to an even length, so a size of 5 moves on 14 bytes.
            at += 8 + size + (size & 1);
        }
        return ([], rate);
    }
}
