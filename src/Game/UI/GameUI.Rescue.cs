/*
 * Builds and refreshes the loop-rescue prompt, the short "saved" cheer and the letterbox with
 * title over the opening fly-over. BuildRescueHud creates the hidden elements once for a HUD view,
 * and UpdateRescue then sets their visibility, opacity and scale at each refresh from the game's
 * Rescue and Intro states. A skip can come from a tap, a key or a navigation command; the last
 * only raises a flag that the next refresh consumes. While the fly-over or the X-ray is on, the
 * other children of the HUD view are hidden.
 */
using Tarnhollow.Common;
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

// the loop-rescue prompt and the letterbox over the first ride's fly-over
public sealed partial class GameUI
{
    public static readonly TextShadow BigShadow = new(new Vector2(0, 3), 10, new Color(0, 0, 0, 0.85f));

    /// <summary>
    /// The visibility last applied to the HUD's children, so UpdateRescue touches them only when it
    /// changes.
    /// </summary>
    bool hudHidden;
    VisualElement? rescueLayer, rescueDim, rescueEdges, rescuePrompt, rescueTilt, introLayer, introTop, introBottom;
    Label? rescueTitle, rescueSaved, introTitle, introSkip;

    public VisualElement? RescueLayer => rescueLayer;
    public VisualElement? RescueDim => rescueDim;
    public VisualElement? RescueEdges => rescueEdges;
    public VisualElement? RescuePrompt => rescuePrompt;
    public Label? RescueSaved => rescueSaved;
    public VisualElement? IntroLayer => introLayer;
    public VisualElement? IntroTop => introTop;
    public Label? IntroTitle => introTitle;

    /// <summary>
    /// Raised by OnIntroCommand and cleared at the end of the skip check in each UpdateRescue, so a
    /// press lasts for one refresh.
    /// </summary>
    bool introSkipAsked;

    // a pad's A (or any device's activate) asks the fly-over to end, at the next refresh
    void OnIntroCommand(NavCommand c)
    {
        // Ignored while no fly-over is active, or a press in a menu could skip one that starts
        // later.
        if (c == NavCommand.Activate && game?.Intro is { Active: true }) introSkipAsked = true;
    }

