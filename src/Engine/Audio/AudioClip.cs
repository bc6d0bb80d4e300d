namespace Tarnhollow.Engine.Audio;

/// <summary>Fills the next interleaved samples of a streamed clip, on the audio thread.</summary>
public delegate void AudioReader(Span<float> data);

/// <summary>
/// Sound as interleaved float samples with a channel count and a rate; or, when streamed,
/// a reader that hands out the samples as they are played.
/// </summary>
public sealed class AudioClip
{
    float[] data;

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }
    public bool Streamed => Reader != null;
    public AudioReader? Reader { get; }
    public float Length => Samples / (float)Frequency;

    /// <summary>The interleaved samples (frames × channels); empty for a streamed clip.</summary>
    internal float[] Data => data;

    AudioClip(string name, int frames, int channels, int rate, float[] data, AudioReader? reader)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate), "a clip's rate is positive");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "a clip's length is not negative");
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = rate;
        this.data = data;
        Reader = reader;
    }

    /// <summary>A silent clip of the given length, or a streamed one whose samples come from the reader.</summary>
    public static AudioClip Create(string name, int frames, int channels, int rate, bool stream = false, AudioReader? reader = null)
    {
        if (stream && reader == null) throw new ArgumentException("a streamed clip needs a reader", nameof(reader));
        return new AudioClip(name, frames, channels, rate, stream ? [] : new float[checked(frames * channels)], stream ? reader : null);
    }

    /// <summary>A clip over a copy of interleaved samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        int frames = interleaved.Length / channels;
        var clip = Create(name, frames, channels, rate);
        interleaved[..(frames * channels)].CopyTo(clip.data);
        return clip;
    }

    /// <summary>Two mono channels of one length as interleaved stereo samples.</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        if (left.Length != right.Length) throw new ArgumentException("the two sides differ in length", nameof(right));
        var x = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { x[2 * i] = left[i]; x[2 * i + 1] = right[i]; }
        return x;
    }

    /// <summary>Copies samples out, starting at a sample frame; wraps round the end as a loop does.</summary>
    public bool GetData(Span<float> into, int offsetFrames)
    {
        if (Streamed || data.Length == 0) return false;
        int start = (int)(((long)offsetFrames % Samples + Samples) % Samples) * Channels;
        int n = 0;
        while (n < into.Length)
        {
            int take = Math.Min(into.Length - n, data.Length - start);
            data.AsSpan(start, take).CopyTo(into[n..]);
            n += take;
            start = 0;
        }
        return true;
    }

    /// <summary>Writes samples in, starting at a sample frame; samples past the end are dropped.</summary>
    public bool SetData(ReadOnlySpan<float> from, int offsetFrames)
    {
        if (Streamed || offsetFrames < 0 || offsetFrames > Samples) return false;
        int start = offsetFrames * Channels;
        int n = Math.Min(from.Length, data.Length - start);
        from[..n].CopyTo(data.AsSpan(start));
        return true;
    }

    /// <summary>The first channel of every frame (a stereo recording made mono).</summary>
    public float[] FirstChannel()
    {
        if (Channels == 1) return (float[])data.Clone();
        var mono = new float[Samples];
        for (int i = 0; i < mono.Length; i++) mono[i] = data[i * Channels];
        return mono;
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
