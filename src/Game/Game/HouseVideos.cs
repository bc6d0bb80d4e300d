using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>One house film: a fly-over of a mountain the player has not conquered yet.</summary>
public sealed record HouseFilm(MountainDefinition Mountain, bool Daily, float Seconds);

/// <summary>Plays a house film on screen; calls finished once, with true only when it played to its end.</summary>
public interface IHouseFilmPlayer
{
    void Play(HouseFilm film, Action<bool> finished);
}

/// <summary>
/// The game's own rewarded "video" when no ad network can fill (always on a desktop): a short film
/// of a mountain still to conquer, with a countdown and no skip. It pays exactly like a network's
/// video: the reward only when it played through, then the close; closed early, the close alone.
/// It collects nothing and shows nothing from outside, so it needs no answer to the ads question.
/// </summary>
public sealed class HouseRewarded : IRewardedProvider
{
    public const string HouseName = "house";
    public static float FilmSeconds => Tune.F("ads.house.seconds", 10f, 3f, 30f);

    /// <summary>The screen that plays the films; none (head-less without screens): never ready.</summary>
    public static IHouseFilmPlayer? Player
    {
        get => player;
        set
        {
            if (player == value) return;
            player = value;
            PlayerChanged?.Invoke();
        }
    }
    static IHouseFilmPlayer? player;
    static event Action? PlayerChanged;

    /// <summary>A film is on screen now (the ride's pause key leaves it alone).</summary>
    public static bool Playing { get; private set; }
    /// <summary>The frame the last film closed on: that frame's keys belonged to the film.</summary>
    public static long ClosedFrame { get; private set; } = -1;
    public static bool OwnsKeysThisFrame => Playing || ClosedFrame == Time.FrameCount;

    readonly Func<GameSession?> session;
    bool begun, showing;
    int shown;

    public HouseRewarded(Func<GameSession?> session) => this.session = session;

    public string Name => HouseName;
    public string Describe() => HouseName;
    public bool IsReady => begun && !showing && player != null && session() != null;
    public event Action? ReadyChanged;

    public void Begin()
    {
        if (begun) return;
        begun = true;
        PlayerChanged += Changed;
        Changed();
    }

    void Changed() => ReadyChanged?.Invoke();

    /// <summary>Nothing to pass on: no network, no profile.</summary>
    public void SetPersonalized(bool consent) { }

    /// <summary>The next film: today's mountain first, then the campaign's unconquered mountains in turn.</summary>
    public static HouseFilm? FilmFor(GameSession? s, int index)
    {
        if (s == null) return null;
        var open = new List<MountainDefinition>();
        foreach (var m in s.Mountains)
            if (!s.Data.IsConquered(m.id)) open.Add(m);
        int n = open.Count + 1;
        int k = ((index % n) + n) % n;
        return k == 0 ? new HouseFilm(s.TodayMountain(), true, FilmSeconds) : new HouseFilm(open[k - 1], false, FilmSeconds);
    }

    public void Show(Action? onReward, Action? onClosed)
    {
        var p = player;
        var film = IsReady ? FilmFor(session(), shown) : null;
        if (p == null || film == null)
        {
            onClosed?.Invoke();
            return;
        }
        shown++;
        showing = true;
        Playing = true;
        ReadyChanged?.Invoke();
        // back to what it was after: a head-less game keeps its sound paused throughout
        bool wasPaused = AudioListener.Pause;
        AudioListener.Pause = true;
        bool done = false;
        p.Play(film, playedThrough =>
        {
            if (done) return;
            done = true;
            AudioListener.Pause = wasPaused;
            showing = false;
            Playing = false;
            ClosedFrame = Time.FrameCount;
            Log.Info("[Ads] house film " + (playedThrough ? "played through: " : "closed early: ") + film.Mountain.id);
            if (playedThrough) onReward?.Invoke();
            ReadyChanged?.Invoke();
            onClosed?.Invoke();
        });
    }

    /// <summary>Tests: a fresh process.</summary>
    internal static void Reset()
    {
        player = null;
        PlayerChanged = null;
        Playing = false;
        ClosedFrame = -1;
    }
}
