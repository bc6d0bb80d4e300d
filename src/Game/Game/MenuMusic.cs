using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game;

/// <summary>
/// The music of every screen but the ride's own: the tracks of "Audio/Music" in an order shuffled
/// anew for each pass, the next fading in over the last 2 s of the current, all music fading in
/// and out over 1.2 s of real time when the screen or the setting changes.
/// </summary>
public sealed class MenuMusic : Component
{
    public const float FullVolume = 0.35f;
    const float CrossFade = 2f;

    public float volume = FullVolume;
    public float fadeSeconds = 1.2f;

    AudioSource? a, b;
    AudioClip[] clips = [];
    readonly List<int> order = new();
    readonly List<int> pool = new();
    int cursor;
    bool wantPlaying;
    float level;

    /// <summary>The player wants music; its own switch, so turning it off fades instead of freezing a track.</summary>
    public new bool Enabled { get; set; } = true;

    public bool WantPlaying => wantPlaying;
    public float Level => level;
    public AudioSource? A => a;
    public AudioSource? B => b;
    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>Indices of the tracks started, in order (bounded).</summary>
    public readonly List<int> Started = new(256);

    protected override void Awake()
    {
        a = MakeSource();
        b = MakeSource();
        var list = new List<AudioClip>();
        foreach (var name in Resources.List("Audio/Music"))
        {
            var clip = Resources.Load<AudioClip>("Audio/Music/" + name);
            if (clip != null && clip.Samples > 0) list.Add(clip);
        }
        clips = list.ToArray();
    }

    AudioSource MakeSource()
    {
        var s = AddComponent<AudioSource>();
        s.SpatialBlend = 0f;
        s.Loop = false;
        s.Volume = 0f;
        return s;
    }

    /// <summary>Tests give their own tracks.</summary>
    public void UseClips(AudioClip[] tracks)
    {
        clips = tracks;
        order.Clear();
        cursor = 0;
    }

    public void OnScreen(GameScreen screen) =>
        wantPlaying = screen is not (GameScreen.Riding or GameScreen.Paused or GameScreen.Replay);

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of the fades and the chaining.</summary>
    public void Step(float dt)
    {
        if (clips.Length == 0 || a == null || b == null) return;
        bool want = wantPlaying && Enabled && volume > 0.001f;
        level = MathX.MoveTowards(level, want ? 1f : 0f, dt / fadeSeconds);
        if (want && !a.IsPlaying && !b.IsPlaying) StartNext(a);

        bool ap = a.IsPlaying, bp = b.IsPlaying;
        AudioSource current = ap && !bp ? a : !ap ? b : a.Time > b.Time ? a : b;
        AudioSource next = current == a ? b : a;
        var clip = current.Clip;
        float remaining = clip == null ? 0f : clip.Length - current.Time;
        if (clip != null && current.IsPlaying && !next.IsPlaying && want && remaining < CrossFade)
        {
            StartNext(next);
        }
        float fadeOut = clip == null ? 1f : Math.Clamp(remaining * 0.5f, 0f, 1f);
        bool nextPlays = next.IsPlaying;
        current.Volume = level * volume * (nextPlays ? fadeOut : 1f);
        if (nextPlays) next.Volume = volume * level * Math.Clamp(next.Time * 0.5f, 0f, 1f);
        if (!want && level <= 0f)
        {
            a.Stop();
            b.Stop();
        }
    }

    void StartNext(AudioSource source)
    {
        int index;
        if (cursor < order.Count) index = order[cursor++];
        else
        {
            order.Clear();
            pool.Clear();
            for (int i = 0; i < clips.Length; i++) pool.Add(i);
            while (pool.Count > 0)
            {
                int k = Random.Shared.Next(pool.Count);
                order.Add(pool[k]);
                pool.RemoveAt(k);
            }
            cursor = 1;
            index = order[0];
        }
        if (Started.Count < Started.Capacity) Started.Add(index);
        source.Clip = clips[index];
        source.Volume = 0f;
        source.Play();
    }
}
