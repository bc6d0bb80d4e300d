/*
 * Watches the game and writes its events: what changed on a visit to the settings or the garage,
 * and what happened between the start and the end of a ride. Screen changes reach OnScreen, which
 * compares snapshots taken on entry and on leaving. Run states reach OnRunState, which opens a
 * ride with BeginRide and closes it with EndRide, while FollowRide polls once per Tick for the
 * current run, frame times, ghosts and the controls tour. The flag rideOpen ties these paths
 * together: several of them may report the same end, and only the first one writes it.
 */
using System.Globalization;
using System.Reflection;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// The game's own events: the launch, screens, settings and garage changes, every ride from
// start to end with its frame rate, exceptions and low memory.
public sealed partial class Analytics
{
    /// <summary>The ride means of the performance scalers, as the ride-performance event reports them.</summary>
    public readonly record struct RidePerf(float CpuMs, float GpuMs, float Scale, float BaseScale, float PhysicsMs, float ScriptsMs,
        float RenderMs, float UiMs, float WaitMs, float FixedPerFrame, float GcKb, int ThermalMax, int ThermalLevelMax, int ProfileFrames, string ProfileSummary);

    /// <summary>
    /// The scalers' hooks: reset their ride statistics at ride start, read them at ride end. Until
    /// the scalers keep statistics, a ride reports zeros at full scale.
    /// </summary>
    public static Action? ResetRidePerf;
    public static Func<RidePerf>? ReadRidePerf;

    /// <summary>
    /// The run whose StateChanged this component listens to. Change it through Follow, so the
    /// handler moves along with it.
    /// </summary>
    RunManager? run;
    bool rideOpen;
    /// <summary>
    /// Stays set after the ride closes, until the next BeginRide: EndRide clears rideOpen first and
    /// still needs the id for its two events.
    /// </summary>
    string rideMountain = "";
    /// <summary>
    /// The first four belong to one ride and start again in BeginRide; ridesInSession starts again
    /// on a resume, while errors keeps counting towards its cap.
    /// </summary>
    int rideAttempt, frames, slowFrames, ghostsSeen, ridesInSession, errors;
    double rideStart;
    /// <summary>
    /// Sum of the counted frames' lengths, the divisor of the mean frame rate. FollowRide has a
    /// parameter of the same name, hence the "this." there.
    /// </summary>
    double frameSeconds;
    GameScreen lastScreen = GameScreen.Menu;
    /// <summary>
    /// Taken on entering the screen and set back to null once compared on leaving it, so null means
    /// there is nothing to compare.
    /// </summary>
    List<KeyValuePair<string, string>>? settingsBefore, garageBefore;

    internal bool RideOpen => rideOpen;

    /// <summary>
    /// Called by the first Tick that finds a session, not from Start, because every value here is
    /// read from the save data.
    /// </summary>
    void WriteLaunch(GameSession s)
    {
        int summits = 0;
        // A mountain without a record gives null, which the comparison with true counts as not
        // conquered.
        foreach (var m in s.Mountains) if (s.Data.Find(m.id)?.conquered == true) summits++;
        Commit(New("launch").Set("launch", s.Data.launches).Set("dsi", Dsi).Set("runs", s.Data.stats.runs).Set("summits", summits)
            .Set("money", s.Data.money).Set("upg", UpgradeSum(s.Data)).Set("bike", s.Data.bike)
            .Set("x", "mem=" + DeviceInfo.SystemMemoryMb.ToString(CultureInfo.InvariantCulture) + ";gpu=" + Cut(DeviceInfo.GraphicsDeviceName, 40)));
        // The full list is the baseline; later "settings" events with "change" carry only the
        // differing pairs.
        Commit(New("settings").Set("r", "launch").Set("x", Text(SettingsSnapshot(s.Data.settings))));
        flushWanted = true;
    }

