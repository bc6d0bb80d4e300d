/*
 * Plays a rewarded film as a layer over the root, driven by a clock. HousePlayer is registered
 * with HouseRewarded and passes a request to PlayHouseFilm, which builds the layer;
 * UpdateHouseFilm then advances the clock until the film's length is reached. A started film ends
 * in CloseHouseFilm, which reports true when the clock ran out and false for the close button,
 * Escape, the pad's back or unregistering. A non-null houseView means that a film is running.
 */
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

// the house film: the game's own rewarded video, over every screen
public sealed partial class GameUI
{
    sealed class HousePlayer(GameUI ui) : IHouseFilmPlayer
    {
        public void Play(HouseFilm film, Action<bool> finished) => ui.PlayHouseFilm(film, finished);
    }

    HousePlayer? housePlayer;
    VisualElement? houseView;
    HouseFilmView? houseFilm;
    Label? houseCountdown;
    /// <summary>
    /// The answer still owed to whoever asked for the film; CloseHouseFilm takes it out of the
    /// field before calling it.
    /// </summary>
    Action<bool>? houseFinished;
    float houseClock;
    /// <summary>
    /// The whole second last written to the countdown, kept so the text is set when the number
    /// changes and not on every frame.
    /// </summary>
    int houseSecond;

    /// <summary>The film on screen, or none.</summary>
    public VisualElement? HouseView => houseView;
    internal float HouseClock => houseClock;

    void RegisterHousePlayer()
    {
        housePlayer = new HousePlayer(this);
        HouseRewarded.Player = housePlayer;
    }

    void UnregisterHousePlayer()
    {
        // A running film is closed first, so its requester gets false instead of waiting for an
        // answer.
        CloseHouseFilm(false);
        // Cleared only if the slot still holds this player; one registered later by someone else
        // stays.
        if (housePlayer != null && HouseRewarded.Player == housePlayer) HouseRewarded.Player = null;
    }

    public static string HouseCloseKey => InputDevices.LastUsed == InputDeviceKind.Gamepad ? "B" : "Esc";

    void PlayHouseFilm(HouseFilm film, Action<bool> finished)
    {
        // Without a root, or with a film already running, the new request is answered false at
        // once and the running film keeps its own callback.
        if (root == null || houseView != null)
        {
            finished(false);
            return;
        }
        houseFinished = finished;
        houseClock = 0f;
        houseSecond = -1;
        // the film keeps the menus' type size whatever the screen under it (the ride's HUD is smaller)
        float hudScale = Ui.Scale;
        Ui.Scale = 1.4f;
        try { BuildHouseFilm(film); }
        finally { Ui.Scale = hudScale; }
        // A zero step fills the countdown right away instead of leaving it blank until the next
        // frame.
        UpdateHouseFilm(0f);
    }

    void BuildHouseFilm(HouseFilm film)
    {
        var view = Ui.Fill(Ui.Box("house-video"));
        // The layer takes the pointer itself, so presses do not fall through to the screen below.
        view.PickingMode = PickingMode.Position;
        view.Style.BackgroundColor = Color.Black;
        houseFilm = new HouseFilmView(film.Mountain, film.Seconds) { Name = "house-film" };
        view.Add(houseFilm);
        view.Add(Ui.Shade(0.55f, 0f));

        var tag = Ui.Label(Loc.T("Кадры из игры"), 18, Ui.Muted, bold: true);
        tag.Name = "house-tag";
        tag.Style.Position = Position.Absolute;
        tag.Style.Left = EdgeLeft;
        tag.Style.Top = 34;
        view.Add(tag);

        var chip = Ui.Surface(Ui.Good, 12);
        chip.Style.Position = Position.Absolute;
        chip.Style.Right = EdgeRight;
        chip.Style.Top = 26;
        houseCountdown = Ui.Title("", 22, Ui.Good, heavy: false);
        houseCountdown.Name = "house-countdown";
        houseCountdown.Style.WhiteSpace = WhiteSpace.NoWrap;
        chip.Add(houseCountdown);
        view.Add(chip);

        var card = Ui.Box("house-caption");
        card.Style.Position = Position.Absolute;
        card.Style.Left = EdgeLeft;
        card.Style.Bottom = 40;
        card.Style.MaxWidth = Length.Percent(66);
        var m = film.Mountain;
        var title = Ui.Title(Loc.Name(m.name), 40);
        title.Name = "house-title";
        card.Add(title);
        var line = Ui.Label(Loc.T("Ещё не покорена") + " · " + Loc.F("Подъём {0} м", MathF.Round(m.ClimbLength)), 22, Ui.Text);
        line.Name = "house-line";
        line.Style.MarginTop = 6;
        card.Add(line);
        view.Add(card);

        var close = Ui.Tonal(Loc.F("{0} — закрыть без награды", HouseCloseKey), Ui.Muted, () => CloseHouseFilm(false), null, 18);
        close.Name = "house-close";
        close.Style.Position = Position.Absolute;
        close.Style.Right = EdgeRight;
        close.Style.Bottom = 40;
        view.Add(close);

        houseView = view;
        root!.Add(view);
    }

    /// <summary>Each frame while a film plays: its clock (real time), the countdown and the way out.</summary>
    internal void UpdateHouseFilm(float dt)
    {
        if (houseView == null || houseFilm == null) return;
        // Repeated each frame because a screen added during the film would otherwise lie over it.
        houseView.BringToFront();
        houseClock += dt;
        houseFilm.Clock = houseClock;
        houseFilm.MarkDirtyRepaint();
        // Checked before the keys, so Escape pressed on the frame that completes the film still
        // counts as played through.
        if (houseClock >= houseFilm.Seconds)
        {
            CloseHouseFilm(true);
            return;
        }
        // Rounded up: a 10 second film at 3.2 leaves 6.8 and shows 7. The check above has already
        // returned at the end, so the countdown does not show 0.
        int left = (int)MathF.Ceiling(houseFilm.Seconds - houseClock);
        if (left != houseSecond && houseCountdown != null)
        {
            houseSecond = left;
            houseCountdown.Text = Loc.F("Награда через {0} с", left);
        }
        if ((Keyboard.Present && Keyboard.WasPressed(Key.Escape)) || PadMap.Pressed(PadMap.Back)) CloseHouseFilm(false);
    }

    void CloseHouseFilm(bool playedThrough)
    {
        if (houseView == null) return;
        houseView.RemoveFromHierarchy();
        houseView = null;
        houseFilm = null;
        houseCountdown = null;
        // The fields are emptied before the callback runs, so it may start another film at once,
        // and a second close cannot report twice.
        var finished = houseFinished;
        houseFinished = null;
        finished?.Invoke(playedThrough);
    }
}
