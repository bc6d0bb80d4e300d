using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Common;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

// keys and pad buttons through the menus: steps from UiNavigation, focus kept over rebuilds, Back per screen, Quit
public sealed partial class GameUI
{
    int[]? focusPath;
    bool forgetFocus;

    /// <summary>The next rebuild does not keep the focus where it was (the screen changed its content).</summary>
    void ForgetFocusOnce() => forgetFocus = true;
    VisualElement? quitView, quitReturn;

    /// <summary>The quit question on the main menu, while it is open.</summary>
    public VisualElement? QuitView => quitView;

    /// <summary>Ends the game; a test may put its own action here.</summary>
    public Action quitGame = AppQuit.Request;

    void HookNavigation()
    {
        UiNavigation.Command += Navigate;
        if (panel != null) panel.FocusRing.Color = Ui.Accent;
    }

    void UnhookNavigation() => UiNavigation.Command -= Navigate;

    /// <summary>One menu step from the keyboard or a pad.</summary>
    public void Navigate(NavCommand command)
    {
        // a house film on screen takes its keys for itself: nothing under it is pressed
        if (panel == null || root == null || game == null || HouseRewarded.OwnsKeysThisFrame) return;
        switch (lastScreen)
        {
            case GameScreen.Loading: return;
            case GameScreen.Riding when FocusOrder.TopScope(root) == null:
                RideStep(command);
                return;
        }
        if (panel.Navigate(command) || command != NavCommand.Back) return;
        switch (lastScreen)
        {
            case GameScreen.Menu: AskQuit(); break;
            case GameScreen.Paused: game.Resume(); break;
        }
    }

    // in a ride the arrows and Space ride the bike: Back pauses, and Tab and Enter reach the ride's own buttons
    // (the tour's skips, pause); over the fly-over Enter or Space skip it
    void RideStep(NavCommand command)
    {
        if (introLayer is { IsDisplayed: true } && command != NavCommand.Back)
        {
            if (command == NavCommand.Activate) game!.Intro?.Skip();
            return;
        }
        switch (command)
        {
            case NavCommand.Back: game!.Pause(); break;
            case NavCommand.Next or NavCommand.Previous: panel!.Navigate(command); break;
            // Enter only: Space is the brake, a pad's A the jump-off
            case NavCommand.Activate when EnterPressed && panel!.FocusVisible && panel.FocusedElement is { } f && FocusOrder.IsCandidate(f):
                Panel.Activate(f);
                break;
        }
    }

    static bool EnterPressed => Keyboard.WasPressed(Key.Return) || Keyboard.WasPressed(Key.KeypadEnter);

    // before a rebuild: where the focus was, as a path from the screen's own root
    void RememberFocus(GameScreen screen)
    {
        focusPath = null;
        if (forgetFocus) { forgetFocus = false; return; }
        if (panel?.FocusedElement is { } f && screens.TryGetValue(screen, out var shown))
            focusPath = FocusOrder.PathOf(f, shown);
    }

    // after it: the same place in the new tree, else the screen's first choice once laid out
    void RestoreFocus(VisualElement built, bool sameScreen)
    {
        if (panel == null) return;
        if (lastScreen is GameScreen.Riding or GameScreen.Loading)
        {
            // the ride's own buttons are for the pointer; keys ride the bike
            panel.SetFocus(null);
            focusPath = null;
            return;
        }
        if (sameScreen && focusPath != null && FocusOrder.Resolve(built, focusPath) is { Focusable: true } again)
            panel.SetFocus(again);
        focusPath = null;
        panel.RequestDefaultFocus();
    }

    /// <summary>"Выйти из игры?": Enter quits, Escape stays.</summary>
    public void AskQuit()
    {
        if (root == null || quitView != null || DeviceInfo.IsMobilePlatform) return;
        quitReturn = panel?.FocusedElement;
        var view = Overlay("quit-confirm");
        var card = Ui.Card(36);
        card.Style.AlignItems = Align.Stretch;
        card.Style.Width = Ui.S(520);
        var title = Ui.Title(Loc.T("Выйти из игры?"), 36);
        title.Style.AlignSelf = Align.Center;
        title.Style.MarginBottom = 10;
        card.Add(title);
        var note = Ui.Label(Loc.T("Прогресс сохранён."), 20, Ui.Muted);
        note.Style.AlignSelf = Align.Center;
        note.Style.MarginBottom = 16;
        card.Add(note);
        var yes = Ui.Button(Loc.T("Выйти"), Quit, 28, primary: true);
        yes.Name = "quit-yes";
        yes.DefaultFocus = true;
        card.Add(yes);
        var no = Ui.Button(Loc.T("Остаться"), CloseQuit, 26);
        no.Name = "quit-no";
        no.BackAction = true;
        card.Add(no);
        view.Add(card);
        root.Add(view);
        quitView = view;
        yes.Focus();
    }

    public void CloseQuit()
    {
        if (quitView == null) return;
        quitView.RemoveFromHierarchy();
        quitView = null;
        // staying puts the focus back where the question was asked from
        if (quitReturn is { Panel: not null } back && FocusOrder.IsCandidate(back)) panel?.SetFocus(back);
        quitReturn = null;
        panel?.RequestDefaultFocus();
    }

    void Quit()
    {
        Log.Info("[UI] quit from the main menu");
        game?.Session.WriteFile();
        quitGame();
    }
}
