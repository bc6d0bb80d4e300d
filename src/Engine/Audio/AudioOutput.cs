using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tarnhollow.Engine.Core;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Audio;

public enum AudioOutputKind { None, Device, NullSink }

/// <summary>
/// Where the mix goes: SDL's playback device (its stream callback pulls from the mixer on SDL's audio
/// thread), or a null sink that renders and discards as much as each frame's real time, so a
/// head-less run or a machine without sound runs the same code.
/// </summary>
public static unsafe class AudioOutput
{
    const int DefaultRate = 48000;
    static SDL_AudioStream* stream;
    static volatile AudioMixer? target;
    static float[] deviceBuffer = new float[8192 * 2];
    static float[]? sinkBuffer;
    static double sinkCarry;
    static Scene? sinkScene;
    static bool audioInit;

    /// <summary>The mixer rate: the device's own rate when one is open, else 48 kHz.</summary>
    public static int SampleRate { get; private set; } = DefaultRate;
    public static int Channels { get; private set; } = 2;
    public static AudioOutputKind Kind { get; private set; }
    /// <summary>SDL's driver name when a device is open ("pulseaudio", "alsa", "dummy" …).</summary>
    public static string Driver { get; private set; } = "";

    /// <summary>The mixer being played.</summary>
    public static AudioMixer? Mixer => target;

    /// <summary>
    /// Opens the playback device for a scene, trying SDL's usual drivers and then its "dummy" driver,
    /// which still runs the callback; falls back to the null sink. Never throws.
    /// </summary>
    public static AudioOutputKind Open(Scene scene, bool headless)
    {
        Close();
        if (headless) OpenNullSink(scene, "head-less run");
        else if (!TryOpenDevice(scene)) OpenNullSink(scene, "no sound device");
        return Kind;
    }

    /// <summary>Renders the scene's mix against nothing, paced by the frames' real time.</summary>
    public static void OpenNullSink(Scene scene, string reason = "no sound device")
    {
        Close();
        var mixer = AudioMixer.For(scene);
        SampleRate = mixer.SampleRate;
        Channels = mixer.Channels;
        sinkBuffer = new float[mixer.SampleRate / 4 * mixer.Channels];
        sinkCarry = 0;
        target = mixer;
        sinkScene = scene;
        scene.AudioPhase += SinkFrame;
        Kind = AudioOutputKind.NullSink;
        Driver = "";
        Log.Info($"[Audio] {reason}: mixing {SampleRate} Hz into the null sink");
    }

    static void SinkFrame()
    {
        var m = target;
        var buf = sinkBuffer;
        if (m == null || buf == null) return;
        sinkCarry += Time.UnscaledDeltaTime * (double)m.SampleRate;
        int frames = (int)sinkCarry;
        sinkCarry -= frames;
        int maxFrames = buf.Length / m.Channels;
        if (frames > maxFrames) frames = maxFrames; // a long stall is not caught up
        if (frames > 0) m.Render(buf.AsSpan(0, frames * m.Channels));
    }

    static bool TryOpenDevice(Scene scene)
    {
        // with no sound card on Linux only a sound server could play; asking ALSA anyway makes
        // its library print errors of its own on stderr
        bool noCard = OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd");
        if (OpenWithDriver(scene, noCard ? "pipewire,pulseaudio" : null)) return true;
        // no sound server or card: SDL's dummy driver consumes the stream at real time, so the
        // callback path still runs; it is chosen by a hint, as SDL reads no variable we set here
        return OpenWithDriver(scene, "dummy");
    }

    static bool OpenWithDriver(Scene scene, string? driver)
    {
        try
        {
            if (driver != null) SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
            if (!audioInit)
            {
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    Log.Info($"[Audio] sound system {(driver ?? "default")} not started: {SDL_GetError()}");
                    return false;
                }
                audioInit = true;
            }
            var existing = scene.TryGetSystem<AudioMixer>();
            int rate = existing?.SampleRate ?? DeviceRate();
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = rate };
            // the mixer renders what we ask for; SDL converts to the device's own format
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Pull, IntPtr.Zero);
            if (stream == null)
            {
                Log.Info($"[Audio] no playback device on {SDL_GetCurrentAudioDriver()}: {SDL_GetError()}");
                ShutSubsystem();
                return false;
            }
            SampleRate = rate;
            Channels = 2;
            var mixer = AudioMixer.For(scene);
            if (mixer.SampleRate != rate || mixer.Channels != 2)
            {
                Log.Info($"[Audio] mixer format {mixer.SampleRate} Hz × {mixer.Channels} does not match the device stream");
                SDL_DestroyAudioStream(stream);
                stream = null;
                ShutSubsystem();
                return false;
            }
            target = mixer;
            Driver = SDL_GetCurrentAudioDriver() ?? "";
            Kind = AudioOutputKind.Device;
            SDL_ResumeAudioStreamDevice(stream);
            Log.Info($"[Audio] playing at {rate} Hz stereo on {Driver}");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"[Audio] SDL audio unavailable: {e.Message}");
            return false;
        }
    }

    static int DeviceRate()
    {
        SDL_AudioSpec spec;
        int frames;
        if (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &frames) && spec.freq >= 22050 && spec.freq <= 192000)
            return spec.freq;
        return DefaultRate;
    }

    static void ShutSubsystem()
    {
        if (!audioInit) return;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        audioInit = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(IntPtr userdata, SDL_AudioStream* s, int additional, int total)
    {
        try
        {
            var m = target;
            int ch = m?.Channels ?? 2;
            var buf = deviceBuffer;
            int chunkFrames = buf.Length / ch;
            int frames = additional / (sizeof(float) * ch);
            while (frames > 0)
            {
                int n = Math.Min(frames, chunkFrames);
                var span = buf.AsSpan(0, n * ch);
                if (m != null) m.Render(span);
                else span.Clear();
                // the mixer's limiter keeps normal play under -1 dBFS; the clamp is the last guard
                for (int i = 0; i < span.Length; i++) span[i] = Math.Clamp(span[i], -1f, 1f);
                fixed (float* p = buf) SDL_PutAudioStreamData(s, (IntPtr)p, n * ch * sizeof(float));
                frames -= n;
            }
        }
        catch (Exception)
        {
            // nothing may escape into SDL's thread; a silent buffer is the fallback
        }
    }

    /// <summary>Plays another scene's mix on the open output (its mixer is made at the output's rate).</summary>
    public static bool Retarget(Scene scene)
    {
        if (Kind == AudioOutputKind.None) return false;
        var mixer = AudioMixer.For(scene);
        if (mixer.SampleRate != SampleRate || mixer.Channels != Channels)
        {
            Log.Warn($"[Audio] the scene's mixer runs at {mixer.SampleRate} Hz × {mixer.Channels}, the output at {SampleRate} Hz × {Channels}");
            return false;
        }
        if (sinkScene != null)
        {
            sinkScene.AudioPhase -= SinkFrame;
            sinkScene = scene;
            scene.AudioPhase += SinkFrame;
        }
        target = mixer;
        return true;
    }

    /// <summary>Closes the device or the sink; the mixers stay as they are.</summary>
    public static void Close()
    {
        if (stream != null)
        {
            Log.Info($"[Audio] device closed after {target?.FramesRendered ?? 0} mixed frames");
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
        ShutSubsystem();
        if (sinkScene != null) sinkScene.AudioPhase -= SinkFrame;
        sinkScene = null;
        sinkBuffer = null;
        target = null;
        Kind = AudioOutputKind.None;
        Driver = "";
    }
}
