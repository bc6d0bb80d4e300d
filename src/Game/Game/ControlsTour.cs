/*
 * Teaches the controls as a list of steps while the run is held in its Ready state. TryStart picks
 * the tour or the single gear lesson for a new bike, Begin or BeginGearLesson fills flow, and
 * Enter opens a step. Update then reads the input each frame, calls Succeed when the step's goal
 * is met and Next after a short hold. The last step has no successor: the tour ends when the run
 * leaves Ready, and End releases the bike and the start and saves that the tour is done.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>Walks a new rider through the controls on the start line; the ride waits until the last card.</summary>
public sealed class ControlsTour : GameService
{
    public enum Step { None = -1, Throttle = 0, Steer = 1, WeightBack = 2, WeightForward = 3, Brake = 4, Gear = 5, Go = 6 }

    /// <summary>
    /// Values of the saved controlsTour setting. Requested shows the tour whatever the rider's
    /// progress, and Done keeps it away.
    /// </summary>
    public const int NotShown = 0, Done = 1, Requested = 2;
    public const float SuccessHold = 0.9f, NudgeAfter = 10f;
    /// <summary>
    /// Goals are input levels a step must reach, compared with the raw reading in Update. A FlashHz
    /// of 1.25 makes one pulse last 0.8 s.
    /// </summary>
    public const float ThrottleGoal = 0.6f, SteerGoal = 0.5f, LeanGoal = 0.35f, BrakeGoal = 0.5f, FlashHz = 1.25f;
    public const float LeanHold = 0.3f, BrakeHold = 0.35f;

    public static readonly Color FlashColor = new(1f, 0.72f, 0.35f, 1f);
    /// <summary>The warm colour a ride control blends toward while the tour points at it.</summary>
    public static readonly Color FlashGlow = new(1f, 0.74f, 0.42f, 1f);

    /// <summary>A 1.25 Hz pulse 0..1 on unscaled time, starting at 0: the Flash of the control being shown.</summary>
    public static float FlashPulse => 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * FlashHz * (float)Time.UnscaledTime);

    /// <summary>
    /// Replaces the game's input when set, and also makes CanShiftWeight true.
    /// </summary>
    public IBikeInput? inputOverride;
    /// <summary>
    /// Stops the steps that move on by time: the advance after a success and the merged weight
    /// step's auto-pass.
    /// </summary>
    public bool holdSteps;

    public Step Current { get; private set; } = Step.None;
    public bool Succeeded { get; private set; }
    public bool SteeredLeft { get; private set; }
    public bool SteeredRight { get; private set; }
    public int Index { get; private set; }
    public int AutoPasses { get; private set; }
    /// <summary>
    /// Goes up at each step, success or other change of what the card should say, so a view can
    /// compare it to know when to redraw.
    /// </summary>
    public int Version { get; private set; }

    readonly List<Step> flow = new(6);
    /// <summary>
    /// shownBike is the bike the running tour holds and must release in End; lastBike is the one
    /// TryStart has already judged, so a bike is judged once until Offer(false) forgets it.
    /// </summary>
    BikeController? shownBike, lastBike;
    bool offered, goArmed, merged, gearLesson, helpShown, gearShown;
    /// <summary>
    /// Tour time in unscaled seconds. It runs only while an active tour is on the Riding screen, so
    /// a pause does not age a step.
    /// </summary>
    float clock, stepAt, successAt, holdTimer;

    public bool Offered => offered;
    public bool Active => Current != Step.None;
    public int Count => flow.Count;
    public bool Merged => merged;
    public bool GearLesson => gearLesson;
    public float StepAge => clock - stepAt;
    public IReadOnlyList<Step> Flow => flow;

    public static bool ShortFlow => Tune.I("tour.short", 1, 0, 1) != 0;
    static float WeightAnimAfter => Tune.F("tour.weightAnimAfter", 6f, 0f, 120f);
    static float WeightAutoPass => Tune.F("tour.weightAutoPass", 12f, 1f, 600f);

    /// <summary>
    /// This step passes by itself after a time, which is why it has neither a nudge nor a skip.
    /// </summary>
    bool MergedWeight => merged && Current == Step.WeightForward;
    public bool Nudge => Active && Current is not (Step.Gear or Step.Go) && !Succeeded && !MergedWeight && StepAge > NudgeAfter;
    public bool CanSkip => Active && !MergedWeight;
    public bool NeedsGear => merged && Current == Step.Go && (game?.Run?.Gear ?? 0) <= 0;
    public bool WeightHelp => merged && Current == Step.WeightForward && !Succeeded && StepAge >= WeightAnimAfter;

    public static bool FlashesBike(Step s) => s is Step.WeightBack or Step.WeightForward;

    public static string Title(Step s) => s switch
    {
        Step.Throttle => "Газ",
        Step.Steer => "Руль",
        Step.WeightBack or Step.WeightForward => "Вес райдера",
        Step.Brake => "Тормоз",
        Step.Gear => "Передача",
        Step.Go => "Поехали",
        _ => "",
    };

    const string GearText = "Потяни лапку вверх — включится передача";

    public static string Text(Step s, bool merged, bool needsGear) => s switch
    {
        Step.Throttle => "Зажми ручку и тяни палец вниз. Чем ниже — тем больше газа.",
        Step.Steer => "Веди пальцем влево и вправо — байк поворачивает.",
        Step.WeightBack => "Наклони телефон к себе — вес назад. Так больше сцепления на подъёме.",
        Step.WeightForward => "Наклони телефон от себя — вес вперёд. Так байк не встанет на дыбы. К себе — вес назад, больше сцепления.",
        Step.Brake => "Держи педаль — задний тормоз. Не даст скатиться назад на склоне.",
        Step.Gear => GearText,
        Step.Go when merged && needsGear => GearText,
        Step.Go => "Зажми ручку и тяни палец вниз — чем ниже, тем больше газа. Плавно открывай — и вперёд, к вершине!",
        _ => "",
    };

    public static string Note(Step s, bool merged, bool needsGear) =>
        s == Step.Gear || (s == Step.Go && merged && needsGear) ? "вниз — первая" : "";

    /// <summary>The keys that do a step on a keyboard, as caps for the card; nothing to translate.</summary>
    public static string[] Keys(Step s) => Caps(s, InputDeviceKind.Keyboard);

    /// <summary>The keys or pad buttons that do a step, as caps for the card; none on a touch screen.</summary>
    public static string[] Caps(Step s, InputDeviceKind device)
    {
        if (device == InputDeviceKind.Touch) return Array.Empty<string>();
        bool pad = device == InputDeviceKind.Gamepad;
        return s switch
        {
            Step.Throttle or Step.Go => pad ? PadThrottle : ThrottleKeys,
            Step.Steer => pad ? PadSteer : SteerKeys,
            Step.WeightBack => pad ? PadBack : BackKeys,
            Step.WeightForward => pad ? PadForward : ForwardKeys,
            Step.Brake => pad ? PadBrake : BrakeKeys,
            Step.Gear => pad ? PadGear : GearKeys,
            _ => Array.Empty<string>(),
        };
    }

    static readonly string[] ThrottleKeys = { "W" }, SteerKeys = { "A", "D" }, BackKeys = { "↓" }, ForwardKeys = { "↑" }, BrakeKeys = { "S" }, GearKeys = { "E", "Q" };
    static readonly string[] PadThrottle = { "RT" }, PadSteer = { "LS ←", "LS →" }, PadBack = { "LS ↓" }, PadForward = { "LS ↑" }, PadBrake = { "LT" }, PadGear = { "RB", "LB" };

    static float Now => (float)Time.UnscaledTime;

    public void Offer(bool on)
    {
        offered = on;
        // Forgetting the bike lets the same one be judged again at the next offer.
        if (!on) lastBike = null;
    }

    GameSession? Session => game?.Session;

    /// <summary>
    /// An explicit request wins over everything else. Otherwise a tour already done, or any
    /// campaign mountain conquered, rules it out; on the first mountain it shows even after earlier
    /// runs, elsewhere only before the first run.
    /// </summary>
    public bool ShouldShow()
    {
        var s = Session;
        if (s == null) return false;
        int state = s.Data.settings.controlsTour;
        if (state == Requested) return true;
        if (state != NotShown) return false;
        if (s.CampaignConquered > 0) return false;
        if (s.Mountains.Count > 0 && game!.CurrentMountain != null && s.Mountains[0].id == game.CurrentMountain.id) return true;
        return s.Data.stats.runs == 0;
    }

    public bool ShouldShowGearLesson()
    {
        var run = game?.Run;
        return run != null && !run.GearLocked && run.Gear <= 0 && AutoGear.LessonDue(Session);
    }

    /// <summary>The tour will begin on this bike at its next check (the fly-over leaves the start hold to it).</summary>
    public bool DueFor(BikeController? bike) =>
        bike != null && offered && game is { AutoRideEnabled: false } && bike != lastBike && (ShouldShow() || ShouldShowGearLesson());

    /// <summary>
    /// Decides whether the shorter flows include the weight step: it takes a working tilt sensor
    /// with tilt enabled, or a keyboard off mobile, as a rider without either could not complete
    /// it.
    /// </summary>
    bool CanShiftWeight
    {
        get
        {
            if (inputOverride != null) return true;
            var input = game?.Input;
            if (input != null && input.tiltEnabled && input.HasTiltSensor) return true;
            return Keyboard.Present && !DeviceInfo.IsMobilePlatform;
        }
    }

    /// <summary>
    /// Builds one of three flows. The merged one is weight, then Go, with the gear taught on the Go
    /// card; allSteps gives six cards and overrides shortFlow; the plain one is steer, weight,
    /// gear, Go. The merged and plain flows drop weight when it cannot be shifted. Needs a run with
    /// a bike.
    /// </summary>
    void Begin(bool allSteps, bool shortFlow)
    {
        merged = shortFlow && !allSteps;
        flow.Clear();
        bool weight = CanShiftWeight;
        if (merged)
        {
            if (weight) flow.Add(Step.WeightForward);
            flow.Add(Step.Go);
        }
        else if (allSteps)
        {
            flow.Add(Step.Steer); flow.Add(Step.WeightBack); flow.Add(Step.WeightForward);
            flow.Add(Step.Brake); flow.Add(Step.Gear); flow.Add(Step.Go);
        }
        else
        {
            flow.Add(Step.Steer);
            if (weight) flow.Add(Step.WeightForward);
            flow.Add(Step.Gear); flow.Add(Step.Go);
        }
        shownBike = game!.Run.Bike;
        gearLesson = false;
        clock = 0f;
        Enter(0);
    }

    /// <summary>
    /// Clears the previous step's progress, so a step entered again starts from nothing. The index
    /// must lie inside flow.
    /// </summary>
    void Enter(int i)
    {
        Index = i;
        Current = flow[i];
        Succeeded = SteeredLeft = SteeredRight = false;
        helpShown = gearShown = goArmed = false;
        holdTimer = 0f;
        stepAt = clock;
        Version++;
    }

    bool ReadyRun => game?.Run is { State: RunState.Ready, Bike: not null };

    public void Show(Step step)
    {
        if (!ReadyRun) return;
        if (Active) End(false);
        // True when the step belongs to the flow a new rider would get; otherwise the full flow is
        // used. With the short flow on, Show(Step.Brake) gives false, so Begin lays out six steps
        // and Enter opens index 3.
        bool f = step is Step.WeightForward or Step.Go || (!ShortFlow && step is Step.Steer or Step.Gear);
        Begin(!f, f && ShortFlow);
        // A step missing from the flow gives -1 and leaves the first card open, which Begin has
        // already entered.
        int i = flow.IndexOf(step);
        if (i > 0) Enter(i);
    }

    public void BeginGearLesson()
    {
        if (!ReadyRun) return;
        if (Active) End(false);
        var s = Session!;
        // Saved before the lesson begins, so it counts as given even if the rider leaves halfway.
        s.Data.gearTourDone = true;
        s.WriteFile();
        flow.Clear();
        flow.Add(Step.Gear);
        merged = false;
        shownBike = game!.Run.Bike;
        clock = 0f;
        Enter(0);
        gearLesson = true;
    }

    public void Skip()
    {
        if (CanSkip) End(true);
    }

    public void SkipStep()
    {
        if (Nudge) Next();
    }

    void Next()
    {
        // On the last step this does nothing; the tour then waits for the run to start.
        if (Index + 1 < flow.Count) Enter(Index + 1);
    }

    void Succeed()
    {
        Succeeded = true;
        successAt = clock;
        Version++;
        Haptics.Impact(0.5f);
    }

    /// <summary>
    /// Hands back the bike's preview input, its flash and the start hold on every path, then saves
    /// only for a full tour with markDone. With false the saved setting stays, so the tour can come
    /// up again.
    /// </summary>
    public void End(bool markDone)
    {
        var run = game?.Run;
        if (shownBike != null)
        {
            shownBike.PreviewInput = false;
            BikeFlash.Set(shownBike, 0f, FlashColor);
        }
        if (run != null) run.HoldStart = false;
        shownBike = null;
        // Read before the flag is cleared below; a lesson has already saved its own mark.
        bool wasLesson = gearLesson;
        Succeeded = false;
        Current = Step.None;
        merged = gearLesson = false;
        Version++;
        if (wasLesson || !markDone || Session is not { } s) return;
        // A finished tour also settles a gear lesson still owed, so the rider is not taught the
        // gear twice.
        bool gearNeeded = run != null && !run.GearLocked && s.Data.autoGearUsed && !s.Data.gearTourDone;
        if (s.Data.settings.controlsTour == Done && !gearNeeded) return;
        s.Data.settings.controlsTour = Done;
        if (gearNeeded) s.Data.gearTourDone = true;
        s.WriteFile();
    }

    /// <summary>
    /// The condition must hold without a break: one frame below the goal puts the timer back to 0.
    /// </summary>
    bool Held(bool condition, float t)
    {
        holdTimer = condition ? holdTimer + Time.UnscaledDeltaTime : 0f;
        return holdTimer >= t;
    }

    protected override void Update()
    {
        var g = game;
        if (g == null) return;
        if (!Active)
        {
            TryStart(g);
            return;
        }
        var run = g.Run;
        if (g.Screen == GameScreen.Paused)
        {
            BikeFlash.Set(shownBike, 0f, FlashColor);
            return;
        }
        // Leaving the ride or changing the bike ends the tour unsaved, while a run that has left
        // Ready means the rider set off, which marks it done.
        if (g.Screen != GameScreen.Riding || run?.Bike == null || run.Bike != shownBike) { End(false); return; }
        if (run.State != RunState.Ready) { End(true); return; }
        clock += Time.UnscaledDeltaTime;
        var input = inputOverride?.Read() ?? g.Input?.Read() ?? default;
        var bike = run.Bike;
        bike.PreviewInput = true;
        bool geared = run.Gear > 0;
        // The start stays held until the bike is in gear and either Go is armed or the gear lesson
        // has succeeded. It is worked out before the steps below, so arming takes effect on the
        // next frame.
        run.HoldStart = !((Current == Step.Go && goArmed && geared) || (gearLesson && Succeeded && geared));
        BikeFlash.Set(bike, FlashesBike(Current) && !Succeeded ? 0.85f * FlashPulse : 0f, FlashColor);

        if (Succeeded)
        {
            if (gearLesson)
            {
                // Slipping out of gear reopens the lesson, which otherwise stays on its finished
                // card until the run starts.
                if (!geared) { Succeeded = false; Version++; }
            }
            else if (!holdSteps && clock - successAt >= SuccessHold) Next();
            return;
        }
        switch (Current)
        {
            case Step.Throttle:
                if (input.throttle >= ThrottleGoal) Succeed();
                break;
            case Step.Steer:
                // Left and right may come in either order, and each side is remembered once
                // reached.
                if (input.steer <= -SteerGoal && !SteeredLeft) { SteeredLeft = true; Version++; Haptics.Impact(0.25f); }
                if (input.steer >= SteerGoal && !SteeredRight) { SteeredRight = true; Version++; Haptics.Impact(0.25f); }
                if (SteeredLeft && SteeredRight) Succeed();
                break;
            case Step.WeightBack:
                if (Held(input.lean <= -LeanGoal, LeanHold)) Succeed();
                break;
            case Step.WeightForward:
                if (Held(input.lean >= LeanGoal, LeanHold)) Succeed();
                else if (merged && !holdSteps)
                {
                    // By default the help appears at 6 s and the step passes after 12. Taking the
                    // larger of the two keeps the pass from coming before the help if tuning swaps
                    // them.
                    if (StepAge > MathF.Max(WeightAutoPass, WeightAnimAfter)) { AutoPasses++; Next(); }
                    else if (WeightHelp && !helpShown) { helpShown = true; Version++; }
                }
                break;
            case Step.Brake:
                if (Held(MathF.Max(input.brake, input.rearBrake) >= BrakeGoal, BrakeHold)) Succeed();
                break;
            case Step.Gear:
                if (geared) Succeed();
                break;
            // Without a gear the merged flow stays on this card, which asks for one, and disarms;
            // the other flows go back to their Gear step.
            case Step.Go:
                if (geared)
                {
                    if (merged && !gearShown)
                    {
                        gearShown = true;
                        Version++;
                        if (!run.GearLocked) Haptics.Impact(0.35f);
                    }
                    // The throttle must be let go once while in gear. A rider who shifts with it
                    // held at 0.6 stays held; easing below 0.05 arms the start, and it stays armed
                    // when the throttle opens again.
                    if (input.throttle < 0.05f) goArmed = true;
                }
                else if (merged)
                {
                    if (gearShown) { gearShown = false; Version++; }
                    goArmed = false;
                }
                else Enter(flow.IndexOf(Step.Gear) is var gi && gi >= 0 ? gi : Index);
                break;
        }
    }

    void TryStart(GameBootstrap g)
    {
        if (g.Intro != null && g.Intro.Active) return;
        var run = g.Run;
        if (!offered || g.AutoRideEnabled || g.Screen != GameScreen.Riding || run is not { State: RunState.Ready, Bike: { } bike } || bike == lastBike) return;
        // Noted only after the intro and the ready checks have passed, so waiting for them does
        // not use up the bike's one chance.
        lastBike = bike;
        if (ShouldShow()) Begin(false, ShortFlow);
        else if (ShouldShowGearLesson()) BeginGearLesson();
    }

    /// <summary>
    /// Without this the run would keep its start hold and the bike its flash after the service is
    /// switched off.
    /// </summary>
    protected override void OnDisable()
    {
        if (Active) End(false);
    }
}
