/*
 * Runs the real game root without a window and walks its screens from the menu through the map,
 * loading, riding and pause. The helpers here also serve the overlay tests: Ride loads the first
 * mountain and returns with the HUD up and the bike still at the start, and Click presses an
 * element through the panel's pointer events and then runs a frame. Tests that need a moving bike
 * call Run.Launch themselves and run a frame before they look. Entering a screen again rebuilds
 * it, so elements are looked up in the tree after each change. Input devices and safe margins are
 * static, so tests that alter them have to mind what they leave behind.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The screens over the real game root, booted head-less.</summary>
public class GameUITests
{
    static Panel PanelOf(GameRootFixture f) => UiLayer.Of(f.Scene).Panel;
    /// <summary>
    /// The cast reaches the HUD's own elements. The ui found here stays the same through screen
    /// changes, though the elements it holds are replaced.
    /// </summary>
    internal static GameUI UiOf(GameRootFixture f) => (GameUI)f.Game.Ui!;

    static Vector2 Centre(VisualElement e)
    {
        var b = e.WorldBound;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    static void Click(GameRootFixture f, VisualElement e)
    {
        // The centre is taken at the moment of the click, from the current layout, so the element
        // must have been laid out by an earlier frame.
        var at = Centre(e);
        var panel = PanelOf(f);
        panel.PointerDown(0, at);
        panel.PointerUp(0, at);
        f.Frames(1);
    }

    /// <summary>Loads the first mountain and waits for the HUD, the bike standing at the start.</summary>
    internal static GameRootFixture Ride(Action<GameSession>? before = null)
    {
        // The fixture is handed over to the caller, who has to dispose of it.
        var f = new GameRootFixture();
        f.Frames(2);
        Seasoned(f.Game.Session);
        // Runs after Seasoned, so a test can undo any of its settings, and before Play, so the
        // ride loads with the changes.
        before?.Invoke(f.Game.Session);
        f.Game.Play(f.Game.Session.Mountains[0]);
        // Loading takes a varying number of frames. The limit of 600 keeps a failed load from
        // hanging the run, and the assertion below reports it.
        for (int i = 0; i < 600 && f.Game.Screen != GameScreen.Riding; i++) f.Frames(1);
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
        f.Frames(2);
        return f;
    }

    /// <summary>A rider past the first summit: no fly-over, tour or locked start gear to wait through.</summary>
    internal static void Seasoned(GameSession s)
    {
        // Written to the data in memory without a save, so a test that needs the file must save it
        // itself.
        s.Data.introSeen = true;
        s.Data.settings.controlsTour = ControlsTour.Done;
        s.Data.Record(s.Mountains[0].id).conquered = true;
    }

    [Fact]
    public void FromTheMenuCardToTheRideAndThroughThePause()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        var g = f.Game;
        Seasoned(g.Session);
        var panel = PanelOf(f);
        // the panel is 1080 units high whatever the window
        Assert.Equal(1080f, panel.Height, 3);
        // the ride's touches ask in window pixels with y from the bottom
        var play = panel.Root.Q<Button>("play")!.WorldBound;
        var px = panel.PanelToScreen(new Vector2(play.X + 10, play.Y + 10));
        Assert.True(PlayerBikeInput.PointerOverUi(new Vector2(px.X, Pointer.ScreenHeight - px.Y)));

        Click(f, panel.Root.Q<Button>("play")!);
        Assert.Equal(GameScreen.Map, g.Screen);
        var cards = panel.Root.Descendants().Where(e => e.Name == "mountain-card").ToList();
        // Training mountains are on the map too, but the first card is the first mountain, which
        // the ride checks below.
        Assert.Equal(g.Session.Mountains.Count + g.Session.Training.Count, cards.Count);
        Click(f, cards[0]);
        Assert.Equal(GameScreen.Loading, g.Screen);
        Assert.NotNull(panel.Root.Q<LoadingWheel>());
        for (int i = 0; i < 600 && g.Screen != GameScreen.Riding; i++) f.Frames(1);
        Assert.Equal(GameScreen.Riding, g.Screen);
        Assert.Same(g.Session.Mountains[0], g.CurrentMountain);
        f.Frames(1);
        var ui = UiOf(f);
        Assert.Equal(1.0f, Ui.Scale);

        // E puts a gear in before the start, and both drums roll to it
        Assert.Equal(RunState.Ready, g.Run.State);
        f.Press(Key.E);
        f.Frames(1);
        Assert.Equal(2, g.Run.Gear);
        // Only the target is checked, since a drum may still be rolling towards the gear.
        Assert.Equal(2, ui.BigDrum!.Target);
        Assert.Equal(2, ui.SmallDrum!.Target);

        Click(f, panel.Root.Q<Button>("pause")!);
        Assert.Equal(GameScreen.Paused, g.Screen);
        // The scale belongs to the screen: 1 on the HUD, 1.4 on the pause card, so it must change
        // with each switch.
        Assert.Equal(1.4f, Ui.Scale);
        Click(f, panel.Root.Q<Button>("resume")!);
        Assert.Equal(GameScreen.Riding, g.Screen);
        // the rebuilt HUD reacts to a shift once, not once per build
        int before = ui.ShiftReactions;
        // By now the HUD has been built a second time, so a handler left from the first build
        // would count this shift twice.
        f.Press(Key.Q);
        Assert.Equal(before + 1, ui.ShiftReactions);

        Click(f, panel.Root.Q<Button>("pause")!);
        Click(f, panel.Root.Q<Button>("quit")!);
        Assert.Equal(GameScreen.Map, g.Screen);
        Assert.NotNull(panel.Root.Q("map-list"));

        // a save shows at once
        g.Session.Data.money = 4321;
        g.Session.Save();
        f.Frames(1);
        // The thousands are parted by a no-break space, U+00A0; an ordinary space would fail the
        // comparison.
        Assert.Equal("$4\u00A0321", panel.Root.Q<Label>("money")!.Text);
    }

    [Fact]
    public void TheMarginsKeepClearOfANotch()
    {
        using var f = Ride();
        var panel = PanelOf(f);
        var ui = UiOf(f);
        float w = panel.Width, h = panel.Height;
        // The bike has to be moving, because the gear dash is hidden until the start.
        f.Game.Run.Launch(1);
        panel.SafeArea = new Rect(30, 0, w - 30, h);
        // Enters the ride again so the HUD is built with the new margins.
        f.Game.SetScreen(GameScreen.Riding);
        f.Frames(1);
        foreach (var name in new[] { "speed", "mountain-name", "gear-dash" })
            Assert.True(Math.Abs(panel.Root.Q(name)!.WorldBound.X - 46f) < 0.01f, name + " at " + panel.Root.Q(name)!.WorldBound.X);
        // An inset of 30 gives a margin of 46, while without one it is 28, as the end of the test
        // shows: inset and margin are not simply added up.
        Assert.Equal(46f, ui.Pedal!.WorldBound.X - 0f, 2);

        panel.SafeArea = new Rect(40, 0, w - 40, h);
        ui.UpdateSafeArea();
        // On the other screens 40 gives 64 here, while the right side, with no inset, stays at its
        // usual 56.
        Assert.Equal(64f, GameUI.EdgeLeft);
        Assert.Equal(56f, GameUI.EdgeRight);
        panel.ResetSafeArea();
        ui.UpdateSafeArea();
        Assert.Equal(56f, GameUI.EdgeLeft);
        f.Game.SetScreen(GameScreen.Riding);
        f.Frames(1);
        Assert.Equal(28f, panel.Root.Q("speed")!.WorldBound.X, 2);
    }

    [Fact]
    public void AScreenThatIsNotOnAPanelHasNoInsets()
    {
        using var f = new GameRootFixture();
        // A leftover value in the static field; the component below has no panel to measure and
        // must set it to 0 instead of keeping it.
        Ui.SafeLeft = 99;
        var loose = new SceneObject("loose", null, f.Scene).AddComponent<GameUI>();
        loose.UpdateSafeArea();
        Assert.Equal(0f, Ui.SafeLeft);
        Assert.Equal(56f, GameUI.EdgeLeft);
    }

    [Fact]
    public void BeforeTheStartThePickerShowsAndOnceRidingTheDashAndPedal()
    {
        using var f = Ride();
        var ui = UiOf(f);
        var panel = PanelOf(f);
        // five gears and neutral in both drums
        Assert.Equal(6, ui.SmallDrum!.Digits.Count);
        Assert.Equal(6, ui.BigDrum!.Digits.Count);
        // Ride returns with the run still waiting to start, so the picker shows and the riding
        // controls are hidden.
        Assert.True(ui.GearPicker!.IsDisplayed);
        Assert.False(ui.GearDash!.IsDisplayed);
        Assert.False(ui.Pedal!.IsDisplayed);
        Assert.False(ui.Balance!.IsDisplayed);
        Assert.False(panel.Root.Q("steer-zone")!.IsDisplayed);

        // Launching starts the ride in first gear; the next frame swaps the picker for the dash.
        f.Game.Run.Launch(1);
        f.Frames(1);
        Assert.False(ui.GearPicker.IsDisplayed);
        Assert.True(ui.GearDash.IsDisplayed);
        Assert.True(ui.Pedal.IsDisplayed);
        Assert.True(ui.Balance.IsDisplayed);
        // the rpm beside the drum reads in thousands
        Assert.EndsWith("k", panel.Root.Q<Label>("rpm")!.Text);
        Assert.Equal("0%", panel.Root.Q<Label>("progress-label")!.Text);
    }

    [Fact]
    public void ALockedGearboxHidesDrumsAndLevers()
    {
        using var f = Ride();
        var ui = UiOf(f);
        f.Game.Run.AutoGearStart = 1;
        // The locked start takes hold on a restart, so the order of these two lines matters.
        f.Game.Run.Restart();
        f.Frames(1);
        Assert.True(f.Game.Run.GearLocked);
        Assert.False(ui.GearControlsVisible);
        Assert.False(ui.BigDrum!.IsDisplayed);
        Assert.False(ui.BigLever!.IsDisplayed);
        Assert.False(ui.SmallDrum!.IsDisplayed);
        Assert.False(ui.Lever!.IsDisplayed);
    }

    [Fact]
    public void ByMouseThePedalBrakesOutsideTheSteeringAndTheLeverShifts()
    {
        using var f = Ride();
        var ui = UiOf(f);
        var panel = PanelOf(f);
        var g = f.Game;

        // a drag up on the big lever puts a gear in
        var at = Centre(ui.BigLever!);
        panel.PointerDown(0, at);
        // Panel y grows downwards, so subtracting 40 moves the pointer up. The whole drag shifts
        // once, from first gear to second.
        panel.PointerMove(0, at - new Vector2(0, 40));
        panel.PointerUp(0, at - new Vector2(0, 40));
        f.Frames(1);
        Assert.Equal(2, g.Run.Gear);

        g.Run.Launch(g.Run.Gear);
        f.Frames(1);
        var pedal = ui.Pedal!;
        // Pressed with pointer 3 and not lifted, so the brake stays held until leaving the ride
        // lets go of it. Click uses pointer 0 and does not release it.
        panel.PointerDown(3, Centre(pedal));
        f.Frames(1);
        Assert.Equal(1f, g.Input.TouchRearBrake);
        var b = pedal.WorldBound;
        var r = g.Input.steerExclude;
        Assert.Equal(b.X / panel.Width, r.x, 4);
        // The input wants shares of the screen with y from the bottom, so the pedal's lower edge
        // is turned round: one that ends at 810 of 1080 gives 0.25.
        Assert.Equal(1f - (b.Y + b.Height) / panel.Height, r.y, 4);
        Assert.Equal(b.Width / panel.Width, r.width, 4);
        Assert.Equal(b.Height / panel.Height, r.height, 4);
        // the pedal's bottom meets the steer zone's top
        Assert.Equal(1f - g.Input.steerZone.height, (b.Y + b.Height) / panel.Height, 2);

        // leaving the ride lets go of it
        Click(f, panel.Root.Q<Button>("pause")!);
        Assert.Equal(0f, g.Input.TouchRearBrake);
        Assert.Equal(ScreenRect.Empty, g.Input.steerExclude);
    }

    [Fact]
    public void VTalksOnlyWhileTheTalkButtonShows()
    {
        using var f = Ride();
        var ui = UiOf(f);
        var voice = Tarnhollow.Net.VoiceChat.Instance;
        Assert.NotNull(voice);
        // The key goes down before the input frame advances, so the HUD's next frames see it held.
        Keyboard.KeyDown(Key.V);
        InputSystem.NextFrame();
        f.Frames(2);
        // nobody else rides here: no button, no talking
        Assert.False(ui.Talk!.IsDisplayed);
        Assert.False(voice!.Held);
        // The keyboard is static, and a key left down would reach the tests that run after this
        // one.
        Keyboard.KeyUp(Key.V);
        InputSystem.NextFrame();
    }

    [Fact]
    public void NoCrestHintOnAFreeRideNorAfterACrash()
    {
        using var f = Ride();
        var panel = PanelOf(f);
        f.Game.Run.Launch(1);
        f.Frames(1);
        Assert.False(panel.Root.Q("crest-hint")!.IsDisplayed);
        // The hint must stay hidden once the run has ended as well as during it.
        f.Game.Run.Bail(false);
        f.Frames(1);
        Assert.False(panel.Root.Q("crest-hint")!.IsDisplayed);
    }

    [Fact]
    public void TheCameraToggleKeepsThePauseAndWritesTheSaveQuietly()
    {
        using var f = Ride();
        var g = f.Game;
        var panel = PanelOf(f);
        int changed = 0;
        // Counts the session's change events, which the camera toggle must not raise although it
        // writes the save.
        g.Session.Changed += () => changed++;
        bool helmet = g.Session.Data.settings.helmetCamera;
        g.Pause();
        f.Frames(1);
        Click(f, panel.Root.Q<Button>("camera")!);
        Assert.Equal(GameScreen.Paused, g.Screen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, changed);
        Assert.Equal(!helmet, g.Session.Data.settings.helmetCamera);
        // Read back from the file, which proves the setting was written and not only changed in
        // memory.
        var saved = SaveData.Load(Path.Combine(f.Dir, "save.json"));
        Assert.Equal(!helmet, saved.settings.helmetCamera);
        var text = panel.Root.Q<Button>("camera")!.Descendants().OfType<Label>().Single().Text;
        // The button names the camera now in use: if the helmet view was on before the click, it
        // now says "сзади".
        Assert.Equal(Loc.T(helmet ? "Камера: сзади" : "Камера: из шлема"), text);
    }

    [Fact]
    public void TheCalibrationButtonResumesAndShowsOnlyWhereSomethingTilts()
    {
        using var f = Ride();
        // The device state is static, so it is reset in the finally even when an assertion fails;
        // otherwise later tests would find a gamepad.
        try
        {
            f.Game.Pause();
            f.Frames(1);
            Assert.Null(PanelOf(f).Root.Q<Button>("calibrate"));
            // a pad's stick counts as a tilt: plugged in, the pause card offers its calibration
            InputDevices.GamepadConnected = true;
            // The open pause card has to notice the gamepad within a frame, without being entered
            // again.
            f.Frames(1);
            var calibrate = PanelOf(f).Root.Q<Button>("calibrate")!;
            Assert.Equal(Loc.T("Калибровка стика"), calibrate.Text);
            Click(f, calibrate);
            Assert.Equal(GameScreen.Riding, f.Game.Screen);
        }
        finally { InputDevices.Reset(); }
    }

    [Fact]
    public void ASteadyRideRefreshAllocatesNothing()
    {
        using var f = Ride();
        var ui = UiOf(f);
        f.Frames(30);
        // Warms up first, so that whatever is allocated once, on early calls, is not counted
        // below.
        for (int i = 0; i < 30; i++) ui.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Tick is called directly and not through Frames, which would add the rest of the game's
        // allocations. The counter covers this thread only.
        for (int i = 0; i < 120; i++) ui.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The product is rounded before it becomes text: 12.5 goes to the even 12 and 37.5 to the even
    /// 38, while half of 1234 metres is exactly 617.
    /// </summary>
    [Theory]
    [InlineData(0.125f, false, 100f, "12%")]
    [InlineData(0.375f, false, 100f, "38%")]
    [InlineData(0.5f, true, 1234f, "617 м")]
    public void TheProgressLabelRoundsHalvesToEven(float progress, bool metres, float length, string text) =>
        Assert.Equal(text, GameUI.ProgressText(GameUI.Round(progress * length), metres));

    /// <summary>
    /// Tenths of a thousand round half to even: 4450 is 44.5 tenths and reads 4.4, 4550 is 45.5 and
    /// reads 4.6.
    /// </summary>
    [Theory]
    [InlineData(4450f, "4.4k")]
    [InlineData(4550f, "4.6k")]
    [InlineData(900f, "0.9k")]
    public void TheRpmReadsInThousands(float rpm, string text)
    {
        var was = CultureInfo.CurrentCulture;
        // The text follows the current culture, so the test sets one with a decimal point and puts
        // the old one back even on failure.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, GameUI.RpmText(rpm)); }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void TheLoadingBarCatchesAJumpInAboutHalfASecond()
    {
        float shown = 0.1f, t = 0;
        // Steps at 120 frames a second. Covering 0.8 of the bar in about 0.533 seconds means 1.5
        // of its length a second. The small margin keeps float error from adding a frame.
        while (shown < 0.9f - 1e-5f) { shown = GameUI.Chase(shown, 0.9f, 1f / 120f); t += 1f / 120f; }
        Assert.Equal(0.533f, t, 1);
        // A step of a whole second must stop at the goal and not overshoot it.
        Assert.Equal(0.9f, GameUI.Chase(shown, 0.9f, 1f), 5);
    }

    /// <summary>
    /// The name is cut before " · "; without that separator it comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Hill · north face", "Hill")]
    [InlineData("Hill", "Hill")]
    public void TheLoadingTitleIsTheNameBeforeItsSeparator(string name, string title) =>
        Assert.Equal(title, GameUI.FirstPart(name));

    [Fact]
    public void LoadingShowsTheWheelTheNameAndAShortBar()
    {
        // Does not use Ride, which would return only after the loading screen is gone.
        using var f = new GameRootFixture();
        f.Frames(2);
        var m = f.Game.Session.Mountains[0];
        f.Game.Play(m);
        f.Frames(1);
        var panel = PanelOf(f);
        var wheel = panel.Root.Q<LoadingWheel>()!;
        // the wheel's size is a third of the panel's height, within its bounds; its box is wider than the wheel
        Assert.Equal(1080f * 0.34f, wheel.WorldBound.Width / 1.9f, 1);
        // The name is translated first and cut afterwards, so the separator is looked for in the
        // text the player sees.
        Assert.Equal(GameUI.FirstPart(Loc.Name(m.name)), panel.Root.Q<Label>("loading-title")!.Text);
        Assert.InRange(UiOf(f).LoadingShown, 0f, 0.9f);
        Assert.NotNull(panel.Root.Q<Label>("loading-label"));
    }
}
