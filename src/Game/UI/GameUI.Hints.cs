/*
 * Builds a full-screen card that offers the garage or carrying on, and uses it in two ways.
 * UpgradeFailsScreen returns it as a screen that leads back to the results, while MountainHintGate
 * lays it over the existing screens and tells its caller whether the ride was held back. While the
 * mountain card is up the entries of screens are hidden, and CloseMountainHint shows them again.
 * The buttons log the answer before they move on, and both garage buttons go through GoUpgrades.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Level;

namespace Tarnhollow.UI;

// the cards that steer a beginner to the garage: before a hard mountain and after repeated failures
public sealed partial class GameUI
{
    VisualElement? mountainHintView;

    public VisualElement? MountainHintView => mountainHintView;

    /// <summary>
    /// Builds the card but neither attaches nor closes it; the caller adds it to the tree, and the
    /// two callbacks must take it away.
    /// </summary>
    public VisualElement GarageHintScreen(string title, string text, Action onOk, Action onGarage)
    {
        var view = Overlay("garage-hint");
        view.Style.BackgroundColor = new Color(0.03f, 0.03f, 0.04f, 0.96f);
        view.Style.PaddingLeft = EdgeLeft;
        view.Style.PaddingRight = EdgeRight;
        view.Style.PaddingTop = 16;
        view.Style.PaddingBottom = 14;
        var box = Ui.Box();
        box.Style.MaxWidth = Ui.S(980);
        box.Style.AlignItems = Align.Center;
        box.Add(new Icon(Icon.Kind.Wrench, Ui.S(96), Ui.Accent));
        var t = Ui.Title(title, 40, Ui.Accent);
        t.Name = "hint-title";
        t.Style.MarginTop = Ui.S(22);
        t.Style.TextAlign = TextAnchor.MiddleCenter;
        box.Add(t);
        var l = Ui.Label(text, 27, Ui.Text);
        l.Name = "hint-text";
        l.Style.TextAlign = TextAnchor.MiddleCenter;
        l.Style.MarginTop = Ui.S(14);
        box.Add(l);
        var row = Ui.Row();
        row.Style.JustifyContent = Justify.Center;
        row.Style.MarginTop = Ui.S(30);
        var ok = Ui.Button(Loc.T("Понятно"), onOk, 28);
        ok.Name = "hint-ok";
        // Back counts as this button, while the default focus is on the garage button: backing out
        // declines the offer and confirming takes it.
        ok.BackAction = true;
        row.Add(ok);
        var go = Ui.IconButton(Icon.Kind.Wrench, Loc.T("В гараж"), onGarage, 28, primary: true);
        go.Name = "hint-garage";
        go.DefaultFocus = true;
        row.Add(go);
        box.Add(row);
        view.Add(box);
        return view;
    }

    VisualElement UpgradeFailsScreen()
    {
        // Read once at build time, so both answers are logged against the mountain the card was
        // made for.
        var m = game!.CurrentMountain;
        return GarageHintScreen(Loc.T("Не получается заехать?"),
            Loc.T("Улучши мотоцикл в гараже: мощнее двигатель тянет в крутяк, цепкие шины меньше буксуют, мягкая подвеска держит кочки."),
            () =>
            {
                LogHint("UpgradeFails", m, "ok");
                resultsGarageHint = false;
                game.SetScreen(GameScreen.Results);
            },
            () =>
            {
                LogHint("UpgradeFails", m, "garage");
                resultsGarageHint = false;
                GoUpgrades();
            });
    }

    /// <summary>Holds a ride back behind the mountain's own hint, once per mountain; true when it did.</summary>
    public bool MountainHintGate(MountainDefinition? m)
    {
        // Removing an earlier card first keeps at most one alive, and leaves the screens visible
        // if the gate then returns false.
        CloseMountainHint();
        var g = game;
        if (g?.Tutorial is not { } tutorial || root == null || m == null) return false;
        var text = tutorial.PendingMountainHint(m);
        if (string.IsNullOrEmpty(text)) return false;
        // Marked when the card is made, not when it is answered, so the hint counts as given even
        // if the card is closed without a button.
        tutorial.MarkMountainHint(m);
        LogHint("MountainHint", m, null);
        // Ui.Scale is shared and is read while elements are built, so it needs the larger value
        // just for this call. The finally block puts it back even if building throws.
        float scale = Ui.Scale;
        Ui.Scale = 1.4f;
        try
        {
            mountainHintView = GarageHintScreen(Loc.Name(m.name), Loc.T(text),
                () =>
                {
                    LogHint("MountainHint", m, "ok");
                    CloseMountainHint();
                    g.Play(m);
                },
                () =>
                {
                    LogHint("MountainHint", m, "garage");
                    CloseMountainHint();
                    GoUpgrades();
                });
        }
        finally { Ui.Scale = scale; }
        mountainHintView.Name = "mountain-hint";
        root.Add(mountainHintView);
        foreach (var e in screens.Values) CoverWithMountainHint(e);
        return true;
    }

    /// <summary>
    /// Hides one screen and raises the card, if there is one, above its siblings.
    /// </summary>
    void CoverWithMountainHint(VisualElement screen)
    {
        screen.Style.Display = DisplayStyle.None;
        mountainHintView?.BringToFront();
    }

    public void CloseMountainHint()
    {
        // With no card up this returns before touching the display style of the screens, so
        // callers need not check first.
        if (mountainHintView == null) return;
        mountainHintView.RemoveFromHierarchy();
        mountainHintView = null;
        foreach (var e in screens.Values) e.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>To the garage: out of a ride through its end, from anywhere else straight.</summary>
    void GoUpgrades()
    {
        var g = game!;
        // Riding, results and replay all belong to a ride, which QuitRide ends before it moves to
        // the garage.
        if (g.Screen is GameScreen.Riding or GameScreen.Results or GameScreen.Replay) g.QuitRide(GameScreen.Garage);
        else g.SetScreen(GameScreen.Garage);
    }

    void LogHint(string reason, MountainDefinition? m, string? button)
    {
        if (Analytics.Instance is not { } a) return;
        // No button means the card was shown: the event is "hint" and x holds the mountain's id.
        // With a button it is "hint_tap" and x is "ok" or "garage".
        var e = Analytics.New(button != null ? "hint_tap" : "hint").Set("r", reason).Set("m", m?.id).Set("x", button ?? m?.id);
        // The attempt count is added when the session has a record of this mountain; otherwise the
        // event goes out without it.
        if (m != null && game?.Session.Data.Find(m.id) is { } rec) e.Set("attempt", rec.attempts);
        a.Commit(e);
    }
}