    void BuildRescueHud(VisualElement view)
    {
        // Removing the handler first keeps it subscribed once when the HUD is built again;
        // removing one that is not there does nothing.
        UiNavigation.Command -= OnIntroCommand;
        UiNavigation.Command += OnIntroCommand;
        // The children of a new view start out visible, so the remembered state must start over
        // with them.
        hudHidden = false;
        rescueLayer = Ui.Fill(Ui.Box("rescue"));
        rescueLayer.Style.Display = DisplayStyle.None;
        rescueDim = Ui.Fill(Ui.Box("rescue-dim"));
        rescueDim.Style.BackgroundColor = new Color(0, 0, 0, 0.3f);
        rescueLayer.Add(rescueDim);
        rescueEdges = VignetteLayer(new Color(0, 0, 0, 1));
        rescueLayer.Add(rescueEdges);
        rescuePrompt = Ui.Box("rescue-prompt");
        rescuePrompt.Style.Position = Position.Absolute;
        rescuePrompt.Style.Top = Length.Percent(12);
        rescuePrompt.Style.Left = rescuePrompt.Style.Right = 0;
        rescuePrompt.Style.AlignItems = Align.Center;
        var row = Ui.Row();
        var tiltIcon = new Icon(Icon.Kind.PhoneTilt, 150, Ui.Text) { Name = "rescue-tilt" };
        rescueTilt = tiltIcon;
        // Swaps the icon when the input device changes, so the prompt shows the lean gesture of
        // the device in use.
        OnDevice(() => tiltIcon.IconKind = Icon.Lean(true, LocDevice.Device));
        rescueTilt.Style.MarginRight = 80;
        row.Add(rescueTilt);
        var holder = Ui.Box();
        rescueTitle = Worded(Ui.Label("", 54, Ui.Accent, bold: true), "Наклони телефон и приотпусти газ!");
        rescueTitle.Style.TextShadow = BigShadow;
        rescueTitle.Style.WhiteSpace = WhiteSpace.Normal;
        rescueTitle.Style.MaxWidth = 640;
        holder.Add(rescueTitle);
        row.Add(holder);
        rescuePrompt.Add(row);
        rescueLayer.Add(rescuePrompt);
        view.Add(rescueLayer);

        rescueSaved = Ui.Label(Loc.T("Спас!"), 84, Ui.Good, bold: true);
        rescueSaved.Name = "rescue-saved";
        rescueSaved.Style.Position = Position.Absolute;
        rescueSaved.Style.Top = Length.Percent(14);
        rescueSaved.Style.Left = rescueSaved.Style.Right = 0;
        rescueSaved.Style.TextAlign = TextAnchor.MiddleCenter;
        rescueSaved.Style.TextShadow = BigShadow;
        rescueSaved.Style.Display = DisplayStyle.None;
        view.Add(rescueSaved);

        introLayer = Ui.Fill(Ui.Box("intro"));
        // The layer itself must be hit by pointers, or taps on the open middle of the picture
        // would miss the skip callback below.
        introLayer.PickingMode = PickingMode.Position;
        introLayer.Style.Display = DisplayStyle.None;
        introTop = Ui.Box("intro-top");
        introTop.Style.Position = Position.Absolute;
        introTop.Style.Left = introTop.Style.Right = introTop.Style.Top = 0;
        introTop.Style.Height = Length.Percent(11);
        introTop.Style.BackgroundColor = Color.Black;
        introLayer.Add(introTop);
        introBottom = Ui.Box("intro-bottom");
        introBottom.Style.Position = Position.Absolute;
        introBottom.Style.Left = introBottom.Style.Right = introBottom.Style.Bottom = 0;
        introBottom.Style.Height = Length.Percent(11);
        introBottom.Style.BackgroundColor = Color.Black;
        introBottom.Style.JustifyContent = Justify.Center;
        introSkip = Worded(Ui.Label("", 22, Ui.Muted), "Коснись экрана, чтобы пропустить");
        introSkip.Style.TextAlign = TextAnchor.MiddleCenter;
        introBottom.Add(introSkip);
        introLayer.Add(introBottom);
        introTitle = Ui.Label(Loc.T("Заберись на вершину"), 76, Ui.Text, bold: true);
        introTitle.Style.Position = Position.Absolute;
        introTitle.Style.Top = Length.Percent(17);
        introTitle.Style.Left = introTitle.Style.Right = 0;
        introTitle.Style.TextAlign = TextAnchor.MiddleCenter;
        introTitle.Style.TextShadow = BigShadow;
        introLayer.Add(introTitle);
        // a tap anywhere skips, and reaches no control below
        introLayer.RegisterCallback<PointerDownEvent>(e =>
        {
            game?.Intro?.Skip();
            e.StopPropagation();
        }, TrickleDown.TrickleDown);
        view.Add(introLayer);
    }

    /// <summary>
    /// Eases 0 to 1 with a flat start and end: 0.25 gives 0.156 and 0.5 gives 0.5. Input outside 0
    /// to 1 is clamped.
    /// </summary>
    static float SmoothStep(float x)
    {
        float c = Math.Clamp(x, 0f, 1f);
        return 3 * c * c - 2 * c * c * c;
    }

    /// <summary>
    /// Gives 0 at p = a and 1 at p = b, and holds those values beyond them. a and b must differ,
    /// since their distance is the divisor.
    /// </summary>
    internal static float Ramp(float a, float b, float p) => SmoothStep((p - a) / (b - a));

