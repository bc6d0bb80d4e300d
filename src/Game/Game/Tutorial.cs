/*
 * Runs the hints that teach a beginner to ride and the ones menu screens show once. Update first
 * expires the hint on view, then, while riding lessons are active, passes the bike to Check, which
 * calls Show when a riding mistake is seen. Show raises one hint at a time and spends a saved
 * allowance through Count. The screen methods instead answer a caller's question directly, without
 * touching CurrentHint. Both halves keep their memory in the session's save data: the counter
 * array tutorialShown and the key list hintsSeen.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>Riding hints for beginners, and the counted one-time hints of the screens.</summary>
public sealed class Tutorial : GameService
{
    /// <summary>
    /// The values index the saved counter array, so renumbering them would give old counts to other
    /// hints. None is −1 and must not reach Count, where it would index out of range.
    /// </summary>
    public enum Hint { None = -1, WeightBack = 0, NoseUp = 1, Spinning = 2, Edge = 3, Brake = 4, LoopOut = 5, FirstUpgrade = 6, OverTheBars = 7, Bail = 8 }

    public const int MaxShows = 3;
    public const int FlipHintShows = 2;
    public const float HoldTime = 3.2f;
    /// <summary>
    /// Measured from the moment the last hint was raised, not from its end: with 3.2 s of display,
    /// 0.8 s stay empty before another may come.
    /// </summary>
    public const float Spacing = 4f;
    /// <summary>
    /// Must stay one above the highest Hint value; Counters lengthens shorter saved arrays to this
    /// size.
    /// </summary>
    public const int Slots = 9;

    /// <summary>The hint to show now as a text key; empty when none.</summary>
    public string Current { get; private set; } = "";
    /// <summary>
    /// Changes together with Current: Show sets both and Update clears both.
    /// </summary>
    public Hint CurrentHint { get; private set; } = Hint.None;

    /// <summary>
    /// Starting at −10 puts the last hint further back than Spacing, so one can show even at time
    /// zero.
    /// </summary>
    float shownAt = -10f, lastAt = -10f;
    float steepTimer, spinTimer;

    static float Now => (float)Time.UnscaledTime;

    /// <summary>
    /// None and FirstUpgrade have no text here and give an empty string.
    /// </summary>
    public static string Text(Hint h) => h switch
    {
        Hint.WeightBack => "Крутяк: наклони телефон к себе — вес назад, больше сцепления",
        Hint.NoseUp => "Нос задирается — наклони телефон от себя и чуть сбрось газ",
        Hint.Spinning => "Буксуешь: приотпусти газ и перенеси вес назад",
        Hint.Edge => "Держись середины — веди руль пальцем слева",
        Hint.Brake => "Катишься назад — жми педаль тормоза под лапкой и газуй снова",
        Hint.LoopOut => "Ты опрокинулся назад. Чтобы не опрокидываться, наклоняй телефон вперёд. Ещё можно стартовать с передачи повыше.",
        Hint.OverTheBars => "Ты перелетел через руль. На спусках и в прыжках наклоняй телефон к себе — вес назад, и нос не клюнет.",
        Hint.Bail => BailOut.HintText(BailTrigger.TipOver),
        _ => "",
    };

    GameSession? Session => game?.Session;

    /// <summary>Riding hints are on until the second campaign mountain falls or the player turns them off.</summary>
    public bool Active
    {
        get
        {
            var s = Session;
            if (s == null || s.Data.settings.tutorialDone) return false;
            return s.Mountains.Count < 2 || !s.Data.IsConquered(s.Mountains[1].id);
        }
    }

    /// <summary>
    /// Returns the live array inside the save data, so a change to an element is a change to the
    /// save. A missing or short array is replaced first, with its old counts copied over.
    /// </summary>
    static int[] Counters(GameSession s)
    {
        var st = s.Data.settings;
        if (st.tutorialShown == null || st.tutorialShown.Length < Slots)
        {
            var grown = new int[Slots];
            st.tutorialShown?.CopyTo(grown, 0);
            st.tutorialShown = grown;
        }
        return st.tutorialShown;
    }

    /// <summary>
    /// Spends one show and writes the save at once; at the limit it changes nothing and returns
    /// false.
    /// </summary>
    static bool Count(GameSession s, Hint h, int max)
    {
        var c = Counters(s);
        if (c[(int)h] >= max) return false;
        c[(int)h]++;
        s.WriteFile();
        return true;
    }

    /// <summary>Counts and saves one show of a hint given at most <paramref name="max"/> times.</summary>
    public bool CountShow(Hint h, int max) => Session is { } s && Count(s, h, max);

    /// <summary>Raises a riding hint unless one shows, the last came under 4 s ago, or it is used up.</summary>
    public bool Show(Hint h)
    {
        // Count stands last because it has a side effect: a hint refused for any earlier reason
        // must not use up one of its shows.
        if (CurrentHint != Hint.None || Now - lastAt < Spacing || Session is not { } s || !Count(s, h, MaxShows)) return false;
        CurrentHint = h;
        Current = Text(h);
        shownAt = lastAt = Now;
        Haptics.Impact(0.3f);
        return true;
    }

    protected override void Update()
    {
        // Expiry comes before the early return below, so a hint still disappears after the ride
        // stops.
        if (CurrentHint != Hint.None && Now - shownAt > HoldTime)
        {
            CurrentHint = Hint.None;
            Current = "";
        }
        var run = game?.Run;
        var bike = run?.Bike;
        // Active is false without a session, so once it holds, game is not null; a non-null bike
        // likewise means a non-null run.
        if (!Active || game!.Screen != GameScreen.Riding || bike == null || run!.State != RunState.Riding)
        {
            // Without this, half-counted time from one ride would carry over into the next.
            steepTimer = spinTimer = 0f;
            return;
        }
        Check(bike, Time.DeltaTime);
    }

    /// <summary>
    /// The tests run in order and Show takes one hint at a time, so the earliest match wins within
    /// a frame.
    /// </summary>
    void Check(BikeController bike, float dt)
    {
        // nose up
        if (bike.PitchToGround < -25f && bike.Throttle > 0.3f && bike.Rear.Grounded) Show(Hint.NoseUp);

        // a steep climb sitting upright: only a tilted phone can move the weight
        var input = game!.Input;
        bool tilt = input != null && input.tiltEnabled && input.HasTiltSensor;
        if (tilt && MathX.Angle(bike.GroundNormal, Vector3.UnitY) > 24f && bike.Speed > 1.5f && bike.RiderShift < 0.3f)
        {
            steepTimer += dt;
            // The timer restarts even when Show refuses, so the next attempt needs another full
            // 1.2 s of the same riding.
            if (steepTimer > 1.2f) { Show(Hint.WeightBack); steepTimer = 0f; }
        }
        else steepTimer = 0f;

        var rear = bike.Rear;
        // Rim speed minus ground speed: angular velocity 12 at radius 0.3 gives 3.6, and at ground
        // speed 0.5 the slip is 3.1, above the limit of 2. A wheel in the air counts as no slip.
        float slip = rear.Grounded ? MathF.Abs(rear.AngularVelocity * rear.Radius - rear.LongitudinalSpeed) : 0f;
        if (bike.Throttle > 0.5f && slip > 2f && bike.Speed < 0.8f)
        {
            spinTimer += dt;
            if (spinTimer > 1.5f) { Show(Hint.Spinning); spinTimer = 0f; }
        }
        else spinTimer = 0f;

        var track = game.Track;
        if (track != null && track.Definition != null && bike.Speed > 2f)
        {
            float d = game.Run.CurrentDistance;
            if (d > track.SlopeStartDistance && MathF.Abs(Lateral(track, d, bike.Transform.Position)) > track.WidthAt(d) * 0.5f - 1.2f)
                Show(Hint.Edge);
        }
    }

    /// <summary>Signed distance across the track from the centre line at <paramref name="d"/>.</summary>
    public static float Lateral(MountainTrack track, float d, Vector3 p)
    {
        track.GetPose(d, out var at, out _);
        // The cross product with the up axis is horizontal, so height differences drop out. It
        // shrinks to zero for a vertical heading, which is why the length is tested before
        // dividing.
        var across = Vector3.Cross(Vector3.UnitY, track.HeadingAt(d));
        float len = across.Length();
        return len > 1e-4f ? Vector3.Dot(p - at, across / len) : 0f;
    }

    // ---- one-time hints of the screens ----

    /// <summary>The results screen's hint after a flip: each kind of flip is explained once, and
    /// both together share one counter of two.</summary>
    public Hint CrashHint(CrashReason reason, MountainDefinition? mountain)
    {
        var h = reason switch { CrashReason.LoopOut => Hint.LoopOut, CrashReason.OverTheBars => Hint.OverTheBars, _ => Hint.None };
        if (h == Hint.None || Session is not { } s || s.Data.settings.tutorialDone) return Hint.None;
        var seen = CrashHintKey(h);
        // The seen test comes first, so a repeated kind of flip does not spend the shared counter,
        // which lives in LoopOut's slot.
        if (s.Data.hintsSeen.Contains(seen) || !Count(s, Hint.LoopOut, FlipHintShows)) return Hint.None;
        s.Data.hintsSeen.Add(seen);
        s.WriteFile();
        return h;
    }

    /// <summary>
    /// The enum member's name becomes part of a saved key, as in "crash:LoopOut"; renaming the
    /// member would make seen hints come back.
    /// </summary>
    public static string CrashHintKey(Hint h) => "crash:" + h;

    /// <summary>
    /// The prefixes keep this key and the mountain key apart in hintsSeen, since both are built
    /// from a mountain id.
    /// </summary>
    public static string UpgradeHintKey(string id) => "upgrade:" + id;
    public static string MountainHintKey(string id) => "mountain:" + id;

    public static bool AllUpgradesMaxed(SaveData data)
    {
        foreach (UpgradeType t in Enum.GetValues<UpgradeType>())
            if (data.upgrades.Get(t) < BikeUpgrades.MaxLevel(t)) return false;
        return true;
    }

    /// <summary>
    /// A true answer is given once per mountain, because the key is saved before returning; ask
    /// only when the hint will be shown. Mountains with a hint text of their own are left to
    /// PendingMountainHint.
    /// </summary>
    public bool UpgradeFailsHint(MountainDefinition? m, bool finished)
    {
        if (m == null || finished || Session is not { } s || s.Data.settings.tutorialDone || !string.IsNullOrEmpty(m.hint) || !s.IsCampaignMountain(m))
            return false;
        var r = s.Data.Find(m.id);
        if (r == null || r.conquered || r.attempts < Tune.I("hint.upgradeFails", 3, 1, 100)) return false;
        var key = UpgradeHintKey(m.id);
        if (s.Data.hintsSeen.Contains(key) || AllUpgradesMaxed(s.Data)) return false;
        s.Data.hintsSeen.Add(key);
        s.WriteFile();
        return true;
    }

    /// <summary>
    /// A true answer uses up the single show. Any upgrade at level 2 or higher rules the step out.
    /// </summary>
    public bool FirstUpgradeStep(bool affordable)
    {
        if (!affordable || Session is not { } s || s.Data.settings.freeUpgrades) return false;
        foreach (UpgradeType t in Enum.GetValues<UpgradeType>())
            if (s.Data.upgrades.Get(t) >= 2) return false;
        var c = Counters(s);
        if (c[(int)Hint.FirstUpgrade] > 0) return false;
        c[(int)Hint.FirstUpgrade] = 1;
        s.WriteFile();
        return true;
    }

    /// <summary>
    /// Only asks and records nothing, so the same text returns until MarkMountainHint is called or
    /// another condition ends it.
    /// </summary>
    public string? PendingMountainHint(MountainDefinition? m)
    {
        if (m == null || string.IsNullOrEmpty(m.hint) || Session is not { } s || CustomMountains.IsCustom(m.id) || s.Data.IsConquered(m.id) || AllUpgradesMaxed(s.Data)
            || s.Data.hintsSeen.Contains(MountainHintKey(m.id)))
            return null;
        return m.hint;
    }

    public void MarkMountainHint(MountainDefinition? m)
    {
        if (m == null || Session is not { } s) return;
        var key = MountainHintKey(m.id);
        if (!s.Data.hintsSeen.Contains(key)) s.Data.hintsSeen.Add(key);
        s.WriteFile();
    }
}
