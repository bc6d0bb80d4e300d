/*
 * Holds the screens around a ride: loading, the riding HUD and the pause card. BuildLoading and
 * BuildHud create the elements and keep references in fields; UpdateLoading and UpdateHud then
 * copy the game's state into them. ForgetHud clears those references, and a null loadingFill or
 * progressFill tells the matching update to do nothing. Control also runs the other way: the lever
 * and keys shift gears through game.Shift, while the pedal feeds the rear brake and its own area
 * into the input.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Net;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using static Tarnhollow.UI.ScreenLook;

namespace Tarnhollow.UI;

public sealed partial class GameScreens
{
    // loading
    VisualElement? loadingFill, loadingWheel;
    Label? loadingLabel;
    /// <summary>
    /// loadingShown is a share from 0 to 1. loadingDots is a running clock of 3 units a second that
    /// drives both the dots and the wheel.
    /// </summary>
    float loadingShown, loadingDots;

    // riding HUD; every build makes them anew
    VisualElement? progressFill, gearDash;
    Label? speedLabel, gearLabel, progressLabel, gearHint;
    BrakePedal? brakePedal;
    ShiftLever? shiftLever;
    /// <summary>
    /// The values now written in the labels, so a text is rebuilt only when its number changes; -1
    /// means nothing written yet.
    /// </summary>
    int shownSpeed = -1, shownProgress = -1, shownGear = -1;

    /// <summary>
    /// Null before the HUD is built and again after ForgetHud.
    /// </summary>
    public BrakePedal? Pedal => brakePedal;
    public ShiftLever? Lever => shiftLever;
    /// <summary>How far the loading bar has got; it chases the build's progress instead of jumping.</summary>
    public float LoadingShown => loadingShown;

    /// <summary>
    /// The pedal is released first, while its reference still exists. loadingShown is left as it
    /// is, and BuildLoading sets it anew.
    /// </summary>
    void ForgetHud()
    {
        brakePedal?.Release();
        Lift(game.Input);
        progressFill = gearDash = loadingFill = loadingWheel = null;
        speedLabel = gearLabel = progressLabel = gearHint = loadingLabel = null;
        brakePedal = null;
        shiftLever = null;
        ForgetGhostLayer();
    }

    // ---- loading ----

    VisualElement BuildLoading()
    {
        var view = Fill(new VisualElement("loading"));
        view.Style.BackgroundColor = new Color(0.05f, 0.055f, 0.07f, 1f);
        view.Style.AlignItems = Align.Center;
        view.Style.JustifyContent = Justify.Center;

        loadingWheel = Box("wheel");
        loadingWheel.Style.Width = loadingWheel.Style.Height = 120;
        loadingWheel.PaintContent += PaintWheel;
        view.Add(loadingWheel);

        var m = game.LoadingMountain;
        // Without a mountain the ride is on the test slope, which has its own title.
        var name = m != null ? FirstPart(Loc.Name(m.name)) : Loc.T("Тестовый склон");
        var title = Title(name, 36);
        title.Name = "loading-title";
        title.Style.MarginTop = 22;
        title.Style.TextAlign = TextAnchor.MiddleCenter;
        title.Style.Width = Length.Percent(90);
        title.Style.FlexShrink = 0;
        view.Add(title);

        loadingLabel = Label(Loc.T("Загрузка") + ".", 22, Muted);
        loadingLabel.Style.MarginTop = 6;
        loadingLabel.Style.MinWidth = 160;
        loadingLabel.Style.TextAlign = TextAnchor.MiddleCenter;
        view.Add(loadingLabel);

        var bar = Bar(8, Accent, out var fill);
        bar.Style.Width = 420;
        bar.Style.MarginTop = 20;
        view.Add(bar);
        loadingFill = fill;
        // Starts with a sliver filled instead of an empty bar. As the bar doesn't run back, it
        // stays at 0.02 until the real progress passes that.
        loadingShown = 0.02f;
        SetBar(fill, loadingShown);
        return view;
    }

    static string FirstPart(string name)
    {
        // Keeps the part before the first separator: "A · B · C" gives "A". Testing for above 0
        // means a name without a separator, or one that begins with it, is returned whole and the
        // title doesn't end up empty.
        int cut = name.IndexOf(" · ", StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }

    void UpdateLoading(float dt)
    {
        if (loadingFill == null) return;
        // The step is capped at 1.5 * dt: with dt = 0.02 the bar gains at most 0.03, so going from
        // 0.02 to full takes about 0.65 s or more. dt must not be negative, because Math.Clamp
        // throws when its upper bound is below the lower.
        float target = MathX.Clamp01(game.LoadingProgress);
        // a bar that chases the build at a steady pace and never runs backwards
        loadingShown += Math.Clamp(target - loadingShown, 0f, 1.5f * dt);
        SetBar(loadingFill, loadingShown);
        loadingDots += 3f * dt;
        if (loadingLabel != null)
        {
            // The cast comes before the remainder, so n runs 1, 2, 3 and round again: 0.4 gives 1,
            // 1.2 gives 2, 2.5 gives 3 and 3.0 gives 1.
            int n = (int)loadingDots % 3 + 1;
            loadingLabel.Text = Loc.T("Загрузка") + new string('.', n);
        }
        // 60 degrees per unit at 3 units a second is 180 degrees a second, one turn in 2 s.
        if (loadingWheel != null) loadingWheel.Style.Rotate = (loadingDots * 60f) % 360f;
    }

    static void PaintWheel(PaintContext ctx)
    {
        var p = ctx.Painter;
        var r = ctx.ContentRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The 8 taken off leaves room for the stroke: a 120 box gives radius 52, and half of the
        // 12 wide line reaches 58 of the 60 available.
        float radius = MathF.Min(r.Width, r.Height) / 2 - 8;
        p.LineWidth = 12;
        p.StrokeColor = new Color(1, 1, 1, 0.12f);
        p.BeginPath();
        p.Arc(c, radius, 0, 360);
        p.Stroke();
        p.LineCap = LineCap.Round;
        p.StrokeColor = Accent;
        p.BeginPath();
        // The bright arc covers 120 degrees of the faint ring; without it the turning of the wheel
        // would not be visible.
        p.Arc(c, radius, -90, 30);
        p.Stroke();
    }

    // ---- riding HUD ----

    VisualElement BuildHud()
    {
        // The labels made below are new, so the remembered values are reset to make the first
        // UpdateHud write them.
        shownSpeed = shownProgress = shownGear = -1;
        var view = Fill(Box("hud"));
        BuildGhostLayer(view);

        var name = Label(Loc.Name(game.CurrentName), 22, Muted);
        Place(name, top: 22, left: 28);
        name.Style.Width = 400;
        name.Style.WhiteSpace = WhiteSpace.NoWrap;
        name.Style.TextShadow = new TextShadow(new Vector2(0, 1.5f), 3, new Color(0, 0, 0, 0.8f));
        view.Add(name);

        speedLabel = Label(Loc.F("{0:0} км/ч", 0), 34, Text, bold: true);
        speedLabel.Name = "speed";
        speedLabel.Style.TextShadow = new TextShadow(new Vector2(0, 2), 4, new Color(0, 0, 0, 0.8f));
        Place(speedLabel, top: 56, left: 28);
        view.Add(speedLabel);

        // the gear: what is in, and the lever that changes it
        gearDash = Row("gear-dash");
        gearDash.Style.AlignItems = Align.Stretch;
        Place(gearDash, top: 112, left: 28);
        var gearBox = Box("gear-box");
        gearBox.Style.BackgroundColor = Glass;
        gearBox.Style.SetBorderRadius(18);
        gearBox.Style.Width = 96;
        gearBox.Style.AlignItems = Align.Center;
        gearBox.Style.JustifyContent = Justify.Center;
        gearBox.Style.PaddingTop = gearBox.Style.PaddingBottom = 8;
        gearBox.Add(Section(Loc.T("Передача")));
        gearLabel = Title("N", 46);
        gearLabel.Name = "gear";
        gearLabel.Style.TextAlign = TextAnchor.MiddleCenter;
        gearBox.Add(gearLabel);
        gearDash.Add(gearBox);
        shiftLever = new ShiftLever { swipeThreshold = 22 };
        shiftLever.Style.Width = 130;
        shiftLever.Style.Height = 70;
        shiftLever.Style.MarginLeft = 10;
        shiftLever.Style.AlignSelf = Align.Center;
        // A swipe on the lever takes the same road as the E and Q keys in UpdateHud: game.Shift
        // with a direction.
        shiftLever.Shifted += dir => game.Shift(dir);
        gearDash.Add(shiftLever);
        view.Add(gearDash);

        // progress to the summit
        var progress = Box("progress");
        progress.Style.Position = Position.Absolute;
        progress.Style.Top = 24;
        // 32% free on both sides leaves the bar the middle 36% of the width.
        progress.Style.Left = progress.Style.Right = Length.Percent(32);
        var bar = Bar(16, Good, out var fill);
        progressFill = fill;
        progress.Add(bar);
        progressLabel = Label("0%", 22, Text, bold: true);
        progressLabel.Name = "progress-label";
        progressLabel.Style.AlignSelf = Align.Center;
        progressLabel.Style.MarginTop = 4;
        progressLabel.Style.TextShadow = new TextShadow(new Vector2(0, 1.5f), 3, new Color(0, 0, 0, 0.8f));
        progress.Add(progressLabel);
        view.Add(progress);

        var pause = PauseButton();
        Place(pause, top: 16, right: 28);
        view.Add(pause);

        brakePedal = new BrakePedal();
        Place(brakePedal, top: 414, left: 28);
        brakePedal.Style.Width = 160;
        brakePedal.Style.Height = 72;
        // Hidden until UpdateHud sees the riding state; the gear hint below likewise waits for the
        // ready state.
        brakePedal.Style.Display = DisplayStyle.None;
        view.Add(brakePedal);

        gearHint = Label(Loc.T("лапка: вниз — 1-я, вверх — 2-я и выше  ·  газ — старт"), 20, Text);
        gearHint.Name = "gear-hint";
        gearHint.Style.Position = Position.Absolute;
        gearHint.Style.Bottom = 40;
        gearHint.Style.Left = gearHint.Style.Right = Length.Percent(20);
        gearHint.Style.TextAlign = TextAnchor.MiddleCenter;
        gearHint.Style.BackgroundColor = Glass;
        gearHint.Style.SetBorderRadius(14);
        gearHint.Style.SetPadding(12);
        gearHint.Style.Display = DisplayStyle.None;
        view.Add(gearHint);
        return view;
    }

    static void Place(VisualElement e, float top, float left = float.NaN, float right = float.NaN)
    {
        // NaN stands for a side not given, since 0 is a valid offset. It has to be tested with
        // IsNaN, because NaN equals nothing, itself included.
        e.Style.Position = Position.Absolute;
        e.Style.Top = top;
        if (!float.IsNaN(left)) e.Style.Left = left;
        if (!float.IsNaN(right)) e.Style.Right = right;
    }

    Button PauseButton()
    {
        var b = new Button(game.Pause) { Name = "pause" };
        b.Style.Width = b.Style.Height = 80;
        b.Style.SetBorderRadius(40);
        b.Style.BackgroundColor = Glass;
        b.Style.SetPadding(0);
        b.PaintContent += ctx =>
        {
            var p = ctx.Painter;
            var r = ctx.ContentRect;
            p.FillColor = Text;
            // Two bars, 4 wide and 26 high, from -9 to -5 and from 5 to 9, so they sit evenly
            // about the centre.
            foreach (float dx in new[] { -9f, 5f })
            {
                float x = r.X + r.Width / 2 + dx;
                p.BeginPath();
                p.MoveTo(new Vector2(x, r.Y + r.Height / 2 - 13));
                p.LineTo(new Vector2(x + 4, r.Y + r.Height / 2 - 13));
                p.LineTo(new Vector2(x + 4, r.Y + r.Height / 2 + 13));
                p.LineTo(new Vector2(x, r.Y + r.Height / 2 + 13));
                p.ClosePath();
                p.Fill();
            }
        };
        return b;
    }

    void UpdateHud()
    {
        // BuildHud sets the HUD fields together and ForgetHud clears them together, so this one
        // check covers the others, which are used below with "!".
        if (progressFill == null) return;
        var ride = game.Ride;
        // With no bike the ride's figures are not read, and the labels keep their last texts.
        if (!ride.HasBike) { Lift(game.Input); return; }
        UpdateGhostLabels();

        SetBar(progressFill, ride.Progress);
        // Progress is clamped before it is rounded, so the label stays within 0 to 100. Exact
        // halves go to the even number: 12.5 shows as 12.
        int percent = (int)MathF.Round(MathX.Clamp01(ride.Progress) * 100f, MidpointRounding.ToEven);
        if (percent != shownProgress)
        {
            shownProgress = percent;
            progressLabel!.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        // Turns metres per second into km/h, so 10 becomes 36. The sign is dropped, so rolling
        // backwards shows a positive speed.
        int speed = (int)MathF.Round(MathF.Abs(ride.Speed) * 3.6f, MidpointRounding.ToEven);
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            speedLabel!.Text = Loc.F("{0:0} км/ч", speed);
        }
        if (ride.Gear != shownGear)
        {
            shownGear = ride.Gear;
            // Gear 0 and anything below it read as "N".
            gearLabel!.Text = ride.Gear > 0 ? ride.Gear.ToString(CultureInfo.InvariantCulture) : "N";
        }

        bool ready = ride.State == RunState.Ready, riding = ride.State == RunState.Riding;
        gearDash!.Style.Display = ready || riding ? DisplayStyle.Flex : DisplayStyle.None;
        // Locked gears hide the lever but not the gear box beside it, which follows the run state
        // alone.
        shiftLever!.Style.Display = ride.GearLocked ? DisplayStyle.None : DisplayStyle.Flex;
        gearHint!.Style.Display = ready && !ride.GearLocked ? DisplayStyle.Flex : DisplayStyle.None;
        // Once a gear is in, the hint fades to 0.35 but stays until the ride starts.
        gearHint.Style.Opacity = ride.Gear != 0 ? 0.35f : 1f;

        // the pedal brakes only while riding, and a finger on it must not steer
        var input = game.Input;
        var pedal = brakePedal!;
        // Display has to be set before ScreenFraction is asked below, because that returns an
        // empty area for a hidden element.
        pedal.Style.Display = riding ? DisplayStyle.Flex : DisplayStyle.None;
        // Drops a finger still on the pedal when the run ends, so the hold doesn't carry over into
        // the next one.
        if (!riding) pedal.Release();
        // Shows the ride's actual rear brake, not just the touch on the pedal.
        pedal.Applied = riding ? ride.RearBrake : 0f;
        if (input != null)
        {
            // Both values are written on every update that gets here, so leaving the riding state
            // resets the touch brake to 0 and frees the steering area.
            input.TouchRearBrake = riding ? pedal.Held : 0f;
            input.steerExclude = riding ? ScreenFraction(pedal) : ScreenRect.Empty;
        }

        // Keys shift in the same states in which the gear dash is visible. The V key below is
        // passed on at each update, so letting go ends the talk; a talk already held goes on even
        // if the room stops being available.
        if (Keyboard.Present && (ready || riding))
        {
            if (Keyboard.WasPressed(Key.E)) game.Shift(1);
            if (Keyboard.WasPressed(Key.Q)) game.Shift(-1);
        }

        // hold V to talk while the room can hear us (the talk button comes with the HUD's voice controls)
        if (VoiceChat.Instance is { } voice)
            voice.SetHeld((voice.Available || voice.Held) && Keyboard.Present && Keyboard.IsHeld(Key.V));
    }

    /// <summary>An element's box as fractions of the screen, y from the bottom, as the ride's touch zones are.</summary>
    ScreenRect ScreenFraction(VisualElement e)
    {
        float w = root.Layout.Width, h = root.Layout.Height;
        // An element off the panel or hidden has no area to exclude, and a root of zero or NaN
        // size would spoil the divisions below.
        if (e.Panel == null || !(w > 0) || !(h > 0) || e.Style.Display == DisplayStyle.None) return ScreenRect.Empty;
        var b = e.ChangeCoordinatesTo(root, e.LocalBound);
        // The layout counts y from the top, so the bottom edge is flipped. On a 1280 by 720 root
        // the pedal at 28, 414 with size 160 by 72 gives x 0.022, y 1 - 486/720 = 0.325, width
        // 0.125 and height 0.1.
        return new ScreenRect(b.X / w, 1f - (b.Y + b.Height) / h, b.Width / w, b.Height / h);
    }

    // ---- pause ----

    VisualElement BuildPause()
    {
        var overlay = Overlay("pause");
        var card = Card(36);
        card.Style.Width = 460;
        card.Style.MaxHeight = Length.Percent(100);
        var title = Title(Loc.T("Пауза"), 40);
        title.Style.AlignSelf = Align.Center;
        title.Style.WhiteSpace = WhiteSpace.NoWrap;
        title.Style.MarginBottom = 10;
        card.Add(title);
        var rule = Rule();
        rule.Style.MarginBottom = 16;
        card.Add(rule);
        var resume = Button(Loc.T("Продолжить"), () =>
        {
            // the tilt the player holds now becomes neutral again
            game.Input?.Calibrate();
            // Resume comes after Calibrate, so the ride goes on with the new neutral already in
            // place. Restart and quit below leave the calibration alone.
            game.Resume();
        }, 28, primary: true);
        resume.Name = "resume";
        card.Add(resume);
        var restart = Button(Loc.T("Рестарт"), game.Restart, 26);
        restart.Name = "restart";
        card.Add(restart);
        var quit = Button(Loc.T("К горам"), () => game.QuitRide(GameScreen.Menu), 26);
        quit.Name = "quit";
        card.Add(quit);
        overlay.Add(card);
        return overlay;
    }

    /// <summary>A full-screen dim layer that takes every touch, its content centred.</summary>
    static VisualElement Overlay(string name)
    {
        var o = Fill(new VisualElement(name));
        o.Style.BackgroundColor = new Color(0, 0, 0, 0.72f);
        o.Style.AlignItems = Align.Center;
        o.Style.JustifyContent = Justify.Center;
        return o;
    }
}