    void UpdateRescue()
    {
        // Nothing is drawn until BuildRescueHud has run; the null-forgiving uses below rest on
        // this check.
        if (rescueLayer == null) return;
        var g = game!;
        var rescue = g.Rescue;
        // Unscaled time keeps the animations at normal speed when game time is slowed or stopped.
        // StartedAt and SavedAt are subtracted from it, so they must come from the same clock.
        float now = (float)Time.UnscaledTime;
        float blend = rescue != null && rescue.Active ? rescue.Blend : 0f;
        bool shown = blend > 0.01f;
        Show(rescueLayer, shown);
        if (shown)
        {
            rescueEdges!.Style.Opacity = blend;
            rescueDim!.Style.Opacity = blend;
            // The prompt leads the dimming and is fully opaque from a blend of about 0.71.
            rescuePrompt!.Style.Opacity = Math.Clamp(1.4f * blend, 0f, 1f);
            float t = now - rescue!.StartedAt;
            // Pops in large and settles: at full blend the scale is 1.27 at t = 0, the exponential
            // part fades within about half a second, and a small pulse between 1 and 1.04 remains,
            // once every 0.4 s.
            float k = 0.9f + 0.1f * blend + 0.25f * MathF.Exp(-7f * t) + 0.04f * (0.5f + 0.5f * MathF.Sin(5f * MathF.PI * t));
            rescueTitle!.Style.Scale = new Vector2(k, k);
            // the phone rocks; a key cap or a stick beats
            float beat = MathF.Sin(2f * MathF.PI * t / 1.1f);
            if (LocDevice.Device == InputDeviceKind.Touch) rescueTilt!.Style.Rotate = 18f * beat;
            else
            {
                // Clears any tilt left by the touch animation if the device changes in the middle
                // of a rescue.
                rescueTilt!.Style.Rotate = 0f;
                float pulse = 1f + 0.08f * beat;
                rescueTilt.Style.Scale = new Vector2(pulse, pulse);
            }
            if (tutorialHint != null) Show(tutorialHint, false);
        }
        // Without a rescue, 10 stands for long ago: it is past the 1.1 s limit, so the cheer stays
        // hidden.
        float s = rescue != null ? now - rescue.SavedAt : 10f;
        Show(rescueSaved!, s < 1.1f);
        if (s < 1.1f)
        {
            // Opaque up to 0.6 s, then eased to 0 at 1.1 s, the moment the label is hidden. The
            // scale meanwhile falls from 1.45 towards 1.
            rescueSaved!.Style.Opacity = 1f - SmoothStep(2f * (s - 0.6f));
            float k = 1f + 0.45f * MathF.Exp(-9f * s);
            rescueSaved.Style.Scale = new Vector2(k, k);
        }

        var intro = g.Intro;
        bool on = intro != null && intro.Active;
        // the skip the bottom bar names: Space or Enter on a keyboard, A on a pad (the menus' activate)
        if (on && (Keyboard.WasPressed(Key.Space) || Keyboard.WasPressed(Key.Return) || Keyboard.WasPressed(Key.KeypadEnter) || introSkipAsked))
        {
            intro!.Skip();
            // Read again after the skip, so the overlay can disappear in this same refresh.
            on = intro.Active;
        }
        introSkipAsked = false;
        Show(introLayer!, on);
        // the X-ray is a picture of its own: nothing of the ride's controls over it
        bool hide = on || g.XRayActive;
        // hudHidden changes only when there is a view to apply it to. Visibility is set rather
        // than Display, which leaves each child's own shown or hidden state alone, and introLayer
        // is exempt because it has to stay visible during the fly-over.
        if (hudHidden != hide && hudView != null)
        {
            hudHidden = hide;
            var vis = hide ? Visibility.Hidden : Visibility.Visible;
            for (int i = 0; i < hudView.ChildCount; i++)
                if (hudView[i] != introLayer) hudView[i].Style.Visibility = vis;
        }
        if (!on) return;
        float p = intro!.Progress;
        // Stays 1 until 85% of the fly-over and eases to 0 at its end, pulling the bars off
        // screen: at 0.925 it is 0.5 and each bar is 5.5% high.
        float b = 1f - Ramp(0.85f, 1f, p);
        // The product fades the title in between 5% and 22% and out again between 72% and 90%.
        introTitle!.Style.Opacity = Ramp(0.05f, 0.22f, p) * (1f - Ramp(0.72f, 0.90f, p));
        float ts = 0.94f + 0.06f * Ramp(0.05f, 0.5f, p);
        introTitle.Style.Scale = new Vector2(ts, ts);
        introTop!.Style.Height = Length.Percent(11f * b);
        introBottom!.Style.Height = Length.Percent(11f * b);
        introSkip!.Style.Opacity = Math.Clamp((p - 0.05f) / 0.15f, 0f, 1f) * b;
    }
}
