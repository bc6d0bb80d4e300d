using SDL;
using Tarnhollow.Engine.Core;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Audio;

/// <summary>
/// A recording device: started at a rate into a looping clip of some seconds, whose write position
/// the caller follows and reads behind. All calls are main-thread.
/// </summary>
public interface IMicrophone
{
    /// <summary>A recording device exists.</summary>
    bool Present { get; }
    /// <summary>Rates the device takes; (0, 0) when any rate is converted for us.</summary>
    (int Min, int Max) RateRange { get; }
    /// <summary>Starts recording mono at a rate into a looping clip of that many seconds; null when it cannot.</summary>
    AudioClip? Start(int rate, int seconds);
    bool IsRecording { get; }
    /// <summary>The sample the next recorded one goes to in the clip; -1 when not recording.</summary>
    int Position { get; }
    void End();
}

/// <summary>The microphone in use: SDL's default recording device with a sound device, else a silent stand-in.</summary>
public static class Microphone
{
    public static IMicrophone Current { get; set; } = new FakeMicrophone();
}

/// <summary>Shared loop-buffer bookkeeping of the real and the fake microphone.</summary>
public abstract class LoopingMicrophone : IMicrophone
{
    protected AudioClip? clip;
    protected int write;

    public abstract bool Present { get; }
    public virtual (int Min, int Max) RateRange => (0, 0);
    public bool IsRecording => clip != null;

    public int Position
    {
        get
        {
            if (clip == null) return -1;
            Capture();
            return write;
        }
    }

    public AudioClip? Start(int rate, int seconds)
    {
        End();
        if (!Present || rate < 1000 || rate > 192000 || seconds < 1 || seconds > 60) return null;
        var c = AudioClip.Create("Microphone", rate * seconds, 1, rate);
        write = 0;
        if (!Open(rate)) return null;
        clip = c;
        return c;
    }

    public void End()
    {
        if (clip == null) return;
        Close();
        clip = null;
    }

    /// <summary>Appends recorded samples at the write position, wrapping round the loop.</summary>
    protected void Append(ReadOnlySpan<float> samples)
    {
        var d = clip!.Data;
        foreach (var s in samples)
        {
            d[write] = s;
            if (++write == d.Length) write = 0;
        }
    }

    protected abstract bool Open(int rate);
    protected abstract void Capture();
    protected abstract void Close();
}

/// <summary>SDL's default recording device, drained into the loop each time the position is read.</summary>
public sealed unsafe class SdlMicrophone : LoopingMicrophone
{
    SDL_AudioStream* stream;
    readonly float[] chunk = new float[4096];

    public override bool Present
    {
        get
        {
            int n = 0;
            var ids = SDL_GetAudioRecordingDevices(&n);
            if (ids != null) SDL_free(ids);
            return n > 0;
        }
    }

    protected override bool Open(int rate)
    {
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = rate };
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            Log.Info($"[Audio] microphone not opened: {SDL_GetError()}");
            return false;
        }
        SDL_ResumeAudioStreamDevice(stream);
        return true;
    }

    protected override void Capture()
    {
        if (stream == null) return;
        fixed (float* p = chunk)
        {
            while (true)
            {
                int got = SDL_GetAudioStreamData(stream, (IntPtr)p, chunk.Length * sizeof(float));
                if (got <= 0) break;
                Append(chunk.AsSpan(0, got / sizeof(float)));
                if (got < chunk.Length * sizeof(float)) break;
            }
        }
    }

    protected override void Close()
    {
        if (stream != null) SDL_DestroyAudioStream(stream);
        stream = null;
    }
}

/// <summary>
/// A stand-in microphone for tests and head-less runs: silence, a sine or a WAV clip, recorded in
/// step with a clock (the game's real time since start by default).
/// </summary>
public sealed class FakeMicrophone : LoopingMicrophone
{
    readonly float hz, amplitude;
    readonly float[]? wav;
    readonly int wavRate;
    readonly Func<double> clock;
    readonly bool present;
    int rate;
    long made;
    double startedAt;
    readonly float[] chunk = new float[1024];

    public FakeMicrophone(bool present = true, Func<double>? clock = null)
    {
        this.present = present;
        this.clock = clock ?? (() => Time.RealtimeSinceStartup);
    }

    public static FakeMicrophone Sine(float hz, float amplitude, Func<double>? clock = null) => new(hz, amplitude, null, 0, clock);

    /// <summary>Plays the first channel of a clip, looping, resampled to the recording rate.</summary>
    public static FakeMicrophone Playing(AudioClip clip, Func<double>? clock = null) => new(0, 0, clip.FirstChannel(), clip.Frequency, clock);

    FakeMicrophone(float hz, float amplitude, float[]? wav, int wavRate, Func<double>? clock) : this(true, clock)
    {
        this.hz = hz;
        this.amplitude = amplitude;
        this.wav = wav;
        this.wavRate = wavRate;
    }

    public override bool Present => present;

    protected override bool Open(int r)
    {
        rate = r;
        made = 0;
        startedAt = clock();
        return true;
    }

    protected override void Capture()
    {
        long due = (long)Math.Floor((clock() - startedAt) * rate + 1e-6);
        long behind = due - made;
        if (behind > clip!.Samples) { made = due - clip.Samples; } // a long gap: only the last loop's worth survives
        while (made < due)
        {
            int n = (int)Math.Min(chunk.Length, due - made);
            for (int i = 0; i < n; i++) chunk[i] = SampleAt(made + i);
            Append(chunk.AsSpan(0, n));
            made += n;
        }
    }

    float SampleAt(long i)
    {
        if (wav != null && wav.Length > 0)
        {
            double p = i * (double)wavRate / rate % wav.Length;
            int a = (int)p;
            float f = (float)(p - a);
            return wav[a] + (wav[(a + 1) % wav.Length] - wav[a]) * f;
        }
        if (amplitude == 0) return 0f;
        return amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
    }

    protected override void Close() { }
}
