/*
 * Checks what the riding HUD lays over the ride: badges, rescue, intro letterbox, jump-off button
 * and continue offer. Most tests start a real ride through GameUITests.Ride, set the state of an
 * aid by hand, run a frame and read the style the HUD gave its elements. Times are stamped from
 * Time.UnscaledTime, so a fade is tested by moving its stamp back instead of waiting. State must
 * be set before the frame that is to show it, and damage or injury before the ride is built.
 */
using Tarnhollow.Bike;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The riding HUD's overlays over the real root, the aids scripted through their stand-ins.</summary>
public class GameUIOverlayTests
{
    static GameUI UiOf(GameRootFixture f) => GameUITests.UiOf(f);
    static GameRootFixture Ride(Action<GameSession>? before = null) => GameUITests.Ride(before);

    [Theory]
    [InlineData(0, 0, 255)]
    [InlineData(63, 63, 0)]
    [InlineData(64, 64, 0)]
    [InlineData(127, 64, 133)]
    public void TheVignetteIsClearInTheMiddleAndClosesAtTheEdges(int x, int y, int alpha)
    {
        var v = GameUI.Vignette();
        // Two calls must give the same object: the picture is made once and then reused.
        Assert.Same(v, GameUI.Vignette());
        Assert.Equal(128, v.Width);
        // Pixels are four bytes each in rows of 128, with alpha last. For (127, 64) that is (64 *
        // 128 + 127) * 4 + 3 = 33279. The tolerance allows a rounding step of one.
        Assert.Equal(alpha, v.Pixels[(y * 128 + x) * 4 + 3], 1.5);
        Assert.Equal(255, v.Pixels[(y * 128 + x) * 4]);
    }

    /// <summary>
    /// Opacity falls evenly from 1 to 0.75 over the first 0.5, so 0.25 gives 0.875, and then it
    /// stays there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f, 0.75f)]
    public void TheDamageBadgeFlashesAfterAMissedShift(float since, float opacity) =>
        Assert.Equal(opacity, GameUI.DamageBadgeOpacity(since), 4);

    [Fact]
    public void ADamagedBikeAndAnInjuredRiderWearBadgesAndAMissedShiftIsHandledOnce()
    {
        using var f = Ride(s =>
        {
            // Set through the callback that runs before the mountain loads, because the HUD
            // creates a badge only for damage present when it is built.
            s.Data.damage.part = (int)BikePart.ShiftLever;
            s.Data.injury.part = (int)BodyPart.Wrist;
        });
        var ui = UiOf(f);
        Assert.NotNull(ui.DamageBadge);
        Assert.NotNull(ui.InjuredBadge);
        Assert.NotNull(ui.PainFlash);
        Assert.Null(ui.ConcussionEdges);
        f.Frames(1);
        // with no pain the red flash stays invisible
        Assert.Equal(0f, ui.PainFlash!.Style.Opacity);

        // two more builds leave one handler: a miss kicks once and buzzes once
        f.Game.SetScreen(GameScreen.Riding);
        f.Game.SetScreen(GameScreen.Riding);
        f.Frames(1);
        var run = f.Game.Run;
        // A chance of 1 with a random draw of 0 makes the miss certain.
        run.ShiftMissChance = 1f;
        run.random = () => 0f;
        // Clears earlier pulses, so the list below holds only what this one shift caused.
        Haptics.Reset();
        int before = ui.ShiftMisses;
        run.Shift(1);
        Assert.Equal(before + 1, ui.ShiftMisses);
        Assert.Equal(new[] { 0.35f }, Haptics.Pulses);
        f.Frames(1);
        // One frame after the miss the flash has hardly begun to fade; 0.95 is its opacity at 0.1
        // after the miss.
        Assert.InRange(ui.DamageBadge!.Style.Opacity, 0.95f, 1f);
    }

    [Fact]
    public void AHealthyRiderOnASoundBikeHasNoBadges()
    {
        using var f = Ride();
        var ui = UiOf(f);
        Assert.Null(ui.DamageBadge);
        Assert.Null(ui.InjuredBadge);
        Assert.Null(ui.PainFlash);
    }

    /// <summary>
    /// The dim follows the blend itself, while the prompt runs ahead of it: 0.7 at a blend of 0.5
    /// and already full at 0.72. A blend of 0.005 is too small to show the layer at all.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false, 0f, 0f)]
    [InlineData(0.5f, true, 0.5f, 0.7f)]
    [InlineData(0.72f, true, 0.72f, 1f)]
    public void TheRescueDimsAndPromptsWithItsBlend(float blend, bool shown, float dim, float prompt)
    {
        using var f = Ride();
        var ui = UiOf(f);
        f.Game.Rescue.Active = true;
        f.Game.Rescue.Blend = blend;
        f.Game.Rescue.StartedAt = (float)Time.UnscaledTime;
        f.Frames(1);
        Assert.Equal(shown, ui.RescueLayer!.IsDisplayed);
        // A hidden layer's opacities are of no interest, so the first row ends here.
        if (!shown) return;
        Assert.Equal(dim, ui.RescueDim!.Style.Opacity, 3);
        Assert.Equal(dim, ui.RescueEdges!.Style.Opacity, 3);
        Assert.Equal(prompt, ui.RescuePrompt!.Style.Opacity, 3);
    }

