/*
 * Runs a one-time camera flight over the first mountain while the bike waits at the start.
 * TryBegin checks the conditions, records the intro as seen, holds the start and hands the flight
 * to the chase camera. Update then advances the clock until time runs out, the camera stops or the
 * ride changes. Those endings, Skip and OnDisable all go through End, which releases the camera,
 * normally lets the bike start and logs the result.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>The camera flies along the first mountain once, before a new player's first ride.</summary>
public sealed class IntroFlyover : GameService
{
    /// <summary>The camera flies along the mountain before the first ride; the HUD's tests set it directly.</summary>
    public bool Active { get; set; }
    public int Shown { get; private set; }
    float clock, duration;
    /// <summary>
    /// A value set from outside, which overrides the clock until the next begin or end clears it.
    /// </summary>
    float? shownProgress;
    BikeController? bike;

    public static new bool Enabled => Tune.I("intro.flyover", 1, 0, 1) != 0;
    public static float Seconds => Tune.F("intro.flyoverSeconds", 3.5f, 1f, 12f);

    /// <summary>0..1 along the fly-over.</summary>
    public float Progress
    {
        get => shownProgress ?? (!Active || duration <= 0f ? 0f : Math.Clamp(clock / duration, 0f, 1f));
        set => shownProgress = value;
    }

    public static bool ShouldShow(GameSession? s, MountainDefinition? m)
    {
        // Only a player with no attempts on the first mountain and no conquered mountain
        // qualifies, so older saves without the introSeen flag do not get the flight.
        if (!Enabled || s == null || m == null || s.Data.introSeen) return false;
        if (s.Mountains.Count == 0 || s.Mountains[0].id != m.id) return false;
        var r = s.Data.Find(m.id);
        return (r == null || r.attempts <= 0) && s.CampaignConquered == 0;
    }

    public bool TryBegin(bool fromUi)
    {
        var g = game;
        if (g?.Run is not { State: RunState.Ready } run || run.Bike == null) return false;
        // a self-riding bike rides at once
        if (!fromUi || g.AutoRideEnabled || !ShouldShow(g.Session, g.CurrentMountain)) return false;
        if (run.chaseCamera == null || g.Track == null) return false;
        // Saved before the flight starts, so quitting halfway does not bring it back. The checks
        // that can refuse must therefore stay above this line.
        g.Session.Data.introSeen = true;
        g.Session.WriteFile();
        bike = run.Bike;
        duration = Seconds;
        Active = true;
        shownProgress = null;
        Shown++;
        clock = 0f;
        run.HoldStart = true;
        run.chaseCamera.BeginIntro(g.Track, duration);
        return true;
    }

    public void Skip()
    {
        if (Active) End(false);
    }

    protected override void Update()
    {
        // Active can be set directly without a bike; then there is no flight to advance or end.
        if (!Active || bike == null) return;
        var g = game!;
        // A pause freezes the clock but keeps the flight, so this test must come before the one
        // that ends it on leaving the riding screen.
        if (g.Screen == GameScreen.Paused) return;
        var run = g.Run;
        if (g.Screen != GameScreen.Riding || run == null || run.Bike != bike || run.State != RunState.Ready)
        {
            End(false);
            return;
        }
        clock += Time.DeltaTime;
        var cam = run.chaseCamera;
        // A camera that is gone or has finished its own intro also counts as watched.
        if (clock >= duration || cam == null || !cam.IntroActive) End(true);
    }

    void End(bool watched)
    {
        Active = false;
        shownProgress = null;
        var g = game;
        var run = g?.Run;
        run?.chaseCamera?.EndIntro();
        // the tour holds the start from here: a throttle held through the fly-over would launch before it begins
        if (run != null && !(g!.Tour != null && (g.Tour.Active || g.Tour.DueFor(run.Bike)))) run.HoldStart = false;
        var e = Analytics.New("intro").Set("r", watched ? "done" : "skip").Set("m", g?.CurrentMountain?.id ?? "").Set("sec", clock);
        Analytics.Instance?.Commit(e);
        bike = null;
    }

    protected override void OnDisable()
    {
        if (Active && bike != null) End(false);
    }
}
