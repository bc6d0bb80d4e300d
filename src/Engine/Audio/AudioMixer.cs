using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Audio;

/// <summary>
/// The software mixer of one scene: sums its playing sources, applies the listener's volume, pause
/// and filters. Render runs on the audio thread (or the null sink, or a test) and allocates nothing;
/// Publish runs on the frame thread in the scene's audio phase.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Largest buffer one pass of sources and filters sees; longer requests are cut into such.</summary>
    public const int BlockFrames = 1024;

    readonly List<AudioSource> sourceList = new();
    readonly List<AudioListener> listeners = new();
    volatile AudioSource[] sources = [];
    volatile float volume = 1f;
    volatile bool paused;
    volatile float lx, ly, lz, rx = 1f, ry, rz;
    readonly FilterChain listenerChain = new();
    readonly float[] scratch, mixListener, mixDirect;
    readonly PeakLimiter limiter;
    float[][] stemListener = [], stemDirect = [], stemOut = [];
    volatile bool limit = true;
    long framesRendered;
    [ThreadStatic] static int renderRate;

    /// <summary>On the audio thread inside a render: the rate of the mix being made (filters read it); else the output's.</summary>
    public static int CurrentRate => renderRate > 0 ? renderRate : AudioOutput.SampleRate;

    public int SampleRate { get; }
    public int Channels { get; }
    public Scene Scene { get; }

    /// <summary>Sample frames rendered so far (audio thread writes, anyone reads).</summary>
    public long FramesRendered => Volatile.Read(ref framesRendered);

    /// <summary>The mixer of a scene, made at the output's rate on first use.</summary>
    public static AudioMixer For(Scene scene) => scene.GetSystem(s => new AudioMixer(s, AudioOutput.SampleRate, AudioOutput.Channels));

    public AudioMixer(Scene scene, int sampleRate, int channels)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        Scene = scene;
        SampleRate = sampleRate;
        Channels = channels;
        scratch = new float[BlockFrames * channels];
        mixListener = new float[BlockFrames * channels];
        mixDirect = new float[BlockFrames * channels];
        limiter = new PeakLimiter(channels, sampleRate);
        scene.AudioPhase += Publish;
    }

    /// <summary>Scales every source except those that ignore the listener volume; 0..1.</summary>
    public float ListenerVolume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>While paused nothing sounds and no source moves on.</summary>
    public bool ListenerPaused { get => paused; set => paused = value; }

    /// <summary>The master limiter after the listener's filters (on by default); off leaves the raw sum.</summary>
    public bool MasterLimiter { get => limit; set { limit = value; if (!value) limiter.Reset(); } }

    /// <summary>The gain the master limiter applies now (1 when nothing is limited).</summary>
    public float LimiterGain => limiter.Gain;

    public int SourceCount => sources.Length;

    /// <summary>The sources now in the mix (frame thread).</summary>
    public IReadOnlyList<AudioSource> Sources => sourceList;

    /// <summary>
    /// Keeps stems 1..count apart for analysis: each holds, after a render of at most one block, what
    /// the sources with that <see cref="AudioSource.Stem"/> gave (before the listener's filters and
    /// the limiter). Call before rendering; tools only.
    /// </summary>
    public void KeepStems(int count)
    {
        Func<float[][]> make = () => Enumerable.Range(0, count + 1).Select(_ => new float[BlockFrames * Channels]).ToArray();
        stemListener = make();
        stemDirect = make();
        stemOut = make();
    }

    /// <summary>A kept stem's samples of the last block rendered (interleaved).</summary>
    public ReadOnlySpan<float> StemOf(int stem, int frames) => stemOut[stem].AsSpan(0, frames * Channels);

    internal void Add(AudioSource s)
    {
        if (sourceList.Contains(s)) return;
        sourceList.Add(s);
        s.Publish();
        sources = sourceList.ToArray();
    }

    internal void Remove(AudioSource s)
    {
        if (sourceList.Remove(s)) sources = sourceList.ToArray();
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
        PublishListener();
    }

    internal void RemoveListener(AudioListener l)
    {
        listeners.Remove(l);
        PublishListener();
    }

    /// <summary>The listener the mix is heard through: the first enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Frame thread: hands positions, axes and filter chains to the audio thread.</summary>
    public void Publish()
    {
        PublishListener();
        foreach (var s in sourceList) s.Publish();
    }

    void PublishListener()
    {
        var l = Listener;
        if (l == null)
        {
            lx = ly = lz = 0f; rx = 1f; ry = rz = 0f;
            listenerChain.Clear();
            return;
        }
        var p = l.Transform.Position;
        var r = l.Transform.Right;
        lx = p.X; ly = p.Y; lz = p.Z;
        rx = r.X; ry = r.Y; rz = r.Z;
        listenerChain.Refresh(l.SceneObject);
        listenerChain.ReportFaults("the listener");
    }

    /// <summary>Publishes, then renders: the offline render for tests and tools.</summary>
    public void RenderOffline(Span<float> interleaved)
    {
        Publish();
        Render(interleaved);
    }

    /// <summary>Audio thread: fills interleaved frames at SampleRate and Channels.</summary>
    public void Render(Span<float> output)
    {
        int ch = Channels;
        int total = output.Length / ch;
        var srcs = sources;
        renderRate = SampleRate;
        for (int off = 0; off < total; off += BlockFrames)
        {
            int n = Math.Min(BlockFrames, total - off);
            var block = output.Slice(off * ch, n * ch);
            if (paused) { block.Clear(); continue; }
            var ml = mixListener.AsSpan(0, n * ch);
            var md = mixDirect.AsSpan(0, n * ch);
            ml.Clear();
            md.Clear();
            var pose = new ListenerPose(new Vector3(lx, ly, lz), new Vector3(rx, ry, rz));
            float v = volume;
            int stems = stemOut.Length;
            if (stems == 0)
                for (int i = 0; i < srcs.Length; i++) srcs[i].Mix(this, scratch, ml, md, n, pose);
            else
            {
                for (int k = 1; k < stems; k++) { stemListener[k].AsSpan(0, n * ch).Clear(); stemDirect[k].AsSpan(0, n * ch).Clear(); }
                for (int i = 0; i < srcs.Length; i++)
                {
                    int k = srcs[i].Stem;
                    if (k > 0 && k < stems) srcs[i].Mix(this, scratch, stemListener[k].AsSpan(0, n * ch), stemDirect[k].AsSpan(0, n * ch), n, pose);
                    else srcs[i].Mix(this, scratch, ml, md, n, pose);
                }
                for (int k = 1; k < stems; k++)
                {
                    var sl = stemListener[k]; var sd = stemDirect[k]; var so = stemOut[k];
                    for (int i = 0; i < n * ch; i++) { so[i] = sl[i] * v + sd[i]; ml[i] += sl[i]; md[i] += sd[i]; }
                }
            }
            for (int i = 0; i < block.Length; i++) block[i] = ml[i] * v + md[i];
            listenerChain.Run(block, ch);
            if (limit) limiter.Process(block, SampleRate);
        }
        if (total * ch < output.Length) output[(total * ch)..].Clear();
        Volatile.Write(ref framesRendered, framesRendered + total);
    }
}
