/*
 * Follows the offer to continue after a crash, from the wait through the shown card and the video
 * to the end of the ride. The nested Crash helper sets up a riding game with tuned values and a
 * fake video, and counts how often the ride was resolved by watching the first mountain's saved
 * attempts. The central rule is that a crash adds one attempt when the offer ends, and none while
 * it is open or when the reward puts the player back on the bike. The last tests cover rides that
 * get no offer.
 */
using Tarnhollow.Common;
using Tarnhollow.Game.Tests.Game;
using Phase = Tarnhollow.Game.ContinueOffer.Phase;

namespace Tarnhollow.Game.Tests.Aids;

public class ContinueOfferTests
{
    /// <summary>
    /// Owns the fixture and the tuning, so a test must dispose it. Tuning passed in replaces the
    /// default list, which is why callers repeat continue.minClimb.
    /// </summary>
    sealed class Crash : IDisposable
    {
        public readonly GameRootFixture F;
        public readonly FakeVideo Video = new();
        readonly Tuned tuned;
        /// <summary>
        /// Attempts already on the save when the helper was built; Resolved is the difference from
        /// it.
        /// </summary>
        readonly int before;

        public Crash(params (string, double)[] tuning)
        {
            F = RunEndTests.Riding();
            // after the start-up, which loads the content afresh; the first mountain is shorter than the default least climb
            tuned = new Tuned(tuning.Length > 0 ? tuning : [("continue.minClimb", 0)]);
            F.Game.Continue.Videos = Video;
            before = Attempts;
        }

        public ContinueOffer Offer => F.Game.Continue;
        /// <summary>
        /// A mountain without a record yet counts as zero attempts.
        /// </summary>
        public int Attempts => F.Game.Session.Data.Find(F.Game.Session.Mountains[0].id)?.attempts ?? 0;
        /// <summary>Times the ride was resolved as a crash since the fixture rode.</summary>
        public int Resolved => Attempts - before;

        public void TipOver() => RunEndTests.TipOver(F);

        /// <summary>
        /// The frame limit makes an offer that never appears end in a failed assertion and not in
        /// an endless loop.
        /// </summary>
        public void UntilShown()
        {
            for (int i = 0; i < 400 && Offer.State == Phase.Waiting; i++) F.Frames(1);
            Assert.Equal(Phase.Shown, Offer.State);
        }

        public void Dispose()
        {
            F.Dispose();
            tuned.Dispose();
        }
    }

