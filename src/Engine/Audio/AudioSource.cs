using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Audio;

/// <summary>
/// Plays a clip (looping or once, at a pitch, panned, 2D or in 3D with linear roll-off) and
/// overlapping one-shots, through the filter components of its object. The frame thread sets
/// values and commands; the mixer reads each as one atomic value per buffer.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots that sound at once on one source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;
    const int ShotQueue = 16;
    const float MaxPitch = 4f;

    /// <summary>A clip with, when streamed, the buffer its reader fills; swapped as one reference.</summary>
    internal sealed class Playable(AudioClip clip, int outRate)
    {
        public readonly AudioClip Clip = clip;
        public readonly float[]? Stream = clip.Streamed
            ? new float[(int)Math.Ceiling(AudioMixer.BlockFrames * MaxPitch * clip.Frequency / (double)outRate + 4) * clip.Channels]
            : null;
    }

    // ---- written by the frame thread, read by the audio thread ----
    volatile Playable? playable;
    volatile bool loop, mute, ignoreListenerVolume, paused, wantPlaying;
    volatile float volume = 1f, pitch = 1f, pan, spatialBlend, minDistance = 1f, maxDistance = 500f;
    volatile float px, py, pz;
    int playSerial, stopSerial, seekSerial, stopAtWrite, shotWrite;
    long startAt, seekTo;
    readonly AudioClip?[] shotClips = new AudioClip?[ShotQueue];
    readonly float[] shotVolumes = new float[ShotQueue];
    double pendingStart;
    AudioMixer? mixer;
    internal readonly FilterChain Chain = new();

    // ---- written by the audio thread, read by the frame thread ----
    int endedSerial, stopSeen, shotRead, shotsActive;
    long position;

    // ---- audio thread only ----
    int aPlaySerial, aStopSerial, aSeekSerial;
    bool aActive, gainsSet;
    double aPos, sPos;
    int sFilled;
    long sRead;
    Playable? aPlayable;
    float gainL, gainR;
    readonly AudioClip?[] osClip = new AudioClip?[MaxOneShots];
    readonly double[] osPos = new double[MaxOneShots];
    readonly float[] osVol = new float[MaxOneShots];
    int osCount;

    public AudioClip? Clip
    {
        get => playable?.Clip;
        set => playable = value == null ? null : new Playable(value, mixer?.SampleRate ?? AudioOutput.SampleRate);
    }

    public bool Loop { get => loop; set => loop = value; }
    /// <summary>0..1 (more amplifies).</summary>
    public float Volume { get => volume; set => volume = Finite(value, 0f, 0f, 16f); }
    /// <summary>Playback speed and pitch together, 0..4; applies to one-shots still sounding too.</summary>
    public float Pitch { get => pitch; set => pitch = Finite(value, 1f, 0f, MaxPitch); }
    /// <summary>-1 left .. 1 right, for the 2D part of the sound.</summary>
    public float PanStereo { get => pan; set => pan = Finite(value, 0f, -1f, 1f); }
    /// <summary>0 heard everywhere alike, 1 fully positioned in space.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Finite(value, 0f, 0f, 1f); }
    /// <summary>Full volume up to this distance (m); linear roll-off to silence at MaxDistance.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Finite(value, 1f, 0f, float.MaxValue); }
    public float MaxDistance { get => maxDistance; set => maxDistance = Finite(value, 500f, 0f, float.MaxValue); }
    /// <summary>Silent but still playing (time goes on).</summary>
    public bool Mute { get => mute; set => mute = value; }
    /// <summary>Not scaled by the listener's volume (voices over a ducked game).</summary>
    public bool IgnoreListenerVolume { get => ignoreListenerVolume; set => ignoreListenerVolume = value; }

    /// <summary>The clip, a one-shot or a queued one-shot is sounding (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            if (wantPlaying && Volatile.Read(ref endedSerial) != Volatile.Read(ref playSerial)) return true;
            int read = Math.Max(Volatile.Read(ref shotRead), stopAtWrite);
            if (shotWrite - read > 0) return true;
            return Volatile.Read(ref stopSeen) == stopSerial && Volatile.Read(ref shotsActive) > 0;
        }
    }

    /// <summary>Position in the clip in sample frames; set it before Play to start there, or while playing to seek.</summary>
    public int TimeSamples
    {
        get => (int)TimePosition();
        set => SetPosition(Math.Max(0, value));
    }

    /// <summary>Position in the clip in seconds.</summary>
    public float Time
    {
        get { var c = Clip; return c == null ? 0f : (float)(TimePosition() / c.Frequency); }
        set { var c = Clip; if (c != null && float.IsFinite(value)) SetPosition(Math.Max(0.0, value * (double)c.Frequency)); }
    }

    bool ClipRunning => wantPlaying && Volatile.Read(ref endedSerial) != Volatile.Read(ref playSerial);

    double TimePosition() => ClipRunning ? BitConverter.Int64BitsToDouble(Volatile.Read(ref position)) : pendingStart;

    void SetPosition(double frames)
    {
        var c = Clip;
        if (c != null && !c.Streamed && c.Samples > 0) frames = Math.Min(frames, c.Samples - 1);
        if (ClipRunning)
        {
            Volatile.Write(ref seekTo, BitConverter.DoubleToInt64Bits(frames));
            Interlocked.Increment(ref seekSerial);
        }
        else pendingStart = frames;
    }

    public void Play()
    {
        Volatile.Write(ref startAt, BitConverter.DoubleToInt64Bits(pendingStart));
        pendingStart = 0;
        paused = false;
        wantPlaying = true;
        Interlocked.Increment(ref playSerial);
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        wantPlaying = false;
        paused = false;
        pendingStart = 0;
        Volatile.Write(ref stopAtWrite, shotWrite);
        Interlocked.Increment(ref stopSerial);
    }

    /// <summary>The stem this source is heard in when the mixer keeps stems for analysis (0: none).</summary>
    public int Stem { get; set; }

    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever this source plays, at volume × scale and the source's pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Streamed || clip.Samples == 0) return;
        int w = shotWrite;
        if (w - Volatile.Read(ref shotRead) >= ShotQueue) return; // the audio thread is not draining: drop
        shotClips[w % ShotQueue] = clip;
        shotVolumes[w % ShotQueue] = Finite(volumeScale, 1f, 0f, 16f);
        Volatile.Write(ref shotWrite, w + 1);
        paused = false;
    }

    protected override void OnEnable()
    {
        mixer = AudioMixer.For(SceneObject.Scene);
        mixer.Add(this);
    }

    protected override void OnDisable()
    {
        Stop();
        mixer?.Remove(this);
    }

    static float Finite(float v, float fallback, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;

    /// <summary>Frame thread, once a frame: the world position and the filter chain.</summary>
    internal void Publish()
    {
        var p = Transform.Position;
        px = p.X; py = p.Y; pz = p.Z;
        // an object's filters belong to its first source: two sources through one filter would share its state
        if (ReferenceEquals(SceneObject.GetComponent<AudioSource>(), this)) Chain.Refresh(SceneObject);
        else Chain.Clear();
        Chain.ReportFaults(Name);
    }

    // ================= audio thread =================

    void TakeCommands()
    {
        int ss = Volatile.Read(ref stopSerial);
        if (ss != aStopSerial)
        {
            aStopSerial = ss;
            aActive = false;
            for (int i = 0; i < osCount; i++) osClip[i] = null;
            osCount = 0;
            int skip = Volatile.Read(ref stopAtWrite);
            if (skip - shotRead > 0) Volatile.Write(ref shotRead, skip);
            Volatile.Write(ref shotsActive, 0);
            Volatile.Write(ref stopSeen, ss);
        }
        int ps = Volatile.Read(ref playSerial);
        if (ps != aPlaySerial)
        {
            aPlaySerial = ps;
            aActive = wantPlaying;
            aPos = BitConverter.Int64BitsToDouble(Volatile.Read(ref startAt));
            ResetStream();
            if (osCount == 0) gainsSet = false;
        }
        int sk = Volatile.Read(ref seekSerial);
        if (sk != aSeekSerial)
        {
            aSeekSerial = sk;
            aPos = BitConverter.Int64BitsToDouble(Volatile.Read(ref seekTo));
            ResetStream();
        }
        int w = Volatile.Read(ref shotWrite);
        int r = shotRead;
        while (r != w)
        {
            var c = shotClips[r % ShotQueue];
            float v = shotVolumes[r % ShotQueue];
            shotClips[r % ShotQueue] = null;
            r++;
            if (c == null) continue;
            if (osCount == MaxOneShots) RemoveShot(0);
            if (osCount == 0 && !aActive) gainsSet = false;
            osClip[osCount] = c; osPos[osCount] = 0; osVol[osCount] = v;
            osCount++;
        }
        Volatile.Write(ref shotRead, r);
    }

    void ResetStream()
    {
        sPos = 0;
        sFilled = 0;
        sRead = 0;
    }

    void RemoveShot(int i)
    {
        for (int k = i + 1; k < osCount; k++) { osClip[k - 1] = osClip[k]; osPos[k - 1] = osPos[k]; osVol[k - 1] = osVol[k]; }
        osCount--;
        osClip[osCount] = null;
    }

    void End()
    {
        aActive = false;
        Volatile.Write(ref endedSerial, aPlaySerial);
    }

    /// <summary>Renders this source's next frames, runs its chain and adds it to the listener's or the direct mix.</summary>
    internal void Mix(AudioMixer m, Span<float> scratch, Span<float> mixListener, Span<float> mixDirect, int frames, in ListenerPose listener)
    {
        TakeCommands();
        var pl = playable;
        if (!ReferenceEquals(pl, aPlayable)) { aPlayable = pl; ResetStream(); }
        if (paused || (!aActive && osCount == 0)) return;
        if (aActive && pl == null) End();

        int ch = m.Channels;
        var buf = scratch[..(frames * ch)];
        buf.Clear();
        float p = pitch;
        int rate = m.SampleRate;

        if (aActive && pl != null)
        {
            var clip = pl.Clip;
            double step = p * clip.Frequency / (double)rate;
            bool ended;
            if (pl.Stream != null) ended = StreamInto(pl, buf, ch, frames, step);
            else aPos = AddClip(clip.Data, clip.Channels, clip.Samples, aPos, step, loop, 1f, buf, ch, frames, out ended);
            if (ended) End();
        }
        for (int i = 0; i < osCount; i++)
        {
            var c = osClip[i]!;
            osPos[i] = AddClip(c.Data, c.Channels, c.Samples, osPos[i], p * c.Frequency / (double)rate, false, osVol[i], buf, ch, frames, out bool done);
            if (done) RemoveShot(i--);
        }
        Volatile.Write(ref shotsActive, osCount);
        Volatile.Write(ref position, BitConverter.DoubleToInt64Bits(aPos));

        Chain.Run(buf, ch);

        // gains: volume, distance roll-off and pan, glided over the buffer so changes do not click
        float g = mute ? 0f : volume;
        float blend = spatialBlend;
        float pn = pan;
        if (blend > 0f)
        {
            float dx = px - listener.X, dy = py - listener.Y, dz = pz - listener.Z;
            float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
            float lo = minDistance, hi = maxDistance;
            // a position that is not a number is nowhere: silent, rather than NaN through the whole mix
            float att = d <= lo ? 1f : d < hi ? 1f - (d - lo) / (hi - lo) : 0f;
            float pan3 = d > 1e-4f ? (dx * listener.RightX + dy * listener.RightY + dz * listener.RightZ) / d : 0f;
            g *= 1f + (att - 1f) * blend;
            pn += (pan3 - pn) * blend;
        }
        float tl = g * (pn > 0f ? 1f - pn : 1f), tr = g * (pn < 0f ? 1f + pn : 1f);
        if (!gainsSet) { gainL = tl; gainR = tr; gainsSet = true; }
        var dst = ignoreListenerVolume ? mixDirect : mixListener;
        float inv = 1f / frames;
        float dl = (tl - gainL) * inv, dr = (tr - gainR) * inv;
        float gl = gainL, gr = gainR;
        if (ch == 1)
            for (int k = 0; k < frames; k++) { gl += dl; gr += dr; dst[k] += buf[k] * 0.5f * (gl + gr); }
        else
            for (int k = 0, o = 0; k < frames; k++, o += ch)
            {
                gl += dl; gr += dr;
                dst[o] += buf[o] * gl;
                dst[o + 1] += buf[o + 1] * gr;
                for (int c = 2; c < ch; c++) dst[o + c] += buf[o + c] * g;
            }
        gainL = tl; gainR = tr;
    }

    /// <summary>Adds a clip resampled by linear interpolation; returns the new position.</summary>
    static double AddClip(float[] data, int clipCh, int len, double pos, double step, bool loop, float gain,
        Span<float> dst, int ch, int frames, out bool ended)
    {
        ended = false;
        if (len == 0) { ended = !loop; return 0; }
        int k = 0;
        for (; k < frames; k++)
        {
            if (pos >= len)
            {
                if (!loop) { ended = true; break; }
                pos %= len;
            }
            int i = (int)pos;
            float f = (float)(pos - i);
            int j = i + 1 < len ? i + 1 : loop ? 0 : -1;
            int ia = i * clipCh, ib = j * clipCh;
            int o = k * ch;
            for (int c = 0; c < ch; c++)
            {
                int sc = c < clipCh ? c : clipCh - 1;
                float a = data[ia + sc];
                float b = j < 0 ? 0f : data[ib + sc];
                dst[o + c] += gain * (a + (b - a) * f);
            }
            pos += step;
        }
        if (!loop && pos >= len) ended = true;
        return pos;
    }

    /// <summary>Pulls just the frames this buffer needs from the clip's reader and resamples them.</summary>
    bool StreamInto(Playable pl, Span<float> dst, int ch, int frames, double step)
    {
        var clip = pl.Clip;
        var sb = pl.Stream!;
        int cc = clip.Channels, cap = sb.Length / cc;
        int need = (int)(sPos + (frames - 1) * step) + 2;
        if (need > sFilled)
        {
            int drop = Math.Min((int)sPos, sFilled);
            if (drop > 0)
            {
                sb.AsSpan(drop * cc, (sFilled - drop) * cc).CopyTo(sb);
                sFilled -= drop;
                sPos -= drop;
                need -= drop;
            }
            int want = Math.Min(need, cap) - sFilled;
            if (!loop) want = (int)Math.Min(want, Math.Max(0, clip.Samples - sRead));
            if (want > 0)
            {
                var into = sb.AsSpan(sFilled * cc, want * cc);
                into.Clear();
                try { clip.Reader!(into); }
                catch (Exception e)
                {
                    into.Clear();
                    Chain.LastFault = "stream reader: " + e.Message;
                    Interlocked.Increment(ref Chain.Faults);
                }
                sFilled += want;
                sRead += want;
            }
        }
        for (int k = 0, o = 0; k < frames; k++, o += ch)
        {
            int i = (int)sPos;
            if (i + 1 >= sFilled) return !loop && sRead >= clip.Samples;
            float f = (float)(sPos - i);
            for (int c = 0; c < ch; c++)
            {
                int sc = c < cc ? c : cc - 1;
                float a = sb[i * cc + sc], b = sb[(i + 1) * cc + sc];
                dst[o + c] += a + (b - a) * f;
            }
            sPos += step;
            aPos += step;
        }
        return false;
    }
}

/// <summary>Where the listener stands and which way is its right, as the audio thread reads it.</summary>
internal readonly struct ListenerPose(Vector3 p, Vector3 right)
{
    public readonly float X = p.X, Y = p.Y, Z = p.Z;
    public readonly float RightX = right.X, RightY = right.Y, RightZ = right.Z;
}
