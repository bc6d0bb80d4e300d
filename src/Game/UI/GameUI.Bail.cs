/*
 * Builds and refreshes two overlays of the riding view: a pulsing jump-off button with dark screen
 * edges, and a card that offers to go on from the place of the fall. BuildBailHud and
 * BuildContinueHud create their elements once, hidden, and keep them in fields. UpdateBail and
 * UpdateContinue then copy the state of game.Bail and game.Continue into those elements, and do
 * nothing while their elements are missing. Input goes the other way, from the button and the
 * card's two choices to the same two objects. The continue card remembers the last second and
 * injury state it showed, so its texts are rewritten only on a change.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the jump-off button and the continue offer after a crash; both mirror their aids' state
public sealed partial class GameUI
{
    VisualElement? bailEdges, bailBox, continueView;
    Label? bailHint, continueSeconds, continueInjury, continueNote;
    Button? bailButton;
    CountdownRing? continueRing;
    /// <summary>
    /// The injury state the card's texts were last written for; compared with the pending injury to
    /// notice a change.
    /// </summary>
    bool continueWithInjury;
    /// <summary>
    /// The second now on the ring, or -1 while the card is hidden; -1 forces the injury line, the
    /// note and the number to be written when the offer next shows.
    /// </summary>
    int shownContinueSeconds = -1;

    public Button? BailButton => bailButton;
    public VisualElement? ContinueView => continueView;
    public Label? ContinueSeconds => continueSeconds;
    public Label? ContinueInjury => continueInjury;
    public CountdownRing? ContinueRing => continueRing;


    /// <summary>
    /// The edges go into the view before the button box, so the button is drawn over the darkening.
    /// Both start invisible and wait for UpdateBail.
    /// </summary>
    void BuildBailHud(VisualElement view)
    {
        bailEdges = VignetteLayer(new Color(0, 0, 0, 1));
        bailEdges.Name = "bail-edges";
        view.Add(bailEdges);
        bailBox = Ui.Box("bail");
        bailBox.Style.Position = Position.Absolute;
        bailBox.Style.Right = Length.Percent(21.5f);
        bailBox.Style.Bottom = Length.Percent(9);
        bailBox.Style.AlignItems = Align.FlexEnd;
        bailBox.Style.Display = DisplayStyle.None;
        bailHint = Ui.Label("", 26, Ui.Text, bold: true);
        bailHint.Style.BackgroundColor = Ui.Panel;
        bailHint.Style.MaxWidth = 460;
        bailHint.Style.WhiteSpace = WhiteSpace.Normal;
        bailHint.Style.TextAlign = TextAnchor.MiddleCenter;
        bailHint.Style.MarginBottom = 14;
        Ui.Radius(bailHint, 14);
        Ui.Pad(bailHint, 14);
        bailHint.Style.Display = DisplayStyle.None;
        bailBox.Add(bailHint);
        // The click action is null because the press is taken by the pointer-down callback below;
        // adding one here would make a single touch act twice.
        bailButton = Ui.Button(Loc.T("СПРЫГНУТЬ"), null, 40, primary: true);
        bailButton.Name = "bail-button";
        bailButton.Style.MinHeight = 104;
        bailButton.Style.MinWidth = 300;
        bailButton.Style.PaddingLeft = bailButton.Style.PaddingRight = 40;
        bailButton.Style.SetMargin(0);
        bailButton.Style.FontStyle = FontStyle.Bold;
        Ui.Radius(bailButton, 52);
        bailButton.Style.SetBorderWidth(4);
        // the jump-off is a matter of moments: it acts on touch-down, and the touch goes no further
        bailButton.RegisterCallback<PointerDownEvent>(e =>
        {
            // Reads the game at the moment of the touch, so a missing game or bail aid turns the
            // press into nothing.
            game?.Bail?.Press();
            e.StopPropagation();
        }, TrickleDown.TrickleDown);
        bailBox.Add(bailButton);
        view.Add(bailBox);
    }

    /// <summary>
    /// Meant to run repeatedly while riding: the pulse is computed from the time since the button
    /// appeared, not accumulated, so an uneven frame rate does not distort it.
    /// </summary>
    void UpdateBail()
    {
        var bail = game?.Bail;
        if (bailBox == null || bail == null) return;
        Show(bailBox, bail.Shown);
        if (bail.Shown)
        {
            float t = (float)Time.UnscaledTime - bail.ShownAt;
            // A wave between 0 and 1 with two full beats a second, starting from 0.5.
            float k = 0.5f + 0.5f * MathF.Sin(4f * MathF.PI * t);
            // A pop that dies away plus a steady beat: at t = 0 the scale is 1 + 0.18 + 0.03 =
            // 1.21, and after half a second it is about 1.04, with only the beat of up to 0.06
            // left soon after.
            float scale = 1f + 0.18f * MathF.Exp(-6f * t) + 0.06f * k;
            bailButton!.Style.Scale = new Vector2(scale, scale);
            // At the top of a beat the border goes 80% of the way from the accent colour to white.
            bailButton.Style.SetBorderColor(Color.Lerp(Ui.Accent, Color.White, Math.Clamp(0.8f * k, 0f, 1f)));
            bool hint = bail.Hint.Length > 0;
            Show(bailHint!, hint);
            if (hint) bailHint!.Text = Loc.T(bail.Hint);
        }
        // Outside the Shown branch, because the edges follow the first-person camera and not the
        // button; without that camera view the opacity returns to 0.
        var eyes = game!.Run?.chaseCamera?.BailFirstPerson();
        bailEdges!.Style.Opacity = eyes != null ? 0.75f * eyes.Vignette : 0f;
    }

    void BuildContinueHud(VisualElement view)
    {
        continueView = Ui.Fill(Ui.Box("continue"));
        // The shade covers the whole view and takes pointer input itself, so a touch beside the
        // card still counts as being over the interface.
        continueView.PickingMode = PickingMode.Position;
        continueView.FocusScope = true;
        continueView.Style.BackgroundColor = new Color(0, 0, 0, 0.5f);
        continueView.Style.AlignItems = Align.Center;
        continueView.Style.JustifyContent = Justify.Center;
        continueView.Style.Display = DisplayStyle.None;
        var card = Ui.Card(36);
        card.Style.AlignItems = Align.Center;
        card.Style.Width = 640;
        card.Style.BackgroundColor = Ui.Panel;
        Ui.Radius(card, 28);
        var ringBox = Ui.Box();
        ringBox.Style.Width = ringBox.Style.Height = 108;
        ringBox.Style.AlignItems = Align.Center;
        ringBox.Style.JustifyContent = Justify.Center;
        ringBox.Style.MarginBottom = 14;
        continueRing = new CountdownRing(Ui.Accent, 7);
        ringBox.Add(continueRing);
        // The digit is only a first filling; UpdateContinue replaces it with the real count on the
        // first visible frame.
        continueSeconds = Ui.Title("6", 44);
        continueSeconds.Name = "continue-seconds";
        ringBox.Add(continueSeconds);
        card.Add(ringBox);
        continueInjury = Ui.Title("", 28);
        continueInjury.Style.Color = Ui.Bad;
        continueInjury.Style.MarginBottom = 6;
        continueInjury.Style.Display = DisplayStyle.None;
        card.Add(continueInjury);
        var title = Ui.Title(Loc.T("Продолжить с места падения"), 34);
        title.Style.WhiteSpace = WhiteSpace.Normal;
        title.Style.TextAlign = TextAnchor.MiddleCenter;
        card.Add(title);
        continueNote = Ui.Note(Loc.T("Без травмы и поломки. Время этого заезда не пойдёт в рекорд."), 20, Ui.Muted);
        continueNote.Style.WhiteSpace = WhiteSpace.Normal;
        continueNote.Style.TextAlign = TextAnchor.MiddleCenter;
        continueNote.Style.MarginTop = 8;
        card.Add(continueNote);
        var accept = Ui.IconButton(Icon.Kind.Play, Loc.T("Продолжить за видео"), AcceptContinue, 30, primary: true);
        accept.Name = "continue-accept";
        accept.DefaultFocus = true;
        accept.Style.MarginTop = 26;
        accept.Style.MinHeight = 88;
        accept.Style.PaddingLeft = accept.Style.PaddingRight = 36;
        card.Add(accept);
        var decline = Ui.Quiet(Loc.T("Нет, к итогам"), () => game?.Continue?.Decline("decline"), 24);
        decline.Name = "continue-decline";
        decline.BackAction = true;
        decline.Style.MarginTop = 14;
        card.Add(decline);
        continueView.Add(card);
        view.Add(continueView);
    }

    /// <summary>
    /// Checks the offer again at the press, since it may have run out or gone by then. Accept comes
    /// first, and ShowAd is handed on as a callback for the consent step to run.
    /// </summary>
    void AcceptContinue()
    {
        var offer = game?.Continue;
        if (offer == null || !offer.Visible) return;
        offer.Accept();
        AskAdsConsent(offer.ShowAd);
    }

    static readonly NumberTexts SecondTexts = new(v => v.ToString(CultureInfo.InvariantCulture));

    void UpdateContinue()
    {
        if (continueView == null) return;
        var offer = game?.Continue;
        bool visible = offer != null && offer.Visible;
        // the offer takes the keys the moment it shows: Enter accepts, Escape declines
        if (visible && !continueView.IsDisplayed) panel?.RequestDefaultFocus();
        // Must follow the focus request above, which relies on the old display state to fire only
        // when the card first appears.
        Show(continueView, visible);
        if (!visible) { shownContinueSeconds = -1; return; }
        var injury = game!.PendingInjury;
        // True on the first visible frame and whenever a pending injury appears or vanishes while
        // the card is up; a change from one body part to another does not pass this test.
        if (shownContinueSeconds < 0 || continueWithInjury != injury.HasValue)
        {
            continueWithInjury = injury.HasValue;
            Show(continueInjury!, injury.HasValue);
            if (injury is { } part) continueInjury!.Text = Loc.T(Injuries.Name(part));
            continueNote!.Text = Loc.T(injury.HasValue
                ? "За видео травмы не будет, байк цел. Время этого заезда не пойдёт в рекорд."
                : "Без травмы и поломки. Время этого заезда не пойдёт в рекорд.");
        }
        float left = offer!.Remaining01;
        continueRing!.Fraction = left;
        // Rounded up, so a started second still counts: with a six-second offer, 0.51 left is 3.06
        // seconds and shows 4, and 0 appears only when nothing is left.
        int s = (int)MathF.Ceiling(left * ContinueOfferSeconds);
        if (s != shownContinueSeconds)
        {
            shownContinueSeconds = s;
            continueSeconds!.Text = SecondTexts.Get(s);
        }
        // Fades in over a sixth of a second: 0.1 s after the offer appeared the opacity is 0.6,
        // and from about 0.17 s it stays at 1.
        continueView.Style.Opacity = Math.Clamp(((float)Time.UnscaledTime - offer.ShownAt) * 6f, 0f, 1f);
    }

    static float ContinueOfferSeconds => Tarnhollow.Game.ContinueOffer.Seconds;
}