    /// <summary>
    /// Any public field added to GameSettings is reported from then on, unless it is named here or
    /// starts with "debug": keep personal text out by extending this list. Reflection promises no
    /// order, so the metadata token fixes it.
    /// </summary>
    static readonly FieldInfo[] settingFields = typeof(GameSettings).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name is not ("nick" or "mutedNicks" or "nickFromAccount" or "tutorialShown") && !f.Name.StartsWith("debug", StringComparison.Ordinal))
        .OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>Every reported setting as text, in declaration order.</summary>
    public static List<KeyValuePair<string, string>> SettingsSnapshot(GameSettings? settings)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (settings == null) return list;
        foreach (var f in settingFields)
        {
            var v = f.GetValue(settings);
            // Invariant culture keeps the decimal point the same on every device. Floats are
            // rounded to two places, so 0.701 and 0.704 both read "0.7" and Diff sees no change
            // between them.
            var text = v switch
            {
                float x => x.ToString("0.##", CultureInfo.InvariantCulture),
                bool b => b ? "1" : "0",
                IFormattable o => o.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? "",
            };
            list.Add(new(f.Name, text));
        }
        return list;
    }

    /// <summary>
    /// Two pairs a=1 and b=0 become "a=1;b=0"; no pairs give an empty text, which Event.Set leaves
    /// out.
    /// </summary>
    public static string Text(IEnumerable<KeyValuePair<string, string>> pairs) => string.Join(";", pairs.Select(p => p.Key + "=" + p.Value));

    /// <summary>The pairs of after that are new or differ from before.</summary>
    public static List<KeyValuePair<string, string>> Diff(IEnumerable<KeyValuePair<string, string>> before, IEnumerable<KeyValuePair<string, string>> after)
    {
        // From a=1, b=2 to a=1, b=3, c=4 the result is b=3, c=4, in the order of after. A key that
        // is missing from after is not reported.
        var old = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in before) old[k] = v;
        return after.Where(p => !old.TryGetValue(p.Key, out var v) || v != p.Value).ToList();
    }

    static readonly UpgradeType[] upgradeTypes = Enum.GetValues<UpgradeType>();

    /// <summary>
    /// Upgrades are keyed by their enum name and hold a plain integer; OnScreen relies on both to
    /// tell them from the other items.
    /// </summary>
    public static List<KeyValuePair<string, string>> GarageSnapshot(SaveData d)
    {
        var list = new List<KeyValuePair<string, string>>
        {
            new("bike", d.bike), new("livery", I(d.livery)), new("helmet", I(d.helmet)), new("jacket", I(d.jacket)), new("gloves", I(d.gloves)),
        };
        foreach (var t in upgradeTypes) list.Add(new(t.ToString(), I(d.upgrades.Get(t))));
        return list;
    }

    public static int UpgradeSum(SaveData d) => upgradeTypes.Sum(t => d.upgrades.Get(t));

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    void OnScreen(GameScreen screen)
    {
        var s = game?.Session;
        if (s != null)
        {
            // During this call lastScreen is still the screen being left, so it must not be
            // updated before both comparisons.
            if (lastScreen == GameScreen.Settings && settingsBefore != null)
            {
                var diff = Diff(settingsBefore, SettingsSnapshot(s.Data.settings));
                if (diff.Count > 0) Commit(New("settings").Set("r", "change").Set("x", Text(diff)));
                settingsBefore = null;
            }
            if (lastScreen == GameScreen.Garage && garageBefore != null)
            {
                foreach (var (k, v) in Diff(garageBefore, GarageSnapshot(s.Data)))
                {
                    if (Enum.TryParse<UpgradeType>(k, out _))
                        Commit(New("upgrade").Set("r", k).Set("level", int.Parse(v, CultureInfo.InvariantCulture)).Set("money", s.Data.money).Set("runs", s.Data.stats.runs));
                    else Commit(New("garage").Set("r", k).Set("x", v).Set("runs", s.Data.stats.runs));
                }
                garageBefore = null;
            }
            // New snapshots come after the comparisons; taken earlier, they would overwrite the
            // one still to be compared.
            if (screen == GameScreen.Garage) garageBefore = GarageSnapshot(s.Data);
            if (screen == GameScreen.Settings) settingsBefore = SettingsSnapshot(s.Data.settings);
        }
        // These five screens belong to a ride and leave it open. Going anywhere else ends it as a
        // quit with the screen's name as the detail, except the replay, which leaves the ride open
        // but still gets its "screen" event.
        if (rideOpen && screen is not (GameScreen.Riding or GameScreen.Paused or GameScreen.Results or GameScreen.Loading or GameScreen.Finale))
        {
            if (screen != GameScreen.Replay) EndRide("quit", screen.ToString());
        }
        else if (rideOpen)
        {
            lastScreen = screen;
            return;
        }
        if (screen is GameScreen.Map or GameScreen.Garage or GameScreen.Settings or GameScreen.Replay or GameScreen.Custom or GameScreen.Editor or GameScreen.Profile)
            Commit(New("screen").Set("r", screen.ToString()));
        lastScreen = screen;
    }

    /// <summary>
    /// Runs every Tick, so the early return keeps the handler from being added twice. The old run
    /// is released before the new one is taken; null only releases, as OnDestroy needs.
    /// </summary>
    void Follow(RunManager? next)
    {
        if (run == next) return;
        if (run != null) run.StateChanged -= OnRunState;
        run = next;
        if (run != null) run.StateChanged += OnRunState;
    }

    void FollowRide(float frameSeconds)
    {
        Follow(game?.Run);
        FollowTour();
        if (!rideOpen || run == null) return;
        // Only real riding at full speed counts: paused, loading or slowed-down frames would
        // distort the mean.
        if (game!.Screen == GameScreen.Riding && run.State == RunState.Riding && Engine.Core.Time.TimeScale > 0.99f)
        {
            frames++;
            this.frameSeconds += frameSeconds;
            // Slower than 30 frames a second: a frame of 0.040 s counts, one of 0.020 s does not.
            if (frameSeconds > 1f / 30f) slowFrames++;
        }
        // Keeps the highest number seen at once, since the count may have dropped by the time the
        // ride ends.
        ghostsSeen = Math.Max(ghostsSeen, Ghosts.Instance?.Riders.Count ?? 0);
    }

    void OnRunState(RunState state)
    {
        switch (state)
        {
            case RunState.Ready:
                // Ready during an open ride is a restart. The old ride must be closed first,
                // because BeginRide zeroes the counters that EndRide reports.
                if (rideOpen) EndRide("quit", "restart");
                BeginRide();
                break;
            case RunState.Riding:
                // Moves the start from loading to the first moment of riding. After a continue the
                // start stays, so "sec" spans the whole ride.
                if (run != null && run.Continues == 0) rideStart = Clock();
                break;
            case RunState.Crashed:
                // While a continue is on offer the ride stays open: either riding goes on, or
                // RunEnded closes it with the same crash reason.
                if (game?.Continue != null && game.Continue.Pending) break;
                EndRide(run!.CrashReason.ToString(), null);
                break;
            case RunState.Finished:
                EndRide("summit", null);
                break;
        }
    }

    /// <summary>The ride flow resolved a crash the continue offer held back, and the player did not continue.</summary>
    public void RunEnded()
    {
        if (run != null) EndRide(run.CrashReason.ToString(), null);
    }

    /// <summary>
    /// The first match wins, so the order of the tests decides for a mountain that fits more than
    /// one; "campaign" is what remains.
    /// </summary>
    string Kind(GameSession s, MountainDefinition? m)
    {
        if (m == null || string.IsNullOrEmpty(m.id)) return "test";
        if (DailyMountain.IsDaily(m.id)) return "daily";
        if (CustomMountains.IsCustom(m.id)) return "custom";
        if (GameSession.IsUnconquerable(m)) return "unconquerable";
        if (s.Training.Any(t => t.id == m.id)) return "training";
        return "campaign";
    }

    /// <summary>A ride starts (run state Ready on the loading or riding screen): the scalers' ride statistics start again.</summary>
    public void BeginRide()
    {
        var s = game?.Session;
        if (game == null || s == null || game.Screen is not (GameScreen.Loading or GameScreen.Riding)) return;
        var m = game.CurrentMountain;
        rideMountain = m?.id ?? "";
        rideOpen = true;
        // Three recorded attempts make this the fourth. It is fixed here so that ride_end carries
        // the same number as ride_start even if the record moves on during the ride.
        rideAttempt = rideMountain.Length > 0 ? s.Data.Record(rideMountain).attempts + 1 : 1;
        frames = slowFrames = ghostsSeen = 0;
        frameSeconds = 0;
        // A first value for rides that are quit before they reach Riding, which sets it again.
        rideStart = Clock();
        ResetRidePerf?.Invoke();
        ridesInSession++;
        Commit(New("ride_start").Set("m", rideMountain).Set("r", Kind(s, m)).Set("attempt", rideAttempt).Set("bike", s.Data.bike)
            .Set("upg", UpgradeSum(s.Data)).Set("easy", s.Data.settings.easyMode).Set("tilt", s.Data.settings.tiltEnabled)
            .Set("injured", s.Injured).Set("runs", s.Data.stats.runs).Set("tour", TourActive).Set("x", run != null && run.GearLocked ? "autogear" : null));
    }

    bool TourActive => game?.Tour?.Active ?? false;

    /// <summary>
    /// What the last poll saw of the tour. FollowTour compares the live tour with these to notice a
    /// new step or the stop.
    /// </summary>
    bool tourActive, tourLesson;
    ControlsTour.Step tourStep = ControlsTour.Step.None;
    int tourIndex, tourCount;

    /// <summary>One "tour" event for each step the controls tour shows, one "tour_end" when it stops: done or skipped.</summary>
    void FollowTour()
    {
        var tour = game?.Tour;
        if (tour == null) return;
        if (tour.Active)
        {
            if (tourActive && tour.Current == tourStep) return;
            tourStep = tour.Current;
            tourActive = true;
            tourIndex = tour.Index;
            // the flow is forgotten when the tour ends: its length is kept for the end's verdict
            tourCount = tour.Count;
            Commit(New("tour").Set("r", tourStep.ToString()).Set("step", tourIndex).Set("m", rideMountain)
                .Set("x", tour.GearLesson ? "lesson" : run != null && run.GearLocked ? "autogear" : null));
            tourLesson = tour.GearLesson;
            return;
        }
        if (!tourActive) return;
        tourActive = false;
        // A gear lesson is done once the bike is in a gear above 0. Any other tour is done if its
        // last step was showing: of 5 steps, index 4 is done and index 3 a skip.
        bool done = tourLesson ? (run?.Gear ?? 0) > 0 : tourIndex >= tourCount - 1;
        Commit(New("tour_end").Set("r", done ? "done" : "skip").Set("x", tourLesson ? "lesson" : tourStep.ToString()).Set("step", tourIndex));
        tourLesson = false;
        tourStep = ControlsTour.Step.None;
    }

    void EndRide(string result, string? extra)
    {
        if (!rideOpen) return;
        rideOpen = false;
        var s = game?.Session;
        // A detail from the caller wins; otherwise a ride with two continues gets "cont=2".
        if (extra == null && run != null && run.Continues > 0) extra = "cont=" + I(run.Continues);
        var e = New("ride_end").Set("m", rideMountain).Set("r", result).Set("x", extra).Set("attempt", rideAttempt)
            .Set("progress", run?.Progress ?? 0).Set("time", run?.RunTime ?? 0).Set("dist", run?.BestDistance ?? 0).Set("speed", run?.MaxSpeed ?? 0)
            .Set("sec", Clock() - rideStart).Set("ghosts", ghostsSeen).Set("tour", TourActive).Set("runs", s?.Data.stats.runs ?? 0);
        // Too few frames give no usable mean. 600 frames in 12 s report 50 fps, and 30 slow ones
        // among them 5 percent. The ride_perf event is queued ahead of its ride_end.
        if (frames > 30)
        {
            double fps = frames / Math.Max(frameSeconds, 0.001);
            double slow = slowFrames * 100.0 / frames;
            e.Set("fps", fps).Set("slow", slow);
            CommitRidePerf(fps, slow);
        }
        var sum = game?.LastSummary;
        // A quit carries no reward, medal, injury or damage, whatever the last summary holds. A
        // negative part stands for none.
        if (result != "quit" && sum != null)
        {
            e.Set("reward", sum.Reward.Distance + sum.Reward.Summit + sum.Reward.NoCrash).Set("medal", sum.Medal).Set("first", sum.FirstConquest);
            if (sum.NewInjury is { part: >= 0 } inj) e.Set("injury", ((BodyPart)inj.part).ToString());
            if (sum.NewDamage is { part: >= 0 } dmg) e.Set("damage", ((BikePart)dmg.part).ToString());
        }
        Commit(e);
        flushWanted = true;
    }

    /// <summary>The ride-performance event: the scalers' ride means under the short keys the endpoint reads.</summary>
    public void CommitRidePerf(double fps, double slow)
    {
        var p = ReadRidePerf?.Invoke() ?? new RidePerf(0, 0, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, "");
        // The shorter side is the same in portrait and landscape.
        int w = DeviceInfo.ScreenWidth, h = DeviceInfo.ScreenHeight, shortSide = Math.Min(w, h);
        var x = string.Format(CultureInfo.InvariantCulture, "cpu={0:0.0};gpu={1:0.0};scale={2:0.00};screen={3}x{4};base={5:0.00};lp={6};thermal={7};tq={8}",
            p.CpuMs, p.GpuMs, p.Scale, w, h, p.BaseScale, 0, p.ThermalMax, p.ThermalLevelMax);
        if (p.ProfileFrames > 0 && p.ProfileSummary.Length > 0) x += ";" + p.ProfileSummary;
        // The keys are borrowed from other events and do not mean what they say: "time" is CPU ms,
        // "dist" GPU ms, "money" the wait. With scale 0.75 on a short side of 1080, "speed" is 810
        // and "sec" 75.
        Commit(New("ride_perf").Set("m", rideMountain).Set("fps", fps).Set("slow", slow).Set("time", p.CpuMs).Set("dist", p.GpuMs)
            .Set("speed", Math.Round(p.Scale * shortSide, MidpointRounding.ToEven)).Set("sec", p.Scale * 100.0).Set("level", shortSide).Set("step", 0)
            .Set("progress", p.PhysicsMs).Set("attempt", p.ScriptsMs).Set("ghosts", p.RenderMs).Set("upg", p.UiMs).Set("reward", p.FixedPerFrame)
            .Set("medal", p.GcKb).Set("money", p.WaitMs).Set("summits", p.ThermalMax).Set("x", x));
    }
}
