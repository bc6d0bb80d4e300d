/*
 * Builds the riding HUD and keeps it in step with the run. BuildHud creates the tree and stores
 * its elements in fields; UpdateHud then copies the run, bike and input into them each frame and
 * feeds the pedal, keys and pad back. Gear changes return through the run's GearShifted event,
 * which BuildHud hooks and UnhookShift releases. ForgetRide lets go of held controls and drops the
 * references before another screen is built. Number labels are rewritten when their value changes,
 * with texts cached in NumberTexts, and the name labels over other riders come from a pool that
 * lasts as long as one HUD.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the riding HUD: touch zones, ride controls, gauges and the start-of-ride gear picker
public sealed partial class GameUI
{
    /// <summary>
    /// Used for the drums when there is no run, or when its bike lists no gear ratios.
    /// </summary>
    const int FallbackGears = 5;

    VisualElement? hudView, ghostLayer, throttleZone, steerZone, gripImage, gearDash, gearPicker;
    /// <summary>
    /// ForgetRide leaves this one alone, so the grip's renderer is reused by later HUDs; gripImage
    /// belongs to one HUD and is dropped.
    /// </summary>
    ThrottleGripView? gripView;
    ThrottleGrip? throttleGrip;
    Label? throttleHint, mountainLabel, progressLabel, speedLabel, gearLabel, voiceHint, gearHint, gearWeather, crestHint, tutorialHint;
    VisualElement? progressFill;
    BalanceIndicator? balance;
    TalkButton? talkButton;
    GearDrum? smallDrum, bigDrum;
    ShiftLever? smallLever, bigLever;
    BrakePedal? brakePedal;
    /// <summary>
    /// Null means not yet applied to the current controls. It equals neither true nor false, so the
    /// next ShowGearControls call takes effect.
    /// </summary>
    bool? gearControlsShown;
    Action<int, int>? onShift;
    /// <summary>
    /// The run that onShift was added to. UnhookShift removes the handler from this one, because
    /// the game may hold a different run by then.
    /// </summary>
    RunManager? shiftRun;
    /// <summary>
    /// The numbers last written to the labels. UpdateHud compares against them, and -1 makes the
    /// first update write.
    /// </summary>
    int shownProgress = -1, shownSpeed = -1, shownRpm = -1;
    float tourGripFlash;

    /// <summary>
    /// These three lists run in parallel and share the slot index, so they must grow and be cleared
    /// together.
    /// </summary>
    readonly List<Label> ghostLabels = new();
    readonly List<VisualElement> ghostIcons = new();
    readonly List<bool> ghostLabelTalking = new();

    // label texts made once per value, so a steady ride formats nothing
    static readonly NumberTexts PercentTexts = new(v => v.ToString(CultureInfo.InvariantCulture) + "%");
    static readonly NumberTexts MetreTexts = new(v => Loc.F("{0:0} м", v));
    static readonly NumberTexts SpeedTexts = new(v => Loc.F("{0:0} км/ч", v));
    /// <summary>
    /// Takes hundreds of rpm: 4350 rpm arrives as 44, because 43.5 rounds to the even neighbour,
    /// and reads 4.4k with the current culture's decimal separator.
    /// </summary>
    static readonly NumberTexts RpmTexts = new(v => (v / 10f).ToString("0.0", CultureInfo.CurrentCulture) + "k");

    public BrakePedal? Pedal => brakePedal;
    public ShiftLever? Lever => smallLever;
    public ShiftLever? BigLever => bigLever;
    public GearDrum? SmallDrum => smallDrum;
    public GearDrum? BigDrum => bigDrum;
    public TalkButton? Talk => talkButton;
    public BalanceIndicator? Balance => balance;
    public VisualElement? GearPicker => gearPicker;
    public VisualElement? GearDash => gearDash;
    /// <summary>True unless the gear controls were last hidden.</summary>
    public bool GearControlsVisible => gearControlsShown != false;

    /// <summary>Lets go of the ride controls the old screen held before any other is built.</summary>
    void ForgetRide()
    {
        // Released while the fields still point at the controls; after they are cleared nothing
        // here could reach a pedal or talk button that a finger was holding.
        brakePedal?.Release();
        talkButton?.Release();
        LiftPedal();
        // These stay null until the next build, so code that can run between two HUDs has to test
        // them.
        bailEdges = bailBox = continueView = null;
        bailHint = continueSeconds = continueInjury = continueNote = null;
        bailButton = null;
        continueRing = null;
        damageBadge = injuredBadge = painFlash = concussionEdges = null;
        rescueLayer = rescueDim = rescueEdges = rescuePrompt = rescueTilt = introLayer = introTop = introBottom = null;
        rescueTitle = rescueSaved = introTitle = introSkip = null;
        hudView = ghostLayer = throttleZone = steerZone = gripImage = gearDash = gearPicker = progressFill = null;
        throttleGrip = null;
        throttleHint = mountainLabel = progressLabel = speedLabel = gearLabel = voiceHint = gearHint = gearWeather = crestHint = tutorialHint = null;
        balance = null;
        talkButton = null;
        smallDrum = bigDrum = null;
        smallLever = bigLever = null;
        brakePedal = null;
        loadingFill = null;
        loadingLabel = null;
        replayFill = null;
        replaySlowButton = null;
        ghostLabels.Clear();
        ghostIcons.Clear();
        ghostLabelTalking.Clear();
    }

    /// <summary>
    /// The input keeps the last values UpdateHud gave it. Without this a brake held as the HUD goes
    /// would stay on, and touches where the pedal was would still be kept from steering.
    /// </summary>
    void LiftPedal()
    {
        var input = game?.Input;
        if (input == null) return;
        input.TouchRearBrake = 0f;
        input.steerExclude = ScreenRect.Empty;
    }

    int GearCount
    {
        get
        {
            int n = game?.Run?.bikeConfig.gearRatios?.Length ?? 0;
            return n > 0 ? n : FallbackGears;
        }
    }

    VisualElement BuildHud()
    {
        var g = game!;
        float left = HudLeft, right = HudRight;
        var view = hudView = Ui.Fill(Ui.Box("hud"));
        // The new labels start with fresh texts, so the remembered numbers must go too. Otherwise
        // a HUD rebuilt at 40 percent would read 0% until the progress changed.
        shownProgress = shownSpeed = shownRpm = -1;

        // Added first, so the names of other riders lie beneath the rest of the HUD.
        ghostLayer = Ui.Fill(Ui.Box("ghost-layer"));
        ghostLabels.Clear();
        ghostIcons.Clear();
        ghostLabelTalking.Clear();
        view.Add(ghostLayer);

        var input = g.Input;
        // Zones are fractions of the screen measured from the bottom left. The fallbacks serve a
        // game without input: the throttle takes the right fifth up to three quarters of the
        // height, steering the left 30 percent.
        var tz = input?.throttleZone ?? new ScreenRect(0.8f, 0f, 0.2f, 0.75f);
        var sz = input?.steerZone ?? new ScreenRect(0f, 0f, 0.3f, 0.55f);
        throttleZone = Zone(tz, "");
        throttleZone.Name = "throttle-zone";
        throttleZone.Style.BackgroundColor = Color.Clear;

        // the 3D grip is made once; a machine that cannot draw it is asked again at every build
        gripView ??= ThrottleGripView.Create(false);
        gripImage = null;
        if (gripView?.Image is { } image)
        {
            gripImage = Ui.Box("grip-image");
            gripImage.Style.BackgroundImage = image;
            gripImage.Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
            // Insets the picture within the throttle zone. For the fallback zone that gives left
            // 80.5, width 19, bottom 16 and height 33.75 percent.
            PlacePercent(gripImage, tz.x * 100 + 0.5f, tz.width * 100 - 1f, tz.y * 100 + 16f, tz.height * 100 * 0.45f);
        }
        throttleGrip = new ThrottleGrip { PickingMode = PickingMode.Ignore };
        PlacePercent(throttleGrip, tz.x * 100 + 1f, tz.width * 100 - 2f, tz.y * 100 + 14f, tz.height * 100 * 0.5f);
        // The drawn grip is the stand-by for a missing picture. It is built either way but hidden
        // when the picture exists, so the two do not overlap.
        if (gripImage != null) throttleGrip.Style.Display = DisplayStyle.None;
        throttleHint = Worded(Ui.Label("", 22, Ui.Muted), "ГАЗ: тяни вниз");
        throttleHint.Name = "throttle-hint";
        // A height of NaN tells PlacePercent to leave it unset, so the label takes the height of
        // its text.
        PlacePercent(throttleHint, tz.x * 100, tz.width * 100, tz.y * 100 + 8f, float.NaN);
        throttleHint.Style.TextAlign = TextAnchor.MiddleCenter;
        steerZone = Zone(sz, "");
        steerZone.Name = "steer-zone";
        steerZone.Style.BackgroundColor = Color.Clear;
        balance = new BalanceIndicator { PickingMode = PickingMode.Ignore };
        balance.Style.Position = Position.Absolute;
        balance.Style.Left = 30;
        balance.Style.Bottom = 30;
        balance.Style.Width = 230;
        balance.Style.Height = 360;
        // Close to the idle opacity that UpdateHud fades towards, so the indicator does not jump
        // on the first frame.
        balance.Style.Opacity = 0.3f;
        view.Add(throttleZone);
        if (gripImage != null) view.Add(gripImage);
        view.Add(throttleGrip);
        view.Add(throttleHint);
        view.Add(steerZone);
        view.Add(balance);

        mountainLabel = Ui.Label(Loc.Name(g.CurrentName), 26, Ui.Muted);
        mountainLabel.Name = "mountain-name";
        Place(mountainLabel, top: 22, left: left);
        mountainLabel.Style.Width = 400;
        view.Add(mountainLabel);

        var progress = Ui.Box("progress");
        progress.Style.Position = Position.Absolute;
        progress.Style.Top = 22;
        // Equal insets of 32 percent centre the bar and leave it 36 percent of the width.
        progress.Style.Left = progress.Style.Right = Length.Percent(32);
        progress.Add(Ui.Bar(out var fill, Ui.GoodBright, 18));
        progressFill = fill;
        progressLabel = Ui.Label("0%", 24, Ui.Text, bold: true);
        progressLabel.Name = "progress-label";
        progressLabel.Style.AlignSelf = Align.Center;
        progressLabel.Style.MarginTop = 4;
        progress.Add(progressLabel);
        view.Add(progress);

        var pause = Ui.IconButton(Icon.Kind.Pause, null, g.Pause, 36);
        pause.Name = "pause";
        Place(pause, top: 16, right: right);
        pause.Style.Width = 96;
        pause.Style.MinHeight = 96;
        pause.Style.PaddingTop = pause.Style.PaddingBottom = 10;
        pause.Style.SetBorderRadius(48);
        pause.Style.SetMargin(0);
        view.Add(pause);

        talkButton = new TalkButton(96);
        Place(talkButton, top: 128, right: right);
        // Hidden until UpdateVoice finds that voice is available or already held.
        talkButton.Style.Display = DisplayStyle.None;
        view.Add(talkButton);

        voiceHint = Ui.Label(Loc.T(LocDevice.Platform("Нет доступа к микрофону — разреши его игре в настройках телефона")), 22, Ui.Text);
        voiceHint.Name = "voice-hint";
        Place(voiceHint, top: 232, right: right);
        voiceHint.Style.MaxWidth = 420;
        voiceHint.Style.TextAlign = TextAnchor.MiddleRight;
        voiceHint.Style.WhiteSpace = WhiteSpace.Normal;
        voiceHint.Style.BackgroundColor = Ui.Panel;
        voiceHint.Style.SetBorderRadius(10);
        voiceHint.Style.SetPadding(10);
        // UpdateVoice shows this for three seconds after microphone access is denied.
        voiceHint.Style.Display = DisplayStyle.None;
        view.Add(voiceHint);

        LensDirt.Instance?.BuildTearOffButton(view, right, 232);

        speedLabel = Ui.Label(SpeedTexts.Get(0), 34, Ui.Text, bold: true);
        speedLabel.Name = "speed";
        Place(speedLabel, top: 72, left: left);
        view.Add(speedLabel);

        gearDash = Ui.Box("gear-dash");
        Place(gearDash, top: 128, left: left);
        var row = Ui.Row();
        smallDrum = new GearDrum(GearCount, 64, 36);
        row.Add(smallDrum);
        gearLabel = Ui.Label("", 28, Ui.Muted);
        gearLabel.Name = "rpm";
        gearLabel.Style.MarginLeft = 10;
        row.Add(gearLabel);
        gearDash.Add(row);
        smallLever = new ShiftLever { swipeThreshold = 22 };
        smallLever.Style.Width = 130;
        smallLever.Style.Height = 70;
        smallLever.Style.MarginTop = 4;
        // The lever just asks the run for a shift. Its kick comes back through OnGearShifted, so
        // it moves when the run reports a change of gear.
        smallLever.Shifted += Shift;
        gearDash.Add(smallLever);
        gearDash.Add(ControlName(Loc.T("Передача"), "lever-name"));
        BuildInjuryHud(view, gearDash);
        BuildDamageHud(gearDash);
        view.Add(gearDash);

        brakePedal = new BrakePedal();
        Place(brakePedal, top: 414, left: left);
        brakePedal.Style.Width = 160;
        brakePedal.Style.Height = 72;
        // Hidden until UpdateHud sees a ride under way or the tour's brake step.
        brakePedal.Style.Display = DisplayStyle.None;
        var pedalName = ControlName(Loc.T("Тормоз"), "pedal-name");
        pedalName.Style.Position = Position.Absolute;
        // At 100 percent the caption starts where the pedal box ends. As a child it moves and
        // hides with the pedal.
        pedalName.Style.Top = Length.Percent(100);
        pedalName.Style.Left = 0;
        brakePedal.Add(pedalName);
        view.Add(brakePedal);

        gearPicker = BuildGearPicker();
        view.Add(gearPicker);

        // the old HUD's reaction goes with it: one kick and one clunk per shift
        UnhookShift();
        if (g.Run != null)
        {
            shiftRun = g.Run;
            // Kept in a field so that UnhookShift removes the very delegate that was added.
            onShift = OnGearShifted;
            shiftRun.GearShifted += onShift;
        }

        crestHint = Ui.Label(Loc.T("ВЕРШИНА — СБРОСЬ ГАЗ"), 36, Ui.AccentLight, bold: true);
        crestHint.Name = "crest-hint";
        Place(crestHint, top: 90, left: 0, right: 0);
        crestHint.Style.TextAlign = TextAnchor.MiddleCenter;
        crestHint.Style.Display = DisplayStyle.None;
        view.Add(crestHint);

        tutorialHint = Ui.Label("", 30, Ui.Text, bold: true);
        tutorialHint.Name = "tutorial-hint";
        tutorialHint.Style.Position = Position.Absolute;
        tutorialHint.Style.Top = 140;
        tutorialHint.Style.Left = tutorialHint.Style.Right = Length.Percent(22);
        tutorialHint.Style.TextAlign = TextAnchor.MiddleCenter;
        tutorialHint.Style.BackgroundColor = new Color(0, 0, 0, 0.55f);
        tutorialHint.Style.SetBorderRadius(14);
        tutorialHint.Style.SetPadding(14);
        tutorialHint.Style.Display = DisplayStyle.None;
        view.Add(tutorialHint);

        BuildBailHud(view);
        BuildContinueHud(view);
        BuildTour(view);
        BuildRescueHud(view);
        // Must run last: it walks the labels that exist now, so one added to the view later gets
        // neither the halo nor the lighter colour.
        ShadeHudText(view);
        return view;
    }

    /// <summary>The small caption that names a foot control under it.</summary>
    static Label ControlName(string text, string name)
    {
        var l = Ui.Label(text, 19, Ui.Muted, bold: true);
        l.Name = name;
        l.PickingMode = PickingMode.Ignore;
        l.Style.WhiteSpace = WhiteSpace.NoWrap;
        return l;
    }

    /// <summary>A dark halo under the HUD's text, so it reads on a bright sky, snow or fog.</summary>
    public static readonly TextShadow HudShadow = new(new Vector2(0, 1.5f), 4, new Color(0, 0, 0, 0.9f));

    /// <summary>Muted HUD text is raised to near white: over the world a faded grey vanishes.</summary>
    static readonly Color HudMuted = new(1f, 1f, 1f, 0.88f);

    static void ShadeHudText(VisualElement view)
    {
        foreach (var e in view.Descendants())
        {
            if (e is not Label l) continue;
            // A label with a shadow of its own keeps it, as the weather label does. Just the two
            // grey colours are replaced, so accent and warning colours survive.
            l.Style.TextShadow ??= HudShadow;
            if (l.Style.Color == Ui.Muted || l.Style.Color == Ui.Faint) l.Style.Color = HudMuted;
        }
    }

    void Shift(int direction) => game?.Run?.Shift(direction);

    void UnhookShift()
    {
        if (shiftRun != null && onShift != null) shiftRun.GearShifted -= onShift;
        shiftRun = null;
        onShift = null;
    }

    /// <summary>Gear changes the HUD has reacted to (tests count them).</summary>
    internal int ShiftReactions { get; private set; }

    /// <summary>
    /// Answers the run's event rather than a control, so shifts from levers, keyboard and pad get
    /// the same kick and clunk.
    /// </summary>
    void OnGearShifted(int gear, int direction)
    {
        ShiftReactions++;
        bigLever?.Kick(direction);
        smallLever?.Kick(direction);
        StartRoutine(ShiftClunk(gear));
    }

    /// <summary>Two beats through the hand: the lever, then the gear dropping in a moment later.</summary>
    static IEnumerator ShiftClunk(int gear)
    {
        // Gear 0 gets about half the strength of the others: 0.45 then 0.2, against 0.9 then 0.4.
        Haptics.Impact(gear == 0 ? 0.45f : 0.9f);
        // Measured in unscaled time, so the gap of 0.07 seconds between the beats stays the same
        // when game time is slowed or stopped.
        double until = Time.UnscaledTime + 0.07;
        while (Time.UnscaledTime < until) yield return null;
        Haptics.Impact(gear == 0 ? 0.2f : 0.4f);
    }

    /// <summary>A marker of a touch zone; the input reads the touches itself, so the zone ignores them.</summary>
    static VisualElement Zone(ScreenRect r, string caption)
    {
        var z = Ui.Box("zone");
        PlacePercent(z, r.x * 100, r.width * 100, r.y * 100, r.height * 100);
        // A visible default. BuildHud overwrites it with a clear colour for both zones, which
        // leaves them as carriers of a place on the screen.
        z.Style.BackgroundColor = Color.White;
        z.Style.Opacity = 0.15f;
        z.Style.AlignItems = Align.Center;
        z.Style.JustifyContent = Justify.Center;
        z.Style.SetBorderRadius(24);
        z.Add(Ui.Label(caption, 30, Color.Black, bold: true));
        return z;
    }

    VisualElement BuildGearPicker()
    {
        var picker = Ui.Box("gear-picker");
        picker.Style.Position = Position.Absolute;
        picker.Style.SetInsets(0);
        picker.Style.AlignItems = Align.Center;
        picker.Style.JustifyContent = Justify.Center;
        var column = Ui.Box("gear-picker-column");
        column.Style.AlignItems = Align.Center;
        // Cleared first, so without an Atmosphere the field does not keep the label of an earlier
        // picker.
        gearWeather = null;
        if (Atmosphere.Instance != null)
        {
            // on a dark pill of its own: it stands over the rider's helmet and the sky
            gearWeather = Ui.Label(Loc.T(Atmosphere.WeatherName), 26, Ui.Text, bold: true);
            gearWeather.Name = "gear-weather";
            gearWeather.Style.MarginBottom = 10;
            gearWeather.Style.BackgroundColor = Ui.Backing;
            gearWeather.Style.SetBorderRadius(16);
            gearWeather.Style.PaddingLeft = gearWeather.Style.PaddingRight = 16;
            gearWeather.Style.PaddingTop = gearWeather.Style.PaddingBottom = 6;
            gearWeather.Style.WhiteSpace = WhiteSpace.NoWrap;
            gearWeather.Style.FlexShrink = 0;
            gearWeather.Style.TextAlign = TextAnchor.MiddleCenter;
            gearWeather.Style.TextShadow = new TextShadow(new Vector2(0, 1.5f), 3, new Color(0, 0, 0, 0.8f));
            column.Add(gearWeather);
        }
        bigDrum = new GearDrum(GearCount, 96, 58);
        column.Add(bigDrum);
        bigLever = new ShiftLever { swipeThreshold = 34 };
        bigLever.Name = "big-lever";
        bigLever.Style.Width = 340;
        bigLever.Style.Height = 190;
        bigLever.Style.MarginTop = 4;
        bigLever.Shifted += Shift;
        column.Add(bigLever);
        gearHint = Worded(Ui.Label("", 20, Ui.Muted), "лапка: вниз — 1-я, вверх — 2-я и выше  ·  газ — старт");
        gearHint.Name = "gear-hint";
        column.Add(gearHint);
        picker.Add(column);
        // The new drums and levers start out visible whatever the last state was. Forgetting that
        // state makes the next ShowGearControls apply even an unchanged value.
        gearControlsShown = null;
        return picker;
    }

    /// <summary>Shows or hides both drums and levers together; the automatic gear hides them all.</summary>
    public void ShowGearControls(bool show)
    {
        // UpdateHud calls this each frame, so an unchanged state returns before any style is
        // touched.
        if (gearControlsShown == show) return;
        gearControlsShown = show;
        var d = show ? DisplayStyle.Flex : DisplayStyle.None;
        if (bigDrum != null) bigDrum.Style.Display = d;
        if (bigLever != null) bigLever.Style.Display = d;
        if (smallDrum != null) smallDrum.Style.Display = d;
        if (smallLever != null) smallLever.Style.Display = d;
        // The margin separates the rpm from the small drum; with the drum hidden the label moves
        // to the edge.
        if (gearLabel != null) gearLabel.Style.MarginLeft = show ? 10 : 0;
        // While a tour is active, showing the controls leaves the hint as it is; hiding them hides
        // the hint in either case.
        if (gearHint != null && !(show && game?.Tour != null && game.Tour.Active)) gearHint.Style.Display = d;
    }

    /// <summary>
    /// Needs a HUD from BuildHud and a game whose run has a bike. The null-forgiving marks rely on
    /// that, so this must not be called after ForgetRide without a new build.
    /// </summary>
    void UpdateHud(float realDelta)
    {
        var g = game!;
        var run = g.Run;
        var bike = run.Bike!;
        var input = g.Input;
        UpdateGhostLabels();

        float progress = run.Progress;
        Ui.SetBar(progressFill!, progress);
        var mountain = g.CurrentMountain;
        // On a mountain that cannot be conquered, metres climbed replace the percentage. Progress
        // of 0.254 reads 25% on an ordinary mountain, and 203 metres on an unconquerable one with
        // a climb of 800.
        bool metres = GameSession.IsUnconquerable(mountain);
        int shown = metres ? Round(progress * mountain!.ClimbLength) : Round(progress * 100f);
        if (shown != shownProgress) { shownProgress = shown; progressLabel!.Text = ProgressText(shown, metres); }
        // Converts metres per second to kilometres per hour: 12.5 becomes 45.
        int speed = Round(bike.Speed * 3.6f);
        if (speed != shownSpeed) { shownSpeed = speed; speedLabel!.Text = SpeedTexts.Get(speed); }
        int rpm = Round(bike.EngineRpm / 100f);
        if (rpm != shownRpm) { shownRpm = rpm; gearLabel!.Text = RpmTexts.Get(rpm); }

        // The large picker belongs to the ready state and the small dash to riding; in other run
        // states both are hidden.
        var state = run.State;
        bool ready = state == RunState.Ready, riding = state == RunState.Riding;
        Show(gearPicker!, ready);
        Show(gearDash!, riding);
        smallDrum!.Set(run.Gear);
        bigDrum!.Set(run.Gear);
        ShowGearControls(!run.GearLocked);

        // the pedal brakes while riding, and a finger on it must not steer
        bool tourBrake = TourAtBrake;
        bool active = tourBrake || riding;
        var pedal = brakePedal!;
        Show(pedal, active);
        // A pedal about to be hidden may not see the finger lift, so it is let go here and cannot
        // return already held.
        if (!active) pedal.Release();
        if (input != null) input.TouchRearBrake = active ? pedal.Held : 0f;
        // On the tour's brake step the pedal shows the input read directly. Otherwise it shows the
        // brake the bike last received, whichever control it came from.
        pedal.Applied = tourBrake && input != null ? input.Read().rearBrake : bike.LastInput.rearBrake;
        // Worked out again each frame, so the area kept from steering follows layout changes. It
        // is empty while the pedal is inactive or not yet laid out.
        if (input != null) input.steerExclude = active ? ScreenFraction(pedal) : ScreenRect.Empty;

        // Bright while the gear is 0, when the hint is still needed, and dimmed once a gear is in.
        if (gearHint != null) gearHint.Style.Opacity = run.Gear != 0 ? 0.35f : 1f;
        if (Keyboard.Present)
        {
            if (Keyboard.WasPressed(Key.E)) run.Shift(1);
            if (Keyboard.WasPressed(Key.Q)) run.Shift(-1);
        }
        if (PadMap.Pressed(PadMap.ShiftUp)) run.Shift(1);
        if (PadMap.Pressed(PadMap.ShiftDown)) run.Shift(-1);

        UpdateVoice();

        // Steering and balance stay away while the gear picker is up.
        Show(steerZone!, !ready);
        Show(balance!, !ready);
        Show(throttleZone!, true);

        // Without a track the distance is 0, which fails the test below. With the finish at 600
        // the warning shows from just past 586 until just before 600, while riding on a mountain
        // that is not a free ride.
        float toCrest = g.Track != null ? g.Track.FinishDistance - run.CurrentDistance : 0f;
        Show(crestHint!, toCrest > 0f && toCrest < 14f && mountain is { freeRide: false } && riding);

        if (tutorialHint != null)
        {
            var hint = g.Tutorial?.Current ?? "";
            if (hint.Length == 0) Show(tutorialHint, false);
            else
            {
                Show(tutorialHint, true);
                var text = LocDevice.T(hint);
                // Written only when it differs, so a hint that stays up does not set the label's
                // text on each frame.
                if (tutorialHint.Text != text) tutorialHint.Text = text;
            }
        }

        bool finger = input != null && input.TouchThrottle > 0f;
        if (gripView != null && gripImage != null)
        {
            // One grip is driven per frame: the rendered one when its picture exists, otherwise
            // the drawn one.
            gripView.Render(bike.Throttle, tourGripFlash);
            gripImage.Style.Opacity = finger ? 1f : 0.9f;
        }
        else if (throttleGrip != null)
        {
            throttleGrip.Throttle = bike.Throttle;
            throttleGrip.pressed = finger ? 1f : 0f;
            throttleGrip.Style.Opacity = finger ? 1f : 0.85f;
        }

        var b = balance!;
        b.ForeAft = bike.RiderShift;
        // Steering as a share of the bike's limit: 15 out of 30 gives 0.5. The floor of 1 avoids a
        // division by zero.
        b.Lateral = bike.SteerAngle / MathF.Max(1f, bike.config.maxSteerAngle);
        b.Active = input?.TouchSteer.HasValue == true;
        float want = b.Active ? 0.95f : 0.30f;
        // The opacity moves at most 4 per second, so 0.30 to 0.95 takes about 0.16 seconds.
        // Clamping the difference makes it stop on the target instead of passing it.
        float step = 4f * Time.DeltaTime;
        b.Style.Opacity = b.Style.Opacity + Math.Clamp(want - b.Style.Opacity, -step, step);

        UpdateInjuryHud();
        UpdateDamageHud();
        UpdateTour();
        UpdateBail();
        UpdateContinue();
        UpdateRescue();
    }

    /// <summary>Rounded as the labels round: halves to even.</summary>
    internal static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The progress label: a percentage, or metres on a mountain nobody conquers.</summary>
    internal static string ProgressText(int value, bool metres) => metres ? MetreTexts.Get(value) : PercentTexts.Get(value);

    /// <summary>The rpm beside the small drum, in thousands with one decimal.</summary>
    internal static string RpmText(float rpm) => RpmTexts.Get(Round(rpm / 100f));

    void UpdateVoice()
    {
        var voice = VoiceChat.Instance;
        var talk = talkButton;
        if (voice == null || talk == null) return;
        // Being held keeps the button on screen when voice stops being available, so the button is
        // not taken from under the finger.
        bool shown = voice.Available || voice.Held;
        Show(talk, shown);
        bool pressed = false;
        if (shown) pressed = talk.Held || (Keyboard.Present && Keyboard.IsHeld(Key.V)) || PadMap.Held(PadMap.Talk);
        else talk.Release();
        // Sent even when the button is hidden; pressed is false then, which ends a talk in
        // progress.
        voice.SetHeld(pressed);
        talk.Active = voice.Talking;
        talk.Level = voice.Level;
        talk.Denied = voice.Denied;
        if (voiceHint != null) Show(voiceHint, (float)Time.RealtimeSinceStartup - voice.DeniedAt < 3f);
    }

    static void Show(VisualElement e, bool shown)
    {
        var d = shown ? DisplayStyle.Flex : DisplayStyle.None;
        // Compared before writing, because UpdateHud calls this for many elements each frame and
        // their state rarely changes.
        if (e.Style.Display != d) e.Style.Display = d;
    }

    /// <summary>An element's box as fractions of the screen, y from the bottom, as the ride's touch zones are.</summary>
    ScreenRect ScreenFraction(VisualElement e)
    {
        var r = root!;
        float w = r.Layout.Width, h = r.Layout.Height;
        // The negated tests also catch NaN, which a plain comparison with zero or less would let
        // through.
        if (e.Panel == null || !(w > 0) || !(h > 0)) return ScreenRect.Empty;
        var b = e.ChangeCoordinatesTo(r, e.LocalBound);
        // Layout runs down from the top while touch zones run up from the bottom, so y is one
        // minus the lower edge. A box at 414 with height 72 in a root 1000 high gives y 0.514 and
        // height 0.072.
        return new ScreenRect(b.X / w, 1f - (b.Y + b.Height) / h, b.Width / w, b.Height / h);
    }

    /// <summary>
    /// A side left as NaN is not set. Passing both sides stretches the element between them, as the
    /// crest hint does.
    /// </summary>
    static void Place(VisualElement e, float top, float left = float.NaN, float right = float.NaN)
    {
        e.Style.Position = Position.Absolute;
        e.Style.Top = top;
        if (!float.IsNaN(left)) e.Style.Left = left;
        if (!float.IsNaN(right)) e.Style.Right = right;
    }

    /// <summary>Absolute placement in percent of the parent, bottom-up as the touch zones are measured.</summary>
    static void PlacePercent(VisualElement e, float left, float width, float bottom, float height)
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = Length.Percent(left);
        e.Style.Width = Length.Percent(width);
        e.Style.Bottom = Length.Percent(bottom);
        if (!float.IsNaN(height)) e.Style.Height = Length.Percent(height);
    }

    // ---- nick labels over the other riders, pooled for the life of one HUD ----

    void UpdateGhostLabels()
    {
        var layer = ghostLayer;
        var ghosts = Ghosts.Instance;
        var cam = Tarnhollow.Engine.Rendering.Camera.Main;
        if (layer == null || ghosts == null || cam == null) return;
        // Slots are dealt to drawn riders in order, so a slot can belong to another rider on the
        // next frame. That is why name, colours and icon are checked again each time.
        int slot = 0;
        var riders = ghosts.Riders;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            if (!r.Visible) continue;
            var v = cam.WorldToViewportPoint(r.LabelPosition);
            // Skips riders behind the camera or closer than half a unit, where the projected point
            // is of no use; they take no slot.
            if (v.Z <= 0.5f) continue;
            if (slot == ghostLabels.Count) NewGhostSlot(layer);
            var label = ghostLabels[slot];
            var icon = ghostIcons[slot];
            var nick = r.Nick;
            if (label.Text != nick) label.Text = nick;
            // A muted rider's label stays in its quiet colours even while that rider talks.
            bool talking = r.Talking && !VoiceChat.Muted.Contains(nick);
            if (talking != ghostLabelTalking[slot])
            {
                ghostLabelTalking[slot] = talking;
                label.Style.BackgroundColor = talking ? Ui.Accent : Ui.Panel;
                label.Style.Color = talking ? Ui.Dark : Ui.Text;
            }
            slot++;
            float w = layer.Layout.Width, h = layer.Layout.Height;
            // Before the layer has a size there is nothing to place against. The slot is still
            // taken, and a new label stays hidden until a later frame places it.
            if (!(w > 0)) continue;
            // Size falls with distance between two limits: 1 at 14 units, 1.2 when nearer than
            // about 11.7 and 0.6 beyond about 23.3.
            float k = Math.Clamp(14f / MathF.Max(v.Z, 1f), 0.6f, 1.2f);
            // Fully opaque up to 27 units, then fading to nothing at 117.
            float opacity = Math.Clamp(1.3f - v.Z / 90f, 0f, 1f);
            float lw = label.Layout.Width, lh = label.Layout.Height;
            label.Style.Scale = new Vector2(k, k);
            label.Style.Opacity = opacity;
            // Centres the label on the rider's point with its lower edge there. Viewport y runs
            // upward and layout y downward, hence the flip.
            label.Style.Translate = new Vector2(v.X * w - lw * 0.5f, (1f - v.Y) * h - lh);
            label.Style.Visibility = Visibility.Visible;
            if (r.Champion)
            {
                icon.Style.Scale = new Vector2(k, k);
                icon.Style.Opacity = opacity;
                // Puts the icon left of the scaled label with a gap of 4 times k. The 11 is half
                // its size of 22, counted once for the unscaled half and once for the scaled half,
                // because scaling works about the centre. With k at 1 and a label 60 wide, the
                // icon starts 56 left of the point and ends 34 left of it, where the label starts
                // at 30.
                icon.Style.Translate = new Vector2(v.X * w - k * lw * 0.5f - 11f * (k + 1f) - 4f * k, (1f - v.Y) * h - lh * 0.5f - 11f);
                icon.Style.Visibility = Visibility.Visible;
            }
            else icon.Style.Visibility = Visibility.Hidden;
        }
        // Slots beyond those used this frame are hidden, not removed, and wait for riders to
        // return.
        for (int j = slot; j < ghostLabels.Count; j++)
        {
            ghostLabels[j].Style.Visibility = Visibility.Hidden;
            ghostIcons[j].Style.Visibility = Visibility.Hidden;
        }
    }

    /// <summary>The nick labels of the riders now drawn, slot by slot (for tests and tools).</summary>
    public IReadOnlyList<Label> GhostLabels => ghostLabels;

    void NewGhostSlot(VisualElement layer)
    {
        var label = Ui.Label("", 18, Ui.Text);
        label.Name = "ghost-label";
        label.Style.Position = Position.Absolute;
        // Pinned to the layer's corner, because UpdateGhostLabels moves the label by Translate,
        // measured from there.
        label.Style.Left = label.Style.Top = 0;
        label.Style.BackgroundColor = Ui.Panel;
        label.Style.PaddingLeft = label.Style.PaddingRight = 10;
        label.Style.PaddingTop = 3;
        label.Style.PaddingBottom = 4;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.WhiteSpace = WhiteSpace.NoWrap;
        label.Style.SetBorderRadius(8);
        label.Style.Visibility = Visibility.Hidden;
        var icon = new Icon(Icon.Kind.Summit, 22, MedalColor(3)) { Name = "ghost-champion" };
        icon.Style.Position = Position.Absolute;
        icon.Style.Left = icon.Style.Top = 0;
        // Starts hidden like the label, so neither flashes in the corner before it is first
        // placed.
        icon.Style.Visibility = Visibility.Hidden;
        layer.Add(icon);
        layer.Add(label);
        ghostLabels.Add(label);
        ghostIcons.Add(icon);
        // False matches the quiet colours given above. If the two disagreed, the first change of
        // talking state would be missed.
        ghostLabelTalking.Add(false);
    }
}

/// <summary>The texts of a number label, made once per value and per language.</summary>
sealed class NumberTexts(Func<int, string> make)
{
    readonly Dictionary<int, string> cache = new();
    string language = "";

    public string Get(int value)
    {
        // Texts depend on the language, so a change empties the cache. Comparing references is
        // cheap, and a different string object with the same content costs no more than making the
        // texts again.
        if (!ReferenceEquals(language, Loc.Language)) { cache.Clear(); language = Loc.Language; }
        if (cache.TryGetValue(value, out var s)) return s;
        s = make(value);
        // The cap bounds the memory. Past 4096 values new texts are still made and returned but
        // not stored, while those already cached keep being served.
        if (cache.Count < 4096) cache[value] = s;
        return s;
    }
}
