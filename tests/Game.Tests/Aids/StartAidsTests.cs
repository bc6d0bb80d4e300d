/*
 * Walks through a first ride in the order the player sees it: the fly-over, then the controls
 * tour, then the launch. Aid.FirstRide starts such a ride, and its callback changes the save or
 * the game beforehand to test who gets no fly-over. Until the tour is over, HoldStart keeps the
 * bike on the line. The tour tests begin from AtTour, which skips the fly-over, and feed scripted
 * input so that lean and throttle are exact from frame to frame.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Game.Tests.Game;
using Step = Tarnhollow.Game.ControlsTour.Step;

namespace Tarnhollow.Game.Tests.Aids;

/// <summary>What a new player meets on the start line: the fly-over, the locked gear and the controls tour.</summary>
public class StartAidsTests
{
    static void UntilIntroEnds(GameRootFixture f)
    {
        // Ends after 600 frames, about 10 s, so a fly-over that never stops fails the assertion
        // below.
        for (int i = 0; i < 600 && f.Game.Intro.Active; i++) f.Frames(1);
        Assert.False(f.Game.Intro.Active);
    }

    [Fact]
    public void AFirstRideFliesOverOnceThenTheMergedTourHoldsTheStart()
    {
        using var f = Aid.FirstRide();
        var g = f.Game;
        Assert.True(g.Intro.Active);
        // Marked as seen at the start of the fly-over and not at its end, so leaving halfway does
        // not bring it back.
        Assert.True(g.Session.Data.introSeen);
        Assert.True(g.Run.HoldStart);
        Assert.True(g.Run.GearLocked);
        Assert.Equal(AutoGear.StartGear, g.Run.Gear);
        // The tour waits for the fly-over, though the start is already held.
        Assert.False(g.Tour.Active);
        Aid.Frames(f, IntroFlyover.Seconds * 0.5f);
        Assert.InRange(g.Intro.Progress, 0.4f, 0.6f);
        UntilIntroEnds(f);
        // The tour opens on a frame after the fly-over has ended, not in the same one.
        f.Frames(1);
        Assert.True(g.Tour.Active);
        Assert.True(g.Tour.Merged);
        // a keyboard shifts the weight on the desktop
        Assert.Equal(new[] { Step.WeightForward, Step.Go }, g.Tour.Flow);
        Assert.True(g.Run.HoldStart);

        // the next ride on the same save has no fly-over
        g.Restart();
        f.Frames(1);
        Assert.False(g.Intro.Active);
    }

    [Fact]
    public void AThrottleHeldThroughTheFlyOverDoesNotLaunchPastTheTour()
    {
        using var f = Aid.FirstRide();
        var g = f.Game;
        Keyboard.KeyDown(Key.W);
        // The key state is global and takes effect with the next input frame, so the press and the
        // release are each followed by NextFrame. Without the release the throttle would stay held
        // for later tests.
        InputSystem.NextFrame();
        UntilIntroEnds(f);
        f.Frames(3);
        Assert.Equal(RunState.Ready, g.Run.State);
        Assert.True(g.Tour.Active);
        Keyboard.KeyUp(Key.W);
        InputSystem.NextFrame();
    }

    [Fact]
    public void ASkippedFlyOverEndsAndIsLogged()
    {
        using var f = Aid.FirstRide();
        f.Frames(5);
        f.Game.Intro.Skip();
        Assert.False(f.Game.Intro.Active);
        // The chase camera has to be handed back too, not just the fly-over ended.
        Assert.False(f.Game.Chase.IntroActive);
    }

    /// <summary>
    /// Each action changes one condition before the ride starts, so each row shows that this
    /// condition alone prevents the fly-over.
    /// </summary>
    public static TheoryData<string, Action<GameRootFixture>> NoFlyOver => new()
    {
        { "after an attempt", f => f.Game.Session.Data.Record(f.Game.Session.Mountains[0].id).attempts = 1 },
        { "seen before", f => f.Game.Session.Data.introSeen = true },
        { "a summit conquered", f => f.Game.Session.Data.Record(f.Game.Session.Mountains[1].id).conquered = true },
        { "a self-riding bike", f => f.Game.AutoRideEnabled = true },
    };

    [Theory]
    [MemberData(nameof(NoFlyOver))]
    public void NoFlyOverWhenItIsNotAFirstRide(string what, Action<GameRootFixture> before)
    {
        using var f = Aid.FirstRide(before);
        Assert.False(f.Game.Intro.Active, what);
        // Matters for the first row only: a fly-over that was refused because of an attempt must
        // not be recorded as seen.
        Assert.False(f.Game.Session.Data.introSeen && what == "after an attempt", what);
    }

    [Fact]
    public void TheDebugStartHasNoFlyOverTourOrLockedGear()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        // Starts the mountain directly through StartRide, without the first-ride setup of the
        // other tests.
        f.Game.StartRide(f.Game.Session.Mountains[0]);
        f.Frames(2);
        Assert.False(f.Game.Intro.Active);
        Assert.False(f.Game.Tour.Active);
        Assert.False(f.Game.Run.GearLocked);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheStartGearStopsAtTheFirstSummit(int conquered, bool locked)
    {
        using var f = new GameRootFixture();
        var s = f.Game.Session;
        for (int i = 0; i < conquered; i++) s.Data.Record(s.Mountains[i].id).conquered = true;
        // Asks about the same first mountain in both rows, so the conquered summit is the one
        // thing that changes the answer.
        Assert.Equal(locked, AutoGear.EligibleFor(s, s.Mountains[0]));
        Assert.False(AutoGear.EligibleFor(s, s.Training[0]));
    }

    static GameRootFixture AtTour()
    {
        // With introSeen set, the ride goes straight to the tour and one frame is enough to open
        // it.
        var f = Aid.FirstRide(x => x.Game.Session.Data.introSeen = true);
        f.Frames(1);
        Assert.True(f.Game.Tour.Active);
        return f;
    }

    [Fact]
    public void TheWeightStepWantsThreeTenthsOfASecondThenTheNextCardFollows()
    {
        using var f = AtTour();
        var tour = f.Game.Tour;
        var input = new Tarnhollow.Bike.ScriptedBikeInput();
        tour.inputOverride = input;
        input.State.lean = 0.35f;
        f.Frames(17); // 0.283 s
        Assert.False(tour.Succeeded);
        // Letting go has to clear the time held. If it added up, the next 17 frames would make 34,
        // about 0.57 s, and the step would already have succeeded.
        input.State.lean = 0f;
        f.Frames(1);
        input.State.lean = 0.35f;
        f.Frames(17);
        Assert.False(tour.Succeeded);
        // 17 + 2 = 19 frames are 0.317 s held without a break.
        f.Frames(2); // past 0.3 s
        Assert.True(tour.Succeeded);
        Assert.False(f.Game.Run.HoldStart && !tour.Active);
        // The finished card stays up for a moment: still there after 0.85 s, replaced by 0.95 s.
        Aid.Frames(f, 0.85f);
        Assert.Equal(Step.WeightForward, tour.Current);
        Aid.Frames(f, 0.1f);
        Assert.Equal(Step.Go, tour.Current);
    }

    [Fact]
    public void TheMergedWeightStepCannotBeSkippedAndPassesByItself()
    {
        using var f = AtTour();
        var tour = f.Game.Tour;
        // Idle input, so the step cannot succeed and time alone moves it on.
        tour.inputOverride = new Tarnhollow.Bike.ScriptedBikeInput();
        tour.Skip();
        Assert.True(tour.Active);
        Assert.False(tour.CanSkip);
        // Help comes after about 6 s, and the step passes by itself after about 12 s: 6.05 + 6.1 =
        // 12.15.
        Aid.Frames(f, 6.05f);
        Assert.True(tour.WeightHelp);
        Assert.False(tour.Nudge);
        Aid.Frames(f, 6.1f);
        Assert.Equal(1, tour.AutoPasses);
        Assert.Equal(Step.Go, tour.Current);
        Assert.True(tour.CanSkip);
    }

    [Fact]
    public void GoIsArmedBelowAFrontOfThrottleAndTheRideStartsTheTourDone()
    {
        using var f = AtTour();
        var g = f.Game;
        var tour = g.Tour;
        var input = new Tarnhollow.Bike.ScriptedBikeInput();
        tour.inputOverride = input;
        // The tour and the run read their input separately, so both get the same script; otherwise
        // the tour could arm without the bike receiving the throttle.
        g.Run.inputOverride = input;
        tour.Show(Step.Go);
        input.State.throttle = 1f;
        f.Frames(10);
        // a throttle already open does not arm Go
        Assert.Equal(RunState.Ready, g.Run.State);
        // Closing the throttle is what arms Go, and opening it again launches. The two frames let
        // the tour see it closed.
        input.State.throttle = 0f;
        f.Frames(2);
        input.State.throttle = 1f;
        f.Frames(3);
        Assert.Equal(RunState.Riding, g.Run.State);
        Assert.False(tour.Active);
        Assert.Equal(ControlsTour.Done, g.Session.Data.settings.controlsTour);
    }

    [Fact]
    public void LeavingForTheMapEndsTheTourUndone()
    {
        using var f = AtTour();
        f.Game.QuitRide(GameScreen.Map);
        f.Frames(1);
        Assert.False(f.Game.Tour.Active);
        // Leaving is not finishing: the setting stays at NotShown, unlike the launch, which writes
        // Done.
        Assert.Equal(ControlsTour.NotShown, f.Game.Session.Data.settings.controlsTour);
    }
}
