/*
 * Shows the controls tour over the riding HUD. BuildTour creates the hidden elements for a view
 * and must run first, since UpdateTour does nothing without the layer. Each UpdateTour call goes
 * to UpdateTourActive while a tour runs, or to UpdateTourEnded, which hands the hints back to the
 * HUD once and fades the layer out. The card is redrawn when the tour's version or the input
 * device changes, while wording, flashes and fades are refreshed on each call. TourFocus finds the
 * place to point at by measuring the HUD controls or projecting the bike to the screen.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Step = Tarnhollow.Game.ControlsTour.Step;

namespace Tarnhollow.UI;

// the controls tour's face on the riding HUD: the card, the gesture overlay and which controls show
public sealed partial class GameUI
{
    VisualElement? tourLayer, tourCard, tourCardBox, tourDots, tourChips, tourButtons, tourTiltHelp, tourKeys;
    TourOverlay? tourOverlay;
    Label? tourTitle, tourText, tourNote, tourLeft, tourRight;
    TiltIcon? tourTilt, tourTiltBig;
    Button? tourSkipStep, tourSkip;
    /// <summary>
    /// Fades from 0 to 1 for the whole tour, for the card of the current step and for the big tilt
    /// help; opacities are products of these.
    /// </summary>
    float tourFade, tourCardFade, tourHelpFade;
    /// <summary>
    /// Version of the tour last drawn on the card; -1 means nothing is drawn yet and forces a
    /// redraw.
    /// </summary>
    int tourVersion = -1;
    /// <summary>
    /// Step last shown. None also tells UpdateTourEnded that its one-time clean-up is already done.
    /// </summary>
    Step tourStep = Step.None;
    InputDeviceKind tourDevice = InputDevices.LastUsed;

    /// <summary>The tour's painted focus and gesture; nothing in the game reads it.</summary>
    public TourOverlay? Tour => tourOverlay;
    public VisualElement? TourLayer => tourLayer;
    public VisualElement? TourCard => tourCard;
    public VisualElement? TourDots => tourDots;
    public VisualElement? TourKeys => tourKeys;
    public Label? TourTitle => tourTitle;
    public Label? TourText => tourText;
    public float TourGripFlash => tourGripFlash;

    /// <summary>
    /// Null both when there is no tour and when it is not active, so callers need a single test.
    /// </summary>
    ControlsTour? ActiveTour => game?.Tour is { Active: true } t ? t : null;
    bool TourAtBrake => ActiveTour?.Current == Step.Brake;

    /// <summary>
    /// Replaces the element fields with new ones and resets the trackers, so the next update draws
    /// the card from scratch in the new view.
    /// </summary>
    void BuildTour(VisualElement view)
    {
        var layer = tourLayer = Ui.Fill(Ui.Box("tour"));
        // The layer, the card and the tilt help ignore picking, so touches there still reach the
        // ride controls underneath.
        layer.PickingMode = PickingMode.Ignore;
        layer.Style.Display = DisplayStyle.None;
        tourOverlay = new TourOverlay();
        layer.Add(tourOverlay);
        tourVersion = -1;
        tourStep = Step.None;
        // If a tour is already running when the view is built, the layer starts fully visible
        // instead of fading in again.
        tourFade = ActiveTour != null ? 1f : 0f;
        tourCardFade = tourHelpFade = 0f;

        tourCard = Ui.Row();
        tourCard.Name = "tour-card";
        tourCard.PickingMode = PickingMode.Ignore;
        tourCard.Style.Position = Position.Absolute;
        tourCard.Style.Top = 92;
        // The row spans the full width and centres its content, which keeps the box centred
        // whatever its width, up to 880.
        tourCard.Style.Left = tourCard.Style.Right = 0;
        tourCard.Style.JustifyContent = Justify.Center;
        var box = tourCardBox = Ui.Box("tour-card-box");
        box.PickingMode = PickingMode.Ignore;
        box.Style.AlignItems = Align.Center;
        box.Style.MaxWidth = 880;
        box.Style.BackgroundColor = new Color(0.015f, 0.02f, 0.03f, 0.55f);
        box.Style.PaddingLeft = box.Style.PaddingRight = 28;
        box.Style.PaddingTop = 14;
        box.Style.PaddingBottom = 18;
        box.Style.SetBorderRadius(22);
        tourDots = Ui.Row();
        tourDots.Name = "tour-dots";
        tourDots.Style.MarginBottom = 16;
        box.Add(tourDots);
        tourTitle = Ui.Title("", 30, Ui.Accent);
        tourTitle.Style.LetterSpacing = 2;
        tourTitle.Style.TextAlign = TextAnchor.MiddleCenter;
        box.Add(tourTitle);
        tourText = Ui.Label("", 32, Ui.Text, bold: true);
        tourText.Style.TextAlign = TextAnchor.MiddleCenter;
        tourText.Style.WhiteSpace = WhiteSpace.Normal;
        tourText.Style.MarginTop = 10;
        box.Add(tourText);
        tourNote = Ui.Label("", 22, Ui.Muted);
        tourNote.Style.TextAlign = TextAnchor.MiddleCenter;
        tourNote.Style.MarginTop = 4;
        box.Add(tourNote);
        tourChips = Ui.Row();
        tourChips.Style.MarginTop = 16;
        tourLeft = TourChip();
        tourRight = TourChip();
        tourRight.Style.MarginLeft = 14;
        tourChips.Add(tourLeft);
        tourChips.Add(tourRight);
        box.Add(tourChips);
        // on a keyboard the card names the keys: caps, nothing to translate
        tourKeys = Ui.Row();
        tourKeys.Name = "tour-keys";
        tourKeys.Style.MarginTop = 14;
        tourKeys.Style.Display = DisplayStyle.None;
        box.Add(tourKeys);
        tourTilt = new TiltIcon(230, 170);
        tourTilt.Style.Position = Position.Absolute;
        // Absolute placement keeps the icon out of the column of text. At 230 wide and 250 to the
        // left, it leaves a gap of 20 beside the box.
        tourTilt.Style.Left = -250;
        tourTilt.Style.Top = 6;
        box.Add(tourTilt);
        tourCard.Add(box);

        tourTiltHelp = Ui.Box("tour-tilt-help");
        tourTiltHelp.PickingMode = PickingMode.Ignore;
        tourTiltHelp.Style.Position = Position.Absolute;
        tourTiltHelp.Style.Left = Length.Percent(50);
        // Half the width plus 160 puts the help right of the middle, clear of the centre line.
        tourTiltHelp.Style.MarginLeft = 160;
        tourTiltHelp.Style.Top = Length.Percent(37);
        // Direction 1 is the value RedrawTourCard uses for WeightForward; it is not changed later.
        tourTiltBig = new TiltIcon(340, 250) { Direction = 1 };
        tourTiltHelp.Add(tourTiltBig);
        tourTiltHelp.Style.Display = DisplayStyle.None;

        tourButtons = Ui.Row();
        tourButtons.Name = "tour-buttons";
        tourButtons.Style.Position = Position.Absolute;
        tourButtons.Style.Bottom = 26;
        tourButtons.Style.Left = tourButtons.Style.Right = 0;
        tourButtons.Style.JustifyContent = Justify.Center;
        // The lambda looks up the tour at click time, so it acts on the current one and does
        // nothing if there is none.
        tourSkipStep = Ui.Button(Loc.T("Пропустить шаг"), () => game?.Tour?.SkipStep(), 22, primary: true);
        tourSkipStep.Style.MinHeight = 64;
        tourSkipStep.Style.Display = DisplayStyle.None;
        tourSkip = Ui.Button(Loc.T("Пропустить обучение"), () => game?.Tour?.Skip(), 22);
        tourSkip.Name = "tour-skip";
        tourSkip.Style.MinHeight = 64;
        tourSkip.Style.BackgroundColor = new Color(0, 0, 0, 0.35f);
        tourButtons.Add(tourSkipStep);
        tourButtons.Add(tourSkip);

        layer.Add(tourCard);
        layer.Add(tourTiltHelp);
        layer.Add(tourButtons);
        view.Add(layer);
    }

    static Label TourChip()
    {
        var l = Ui.Label("", 22, Ui.Muted, bold: true);
        l.Style.PaddingLeft = l.Style.PaddingRight = 20;
        l.Style.PaddingTop = 7;
        l.Style.PaddingBottom = 8;
        l.Style.SetBorderWidth(1.5f);
        l.Style.LetterSpacing = 1.5f;
        l.Style.SetBorderRadius(22);
        return l;
    }

    /// <summary>
    /// A finished side turns into a filled green chip with dark text; an open one is a clear chip
    /// with a pale border. TourChip leaves these colours to this method.
    /// </summary>
    static void SetTourChip(Label chip, string text, bool done)
    {
        chip.Text = text;
        chip.Style.Color = done ? Ui.Dark : Ui.Muted;
        chip.Style.BackgroundColor = done ? Ui.Good : Color.Clear;
        chip.Style.SetBorderColor(done ? Ui.Good : new Color(1, 1, 1, 0.4f));
    }

    static Label KeyCap(string key, float size = 26)
    {
        var l = Ui.Label(key, size, Ui.Text, bold: true);
        // The minimum width keeps single-letter caps from becoming narrow slivers; longer key
        // names grow past it.
        l.Style.MinWidth = 52;
        l.Style.TextAlign = TextAnchor.MiddleCenter;
        l.Style.PaddingLeft = l.Style.PaddingRight = 14;
        l.Style.PaddingTop = 6;
        l.Style.PaddingBottom = 8;
        l.Style.SetMargin(5);
        l.Style.BackgroundColor = new Color(1, 1, 1, 0.12f);
        l.Style.SetBorderWidth(1.5f);
        l.Style.SetBorderColor(new Color(1, 1, 1, 0.55f));
        l.Style.SetBorderRadius(9);
        return l;
    }

    /// <summary>
    /// Moves v towards target by at most step and never past it: from 0.9 to 1 with step 0.2 gives
    /// 1. The step must not be negative, or Math.Clamp throws because its bounds are reversed.
    /// </summary>
    static float Toward(float v, float target, float step) => v + Math.Clamp(target - v, -step, step);

    void UpdateTour()
    {
        if (tourLayer == null) return;
        // Unscaled time keeps the fades running at normal speed when game time is slowed or
        // stopped.
        float dt = Time.UnscaledDeltaTime;
        var tour = ActiveTour;
        if (tour != null) UpdateTourActive(tour, dt);
        else UpdateTourEnded(dt);
    }

    void UpdateTourActive(ControlsTour tour, float dt)
    {
        var s = tour.Current;
        // At 3.5 per second a full fade-in takes about 0.29 seconds.
        tourFade = Toward(tourFade, 1f, 3.5f * dt);
        Show(tourLayer!, true);

        // the tour decides what shows: only the control of the step
        Show(gearPicker!, s is Step.Gear or Step.Go);
        // Both lean steps show the same steering zone and balance control as the steering step.
        bool steerSteps = s is Step.Steer or Step.WeightBack or Step.WeightForward;
        Show(steerZone!, steerSteps);
        Show(balance!, steerSteps);
        if (steerSteps) balance!.Style.Opacity = 0.95f;
        // Hidden on each update first; the gear lesson may show it again further down, so that
        // later line must stay after this one.
        Show(throttleHint!, false);
        if (gearHint != null) Show(gearHint, false);
        if (gearWeather != null) Show(gearWeather, false);

        if (s != tourStep)
        {
            tourStep = s;
            // A new step restarts the card's fade, so it appears afresh.
            tourCardFade = 0f;
        }
        var device = LocDevice.Device;
        if (tour.Version != tourVersion || device != tourDevice)
        {
            tourVersion = tour.Version;
            // Must be set before the redraw, because RedrawTourCard picks key caps and tilt icons
            // from tourDevice.
            tourDevice = device;
            RedrawTourCard(tour, s);
        }
        if (tour.GearLesson && tour.Succeeded) Show(throttleHint!, true);
        // After success the last instruction stays under the praise. Until then the wording is
        // worked out each time, as it depends on Merged, NeedsGear and the device, but assigned
        // only when it differs.
        if (!tour.Succeeded)
        {
            string text = LocDevice.T(ControlsTour.Text(s, tour.Merged, tour.NeedsGear));
            if (tourText!.Text != text) tourText.Text = text;
            string note = ControlsTour.Note(s, tour.Merged, tour.NeedsGear);
            // An empty note is not sent for translation; its label is hidden instead.
            if (note.Length > 0) note = LocDevice.T(note);
            if (tourNote!.Text != note) tourNote.Text = note;
            Show(tourNote, note.Length > 0);
        }
        Show(tourSkipStep!, tour.Nudge);
        Show(tourSkip!, tour.CanSkip);

        tourCardFade = Toward(tourCardFade, 1f, 4f * dt);
        tourCard!.Style.Opacity = tourFade * tourCardFade;
        // The card slides in from an offset of 16 to 0 while fading: halfway through, the offset
        // is 8.
        tourCard.Style.Translate = new Vector2(0f, (1f - tourCardFade) * 16f);
        tourButtons!.Style.Opacity = tourFade;

        tourHelpFade = Toward(tourHelpFade, tour.WeightHelp ? 1f : 0f, 3f * dt);
        Show(tourTiltHelp!, tourHelpFade > 0f);
        if (tourHelpFade > 0f)
        {
            tourTiltHelp!.Style.Opacity = tourFade * tourHelpFade;
            // Scale grows with the fade from 0.85 to 1, so at half fade it is 0.925.
            float k = 0.85f + 0.15f * tourHelpFade;
            tourTiltHelp.Style.Scale = new Vector2(k, k);
        }

        float pulse = tour.Succeeded ? 0f : ControlsTour.FlashPulse;
        if (balance != null) balance.Flash = s == Step.Steer ? pulse : 0f;
        if (brakePedal != null) brakePedal.Flash = s == Step.Brake ? pulse : 0f;
        // When a gear is needed first, pointing and flashing move to the gear control, whatever
        // the step. Balance and brake above still follow the step itself.
        var f = tour.NeedsGear ? Step.Gear : s;
        // A locked gear does not flash; with no run it counts as unlocked.
        bool locked = game!.Run?.GearLocked ?? false;
        float gearFlash = f == Step.Gear && !locked ? pulse : 0f;
        if (bigLever != null) bigLever.Flash = gearFlash;
        if (bigDrum != null) bigDrum.Flash = gearFlash;
        // Kept in a field as well as on the grip, so TourGripFlash has a value even when there is
        // no grip element.
        tourGripFlash = f is Step.Throttle or Step.Go ? pulse : 0f;
        if (throttleGrip != null) throttleGrip.Flash = tourGripFlash;

        var o = tourOverlay!;
        o.Fade = tourFade;
        o.Success = tour.Succeeded;
        // a fingertip only on a touch screen: keys and pad buttons are on the card
        if (TourFocus(f, out var item, out var area, out var gesture))
            o.Focus(item, area, device == InputDeviceKind.Touch ? gesture : TourOverlay.Gesture.None);
    }

    void RedrawTourCard(ControlsTour tour, Step s)
    {
        var dots = tourDots!;
        dots.Clear();
        // A tour of one step has no progress worth showing.
        Show(dots, tour.Count >= 2);
        for (int i = 0; i < tour.Count; i++)
        {
            // With Count 4 and Index 1, the first dot is green, the second is a wide accent bar
            // and the rest are faint. On success the second turns green but stays wide.
            bool done = i < tour.Index || (i == tour.Index && tour.Succeeded);
            bool current = i == tour.Index;
            var dot = Ui.Box();
            dot.Style.Width = current ? 30 : 10;
            dot.Style.Height = 10;
            dot.Style.MarginLeft = dot.Style.MarginRight = 4;
            dot.Style.BackgroundColor = done ? Ui.Good : current ? Ui.Accent : Ui.Faint;
            dot.Style.SetBorderRadius(5);
            dots.Add(dot);
        }
        tourTitle!.Text = (tour.Succeeded ? Loc.T("Отлично!") : Loc.T(ControlsTour.Title(s))).ToUpperInvariant();
        tourTitle.Style.Color = tour.Succeeded ? Ui.Good : Ui.Accent;
        Show(tourChips!, s == Step.Steer);
        SetTourChip(tourLeft!, Loc.T("Влево").ToUpperInvariant(), tour.SteeredLeft);
        SetTourChip(tourRight!, Loc.T("Вправо").ToUpperInvariant(), tour.SteeredRight);
        bool lean = s is Step.WeightBack or Step.WeightForward;
        // The small icon gives way to the big tilt help so that the two are not shown together.
        Show(tourTilt!, lean && !tour.WeightHelp);
        // Every step but WeightForward gets -1; this matters just for WeightBack, since the icon
        // is hidden on steps without a lean.
        tourTilt!.Direction = s == Step.WeightForward ? 1 : -1;
        tourTilt.Device = tourTiltBig!.Device = tourDevice;

        var keys = tourKeys!;
        keys.Clear();
        // No caps are shown when the device is the keyboard but none is present. A needed gear
        // swaps in the gear keys, matching the focus in UpdateTourActive.
        var caps = tourDevice != InputDeviceKind.Keyboard || Keyboard.Present ? ControlsTour.Caps(tour.NeedsGear ? Step.Gear : s, tourDevice) : Array.Empty<string>();
        foreach (var k in caps) keys.Add(KeyCap(k));
        Show(keys, caps.Length > 0);
    }

    void UpdateTourEnded(float dt)
    {
        // The fade-out is slower than the fade-in, at about 0.45 seconds.
        tourFade = Toward(tourFade, 0f, 2.2f * dt);
        // Runs once per tour, because tourStep becomes None inside. The HUD hints return at once,
        // while the card is still fading.
        if (tourStep != Step.None)
        {
            // Forgets the drawn version, so a later tour is redrawn even if its version number
            // happens to match.
            tourVersion = -1;
            tourStep = Step.None;
            if (throttleHint != null) Show(throttleHint, true);
            // The gear hint returns only if the gear can still be changed; with no run it is
            // shown.
            if (gearHint != null) Show(gearHint, !(game?.Run?.GearLocked ?? false));
            if (gearWeather != null) Show(gearWeather, true);
            Show(tourSkipStep!, false);
            Show(tourTiltHelp!, false);
            tourHelpFade = 0f;
            ClearTourFlash();
        }
        if (tourFade <= 0f)
        {
            // The display check makes hiding and resetting happen once, not on each later update.
            if (tourLayer!.IsDisplayed)
            {
                Show(tourLayer, false);
                tourOverlay!.Reset();
                ClearTourFlash();
            }
        }
        else
        {
            tourOverlay!.Fade = tourFade;
            tourCard!.Style.Opacity = tourFade;
            tourButtons!.Style.Opacity = tourFade;
        }
    }

    /// <summary>
    /// Sets each flash back to zero so that no control is left lit after the tour; controls absent
    /// from the HUD are skipped.
    /// </summary>
    void ClearTourFlash()
    {
        tourGripFlash = 0f;
        if (throttleGrip != null) throttleGrip.Flash = 0f;
        if (balance != null) balance.Flash = 0f;
        if (brakePedal != null) brakePedal.Flash = 0f;
        if (bigLever != null) bigLever.Flash = 0f;
        if (bigDrum != null) bigDrum.Flash = 0f;
    }

    /// <summary>Where the overlay points for a step, in its own pixels; false when the control is not on screen.</summary>
    bool TourFocus(Step s, out Rect item, out Rect area, out TourOverlay.Gesture gesture)
    {
        item = area = default;
        gesture = TourOverlay.Gesture.None;
        var o = tourOverlay!;
        float w = o.ContentRect.Width;
        // Before layout the overlay's width can be NaN or close to zero, and positions measured
        // then would mean nothing.
        if (float.IsNaN(w) || w < 10f) return false;
        switch (s)
        {
            case Step.Throttle:
            case Step.Go:
            {
                // The grip's picture is preferred, with the grip element itself as the fallback.
                if (!TourRect(gripImage, out var r) && !TourRect(throttleGrip, out r)) return false;
                float cx = r.X + r.Width / 2f, cy = r.Y + r.Height / 2f;
                // Height comes from the width, not from the element's own height. For a grip 100
                // wide, the focus is 54 high around the centre, and the pull runs 45 down from
                // there.
                item = new Rect(r.X, cy - 0.27f * r.Width, r.Width, 0.54f * r.Width);
                area = new Rect(cx - 1f, cy, 2f, 0.45f * r.Width);
                gesture = TourOverlay.Gesture.PullDown;
                break;
            }
            case Step.Steer:
            {
                if (!TourRect(steerZone, out var z)) return false;
                // The focus frames the balance control, or the zone when that is not visible, but
                // the slide is always placed in the zone. For a 500 by 200 zone at the origin it
                // runs from x 200 to 400 at y 28.
                item = TourRect(balance, out var b) ? b : z;
                area = new Rect(z.X + 0.4f * z.Width, z.Y + 0.14f * z.Height - 1f, 0.4f * z.Width, 2f);
                gesture = TourOverlay.Gesture.Slide;
                break;
            }
            case Step.WeightBack:
            case Step.WeightForward:
                // The lean steps frame the bike, falling back to the balance control. They leave
                // area empty and gesture at None.
                if (TourBikeRect() is { } bikeRect) item = bikeRect;
                else if (!TourRect(balance, out item)) return false;
                break;
            case Step.Brake:
            {
                if (!TourRect(brakePedal, out var p)) return false;
                item = p;
                // A 4 by 4 spot centred at 24% of the pedal's width and 56% of its height.
                area = new Rect(p.X + 0.24f * p.Width - 2f, p.Y + 0.56f * p.Height - 2f, 4f, 4f);
                gesture = TourOverlay.Gesture.Press;
                break;
            }
            case Step.Gear:
            {
                if (!TourRect(bigDrum, out var a) || !TourRect(bigLever, out var b)) return false;
                float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
                // The smallest box holding both drum and lever. A drum from x 10 to 60 and a lever
                // from 40 to 100 give a start of 10 and a width of 90.
                item = new Rect(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
                // The swipe lies on the lever, spanning 38% to 86% of its height.
                area = new Rect(b.X + 0.3f * b.Width - 1f, b.Y + 0.38f * b.Height, 2f, 0.48f * b.Height);
                gesture = TourOverlay.Gesture.SwipeUp;
                break;
            }
            default:
                return false;
        }
        // A tiny target counts as not found although the out values are filled in, so callers must
        // check the result first.
        return item.Width > 8f && item.Height > 8f;
    }

    /// <summary>
    /// Gives an element's box in the overlay's pixels, or false when it is missing, detached,
    /// hidden or not yet laid out.
    /// </summary>
    bool TourRect(VisualElement? e, out Rect r)
    {
        r = default;
        if (e == null || e.Panel == null || !e.IsDisplayed || e.Style.Visibility == Visibility.Hidden) return false;
        // A parent that is switched off hides its children too, so the whole chain is checked.
        for (var p = e.Parent; p != null; p = p.Parent)
            if (!p.IsDisplayed) return false;
        var wb = e.WorldBound;
        // Written as "not at least 4" so that NaN sizes are refused as well, since any comparison
        // with NaN is false.
        if (!float.IsFinite(wb.X) || !float.IsFinite(wb.Y) || !(wb.Width >= 4f) || !(wb.Height >= 4f)) return false;
        r = tourOverlay!.WorldToLocal(wb);
        return true;
    }

    /// <summary>The bike's box on screen for the lean steps; none when any corner is under 0.2 m ahead of the camera.</summary>
    Rect? TourBikeRect()
    {
        var bike = game?.Run?.Bike;
        var cam = game?.MainCamera;
        var o = tourOverlay!;
        float W = o.ContentRect.Width, H = o.ContentRect.Height;
        if (bike == null || cam == null || !(W >= 10f)) return null;
        var c = bike.config;
        // Height of the box's underside in the bike's own space, taken from its configuration; the
        // top is 1.74 above it.
        float h = c.mountHeight - c.rearTravel - c.rearWheelRadius;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var t = bike.Transform;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side, height and end, which visits all eight
            // corners. For i = 5 the corner is (0.44, h, 1.15).
            var local = new Vector3((i & 1) == 0 ? -0.44f : 0.44f, (i & 2) == 0 ? h : h + 1.74f, (i & 4) == 0 ? -1.05f : 1.15f);
            var v = cam.WorldToViewportPoint(t.TransformPoint(local));
            // Points behind or very near the camera project to wild positions, so one such corner
            // discards the whole box.
            if (v.Z < 0.2f) return null;
            // Viewport height runs upwards and the overlay's runs down, hence the flip: 0.75 of a
            // 1000-high overlay becomes y 250.
            float x = v.X * W, y = (1f - v.Y) * H;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float top = 10f;
        var card = tourCardBox?.WorldBound;
        // Keeps the frame 14 below the card so it does not cover the text. Until the card has been
        // laid out, the plain edge margin of 10 is used.
        if (card is { } cb && float.IsFinite(cb.Y + cb.Height) && cb.Height > 0f) top = MathF.Max(10f, o.WorldToLocal(cb).Y + o.WorldToLocal(cb).Height + 14f);
        // The box is padded by 18 and then held 10 inside the screen. With W = 1000, a left edge
        // at 5 becomes -13 and is held at 10.
        minX = MathF.Max(minX - 18f, 10f);
        maxX = MathF.Min(maxX + 18f, W - 10f);
        minY = MathF.Max(minY - 18f, top);
        maxY = MathF.Min(maxY + 18f, H - 10f);
        float rw = maxX - minX, rh = maxY - minY;
        // Clamping can leave a sliver, or a negative size when the bike is off screen; null then
        // makes TourFocus fall back to the balance control.
        return rw > 20f && rh > 20f ? new Rect(minX, minY, rw, rh) : null;
    }
}
