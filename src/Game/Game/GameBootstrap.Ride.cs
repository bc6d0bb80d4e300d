using System.Collections;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// From a mountain card to a running ride and back.
public partial class GameBootstrap
{
    /// <summary>A development build: the debug start before the summit applies.</summary>
    public static bool DevelopmentBuild
    {
        get => Engine.Platform.DeviceInfo.IsDevelopmentBuild;
        set => Engine.Platform.DeviceInfo.IsDevelopmentBuild = value;
    }

    Routine Begin(IEnumerator body)
    {
        routines.RemoveAll(r => !r.IsRunning);
        var r = StartRoutine(body);
        if (r.IsRunning) routines.Add(r);
        return r;
    }

    /// <summary>Stops the moment, the injury hand-off and any loading; a stopped loading disposes its build.</summary>
    void StopRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
        InjuryShowing = false;
        momentRunning = false;
    }

    void DropXRay()
    {
        xray?.Cleanup();
        xray = null;
    }

    public void Play(MountainDefinition? mountain)
    {
        if (Screen == GameScreen.Loading) return;
        if (BeforePlay != null && BeforePlay(mountain)) return;
        StopRoutines();
        Begin(PlayRoutine(mountain));
    }

    IEnumerator PlayRoutine(MountainDefinition? mountain)
    {
        LoadingMountain = mountain;
        LoadingProgress = 0f;
        // a slow-motion moment stopped by Play leaves its small step: the build would run many steps a frame
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 1f / PhysicsRate;
        DestroyReplayPuppet();
        Run.Stop();
        SetScreen(GameScreen.Loading);
        yield return null;
        yield return null;

        CurrentMountain = mountain;
        bool warmed = false;
        foreach (float p in Track.BuildSteps(mountain ?? trackSettings.ToDefinition()))
        {
            LoadingProgress = p * 0.9f;
            yield return null;
            if (warmed) continue;
            // what the ride's first frame would load, read in a frame of its own
            WarmRide();
            warmed = true;
            yield return null;
        }
        UiRide = true;
        Tour.Offer(true);
        Rescue.Offer(true);
        FinishLoading(mountain);
        Intro.TryBegin(true);
    }

    /// <summary>The models a ride's bike and rider are made from, loaded once: the first ride's last loading frame stays short.</summary>
    static void WarmRide()
    {
        _ = BikeCatalog.LoadSelected();
        Bike.Models.RiderModelTemplate.Load()?.Warm();
    }

    public void FinishLoading(MountainDefinition? mountain)
    {
        if (Track.BuildFailed)
        {
            // a scan that could not be built leaves no route: back to the map rather than a bike over nothing
            LoadingProgress = 1f;
            UiRide = false;
            SetScreen(GameScreen.Map);
            return;
        }
        if (mountain != null)
        {
            Track.BuildMemory(Session.Data.Find(mountain.id));
            if (mountain.freeRide)
            {
                SummitCrowd.Clear();
                LoadingProgress = 1f;
                Restart();
                return;
            }
        }
        bool festive = Session.IsFinalMountain(mountain);
        if (festive) Track.BuildFinale();
        SummitCrowd.Spawn(Track, Session.CurrentBikeConfig(), festive);
        LoadingProgress = 1f;
        Restart();
    }

    /// <summary>A ride at once: no loading screen, tour, rescue offer or fly-over.</summary>
    public void StartRide(MountainDefinition? mountain)
    {
        CurrentMountain = mountain;
        UiRide = false;
        Tour.Offer(false);
        Rescue.Offer(false);
        Track.Build(mountain ?? trackSettings.ToDefinition());
        FinishLoading(mountain);
        Intro.TryBegin(false);
    }

    /// <summary>Ends everything the last ride left running: the offer, the countdown, slow motion, the X-ray.</summary>
    void SettleLastRide()
    {
        Continue.Flush();
        resultsTimer = -1f;
        StopRoutines();
        DropXRay();
        DestroyReplayPuppet();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 1f / PhysicsRate;
        Chase.Cinematic(false, 1f);
    }

    public void Restart()
    {
        SettleLastRide();
        SummitCrowd.Cheer(false);
        SummitFinale.Stop();

        var cfg = Session.CurrentBikeConfig();
        ApplySteerSharpness(cfg);
        ApplyEasyMode(cfg);
        Run.bikeConfig = cfg;

        var h = Session.Injured ? Injuries.HandicapFor(Session.Data.injury.Part()) : default;
        if (h.active) cfg.crashTolerance -= h.crashTolerance;
        var dmg = Damages.HandicapFor(Session.Data.damage);
        if (InjuryXRay.Enabled) InjuryXRay.Warmup();
        injuryRolled = false;
        PendingInjury = null;
        SeedRide();
        Atmosphere.Instance?.Randomize();
        LensDirt.Instance?.Clear();

        float before = Session.Data.settings.debugStartBeforeSummit;
        if (DevelopmentBuild && before > 0f && CurrentMountain != null && !CurrentMountain.freeRide)
        {
            Run.spawnDistance = MathF.Max(3f, Track.FinishDistance - before);
            DebugStart = true;
        }
        else
        {
            Run.spawnDistance = 3f;
            DebugStart = false;
        }

        int startGear = 0;
        if (UiRide && !DebugStart && AutoGear.EligibleFor(Session, CurrentMountain))
        {
            startGear = AutoGear.StartGear;
            if (!Session.Data.autoGearUsed)
            {
                Session.Data.autoGearUsed = true;
                Session.Save();
            }
        }
        Run.AutoGearStart = startGear;
        // this ride's gearbox, before anything shifts it (the self-rider does at once)
        Run.ShiftMissChance = dmg.shiftMiss;

        Run.Restart();
        if (AutoRideEnabled && Run.Bike != null)
        {
            RideSelf();
            // a damaged lever misses at most twice in a row: the third try always engages
            for (int i = 0; i < 3 && Run.Gear == 0; i++) Run.Shift(1);
        }
        BuildRecordFlags();
        runHandicap = h;
        runDamage = dmg;
        DressBike();
        Chase.concussion = h.concussion;
        Input.Calibrate();
        SetScreen(GameScreen.Riding);
    }

    /// <summary>A self-rider for the bike now on the track; one made for an earlier bike would ride a destroyed one.</summary>
    void RideSelf()
    {
        var bike = Run.Bike!;
        Run.inputOverride = AutoRiderFor(bike);
        bike.InputSource = Run.inputOverride;
    }

    public void DressBike()
    {
        var bike = Run.Bike;
        if (bike == null) return;
        bike.Handicap = runHandicap;
        bike.Damage = runDamage;
        Paint(bike);
    }

    /// <summary>The selected livery on the bike and the selected gear on its rider.</summary>
    static void Paint(BikeController bike)
    {
        BikeLivery.Apply(bike.SceneObject, BikeCatalog.Selected, BikeLivery.Selected);
        if (bike.riderModel is RiderRig rig) RiderGear.Apply(rig.SceneObject);
    }

    public void ContinueRun()
    {
        StopRoutines();
        DropXRay();
        injuryRolled = false;
        PendingInjury = null;
        resultsTimer = -1f;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 1f / PhysicsRate;
        Chase.Cinematic(false, 1f);
        if (Run.Continue(Continue.BackMeters))
        {
            if (AutoRideEnabled) RideSelf();
            DressBike();
            Input.Calibrate();
            if (Screen != GameScreen.Riding) SetScreen(GameScreen.Riding);
        }
        else ResolveRunEnd(RunState.Crashed, deferred: true);
    }

    public void QuitRide(GameScreen target)
    {
        SettleLastRide();
        SummitFinale.Stop();
        Run.Stop();
        SetScreen(target);
    }

    public void BuildRecordFlags()
    {
        if (!GameSession.IsUnconquerable(CurrentMountain)) return;
        var flags = new List<(int, float, float, string)>();
        foreach (var e in Records.Top(CurrentMountain!.id)) flags.Add((e.Rank, e.Meters, e.Side, e.Nick));
        Track.BuildRecordFlags(flags);
    }
}