    [Fact]
    public void SavedBurstsAfterARescueAndNotAtLaunch()
    {
        using var f = Ride();
        var ui = UiOf(f);
        // a ride started at once after launch shows no burst for nothing
        Assert.False(ui.RescueSaved!.IsDisplayed);
        f.Game.Rescue.SavedAt = (float)Time.UnscaledTime;
        f.Frames(1);
        Assert.True(ui.RescueSaved.IsDisplayed);
        Assert.Equal(1f, ui.RescueSaved.Style.Opacity, 2);
        // Moves the save into the past: at 0.85 the burst is halfway through its fade, and at 1.2,
        // below, it is over.
        f.Game.Rescue.SavedAt = (float)Time.UnscaledTime - 0.85f;
        f.Frames(1);
        Assert.Equal(0.5f, ui.RescueSaved.Style.Opacity, 1);
        f.Game.Rescue.SavedAt = (float)Time.UnscaledTime - 1.2f;
        f.Frames(1);
        Assert.False(ui.RescueSaved.IsDisplayed);
    }

    [Fact]
    public void TheLetterboxHidesTheHudAndATapSkips()
    {
        using var f = Ride();
        var ui = UiOf(f);
        var panel = UiLayer.Of(f.Scene).Panel;
        var intro = f.Game.Intro;
        intro.Active = true;
        intro.Progress = 0.5f;
        f.Frames(1);
        Assert.True(ui.IntroLayer!.IsDisplayed);
        // Hidden by visibility and not by display, so the HUD keeps its layout and the pause
        // button's place can still be read below.
        Assert.Equal(Visibility.Hidden, ui.Pedal!.Style.Visibility);
        Assert.Equal(1f, ui.IntroTitle!.Style.Opacity, 3);
        Assert.Equal(11f, ui.IntroTop!.Style.Height.Value, 3);
        intro.Progress = 0.95f;
        f.Frames(1);
        // At 0.95 the title is gone while the bars are still drawing back.
        Assert.Equal(0f, ui.IntroTitle.Style.Opacity, 3);
        Assert.Equal(11f * (1f - GameUI.Ramp(0.85f, 1f, 0.95f)), ui.IntroTop.Style.Height.Value, 3);
        // Pins the easing of Ramp. 0.95 is two thirds of the way from 0.85 to 1; smoothed, that is
        // about 0.74 and leaves 2.85 of the 11, while a straight ramp would leave 3.67.
        Assert.InRange(ui.IntroTop.Style.Height.Value, 2.8f, 3.0f);

        // a tap on the pause button's place skips and pauses nothing
        var pause = panel.Root.Q<Button>("pause")!.WorldBound;
        var at = new Vector2(pause.X + pause.Width / 2, pause.Y + pause.Height / 2);
        panel.PointerDown(0, at);
        panel.PointerUp(0, at);
        f.Frames(1);
        Assert.False(intro.Active);
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
        Assert.False(ui.IntroLayer.IsDisplayed);
        Assert.Equal(Visibility.Visible, ui.Pedal.Style.Visibility);
    }

    [Fact]
    public void TheJumpOffActsOnTouchDownAndTheTouchStopsThere()
    {
        using var f = Ride();
        var ui = UiOf(f);
        var panel = UiLayer.Of(f.Scene).Panel;
        var g = f.Game;
        g.Run.Launch(1);
        // the aid itself would hide a button this early in the ride
        g.Bail.Enabled = false;
        g.Bail.Shown = true;
        g.Bail.ShownAt = (float)Time.UnscaledTime;
        f.Frames(1);
        var button = ui.BailButton!;
        Assert.True(button.IsDisplayed);
        // the pop at the moment it shows: 0.18 plus half the beat
        Assert.Equal(1.21f, button.Style.Scale.X, 1);
        var b = button.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        // the button stands over the throttle zone's column; the ride must not take this touch
        Assert.True(PlayerBikeInput.PointerOverUi(Pixels(panel, at)));
        // The state is checked before the finger lifts, so the press alone must have ended the
        // ride.
        panel.PointerDown(5, at);
        Assert.NotEqual(RunState.Riding, g.Run.State);
        panel.PointerUp(5, at);
    }

    static Vector2 Pixels(Panel panel, Vector2 at)
    {
        // The panel counts y from the top, but PointerOverUi expects window pixels with y from the
        // bottom, hence the flip.
        var px = panel.PanelToScreen(at);
        return new Vector2(px.X, Pointer.ScreenHeight - px.Y);
    }

    /// <summary>
    /// The share left is of six seconds, rounded up: 5.2 still reads "6" and 0.01 reads "1", so the
    /// count does not show 0 while time remains.
    /// </summary>
    [Theory]
    [InlineData(1f, "6")]
    [InlineData(5.2f / 6f, "6")]
    [InlineData(0.01f / 6f, "1")]
    public void TheContinueOfferCountsWholeSecondsUp(float left, string seconds)
    {
        using var f = Ride();
        var ui = UiOf(f);
        var offer = f.Game.Continue;
        offer.Visible = true;
        // Stamped with the present moment, so the frame below catches the card at the start of its
        // fade.
        offer.ShownAt = (float)Time.UnscaledTime;
        offer.Remaining01 = left;
        f.Frames(1);
        Assert.True(ui.ContinueView!.IsDisplayed);
        Assert.Equal(seconds, ui.ContinueSeconds!.Text);
        Assert.Equal(left, ui.ContinueRing!.Fraction, 4);
        // no pending injury: no name on the card
        Assert.False(ui.ContinueInjury!.IsDisplayed);
        // the card fades in over a sixth of a second
        Assert.InRange(ui.ContinueView.Style.Opacity, 0f, 0.2f);
        offer.Visible = false;
        f.Frames(1);
        Assert.False(ui.ContinueView.IsDisplayed);
    }
}