    /// <summary>
    /// A rewarded video resolves nothing because the ride goes on. When no video is ready, the
    /// rewards and closes flags have no effect and the crash counts as usual.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, Phase, int, RunState> Videos => new()
    {
        // what, ready, rewards, closes; then the phase, the resolutions and the ride's state after
        { "reward then close", true, true, true, Phase.None, 0, RunState.Riding },
        { "closed without reward", true, false, true, Phase.None, 1, RunState.Crashed },
        { "no video any more", false, true, true, Phase.None, 1, RunState.Crashed },
        { "still playing", true, false, false, Phase.Ad, 0, RunState.Crashed },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void EveryWayThroughTheVideoResolvesOnce(string what, bool ready, bool rewards, bool closes, Phase phase, int resolved, RunState state)
    {
        using var c = new Crash();
        c.TipOver();
        Assert.Equal(Phase.Waiting, c.Offer.State);
        // The crash is held back while the offer is pending, so no attempt is counted yet.
        Assert.Equal(0, c.Resolved);
        c.UntilShown();
        Assert.Equal(1f, c.Offer.Remaining01, 2);
        c.Offer.Accept();
        (c.Video.Ready, c.Video.Rewards, c.Video.Closes) = (ready, rewards, closes);
        // The video's flags are set after Accept and before ShowAd, so the "no video any more" row
        // loses its video between the two.
        c.Offer.ShowAd();
        c.F.Frames(2);
        Assert.True(phase == c.Offer.State, what);
        Assert.Equal(resolved, c.Resolved);
        Assert.Equal(state, c.F.Game.Run.State);
        // The one row that leaves the video open. Restart has to settle the waiting crash itself,
        // and the close that follows finds nothing left to resolve or revive.
        if (phase == Phase.Ad)
        {
            // a restart while the video plays: flushed once, and the late close changes nothing
            c.F.Game.Restart();
            Assert.Equal(1, c.Resolved);
            c.Video.Close();
            Assert.Equal(1, c.Resolved);
            Assert.Equal(RunState.Ready, c.F.Game.Run.State);
        }
    }

    [Fact]
    public void TheCountdownRunsOutOnRealTimeAndStopsWhilePaused()
    {
        using var c = new Crash(("continue.minClimb", 0), ("continue.seconds", 2));
        c.TipOver();
        c.UntilShown();
        c.F.Game.Pause();
        // 3 s is longer than the whole 2 s countdown, so the card survives only if the pause stops
        // it.
        Aid.Frames(c.F, 3f);
        Assert.Equal(Phase.Shown, c.Offer.State);
        c.F.Game.Resume();
        // 1 s of 2 leaves about 0.5; the further 1.1 s below makes 2.1 s and ends the offer.
        Aid.Frames(c.F, 1f);
        Assert.InRange(c.Offer.Remaining01, 0.45f, 0.55f);
        Aid.Frames(c.F, 1.1f);
        Assert.Equal(Phase.None, c.Offer.State);
        Assert.Equal(1, c.Resolved);
        // Declining an offer that has already run out must not count the crash a second time.
        c.Offer.Decline("decline");
        Assert.Equal(1, c.Resolved);
    }

    [Fact]
    public void AJumpOffWaitsAtLeastOnePointEightSeconds()
    {
        // The tuned delay of 0.3 s is far below the least wait for a jump-off, so the longer one
        // has to win: 1.8 s at 60 frames a second is 108 frames.
        using var c = new Crash(("continue.minClimb", 0), ("continue.delay", 0.3));
        Assert.True(c.F.Game.Run.Bail(false));
        int frames = 0;
        while (c.Offer.State == Phase.Waiting && frames < 400) { c.F.Frames(1); frames++; }
        Assert.InRange(frames, 107, 110);
    }

    [Fact]
    public void OneContinuePerRideAndNoneWhenTheRideAllowsNone()
    {
        using (var c = new Crash())
        {
            c.TipOver();
            c.UntilShown();
            c.Offer.Accept();
            c.Offer.ShowAd();
            // No frame is run in between: the fake video rewards and closes within ShowAd, and the
            // ride resumes at once.
            Assert.Equal(RunState.Riding, c.F.Game.Run.State);
            c.F.Frames(30);
            c.TipOver();
            // The ride's one continue is spent, so the second crash skips the waiting phase and is
            // resolved immediately. The total is 1 because the first crash never counted.
            Assert.Equal(Phase.None, c.Offer.State);
            Assert.Equal(1, c.Resolved);
        }
        using (var c = new Crash(("continue.minClimb", 0), ("continue.perRun", 0)))
        {
            c.TipOver();
            Assert.Equal(Phase.None, c.Offer.State);
            Assert.Equal(1, c.Resolved);
        }
    }

    [Fact]
    public void AMountainShorterThanTheLeastClimbGetsNone()
    {
        using var f = RunEndTests.Riding();
        float climb = f.Game.Session.Mountains[0].ClimbLength;
        // One unit above the mountain's own length, so the test holds whatever that length is. The
        // tuning comes after the fixture has started, since the start-up loads the content afresh.
        using var tuned = new Tuned(("continue.minClimb", climb + 1f));
        f.Game.Continue.Videos = new FakeVideo();
        RunEndTests.TipOver(f);
        Assert.False(f.Game.Continue.Pending);
    }

    [Fact]
    public void ATrainingMountainGetsNone()
    {
        using var f = new GameRootFixture();
        // With no least climb, a short slope cannot be the reason for the refusal; the training
        // mountain itself is.
        using var tuned = new Tuned(("continue.minClimb", 0));
        f.Game.AutoRideEnabled = true;
        f.Game.Continue.Videos = new FakeVideo();
        f.Game.Play(f.Game.Session.Training[0]);
        for (int i = 0; i < 400 && f.Game.Run.State != RunState.Riding; i++) f.Frames(1);
        f.Frames(30);
        RunEndTests.TipOver(f);
        Assert.False(f.Game.Continue.Pending);
    }
}
