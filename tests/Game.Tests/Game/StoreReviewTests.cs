/*
 * Checks when the game asks for a store review, how the prompt is delayed, and which links open
 * the store page. ShouldAsk is tested as a plain rule over save data, run, summit count and time.
 * MaybeAsk records the request at once and then waits over several frames for the results screen,
 * so those tests change the screen field and advance frames in 0.1 s steps. The service, store
 * link and browser opener are statics, which Dispose restores before the base fixture is torn
 * down.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Game;

public class StoreReviewTests : AdsFixture
{
    /// <summary>
    /// Both are in seconds. Now is passed in place of the clock, so ages in days come out exact.
    /// </summary>
    const long Now = 1_800_000_000, Day = 86_400;

    /// <summary>
    /// Answers inside the call itself, without waiting, and notes the real time of each request.
    /// The info object is given only with NoError; any other answer comes with null.
    /// </summary>
    sealed class FakeReview : IReviewService
    {
        public readonly List<double> Requests = new();
        public ReviewErrorCode RequestAnswer = ReviewErrorCode.NoError;
        public bool Launched;
        public void RequestReviewFlow(Action<ReviewErrorCode, object?> done)
        {
            Requests.Add(Time.RealtimeSinceStartup);
            done(RequestAnswer, RequestAnswer == ReviewErrorCode.NoError ? new object() : null);
        }
        public void LaunchReviewFlow(object info, Action<ReviewErrorCode> done) { Launched = true; done(ReviewErrorCode.NoError); }
    }

    readonly FakeReview review = new();
    readonly IReviewService oldService = StoreReview.Service;
    readonly Func<string, bool> oldOpener = Browser.Opener;
    GameScreen screen = GameScreen.Riding;

    public StoreReviewTests() => StoreReview.Service = review;

    public override void Dispose()
    {
        StoreReview.Service = oldService;
        StoreReview.StoreLink = StoreReview.BuiltInStoreLink;
        Browser.Opener = oldOpener;
        base.Dispose();
    }

    /// <summary>
    /// A negative askedDaysAgo leaves reviewAskedAt at 0, which stands for not asked yet. 119 gives
    /// Now - 10,281,600 seconds.
    /// </summary>
    static SaveData Data(int launches = 3, long askedDaysAgo = -1) =>
        new() { launches = launches, reviewAskedAt = askedDaysAgo < 0 ? 0 : Now - askedDaysAgo * Day };

    static RunSummary Run(int medal = Medals.Gold, bool finished = true, bool injured = false) =>
        new() { Finished = finished, Medal = medal, NewInjury = injured ? new Injury { part = 1 } : null };

    /// <summary>
    /// The cases come in pairs on either side of a limit: silver fails with two summits and passes
    /// with three, two launches fail where three pass, and 119 days since the last request is too
    /// soon while 121 is enough.
    /// </summary>
    public static TheoryData<string, SaveData, RunSummary, int, bool> Cases() => new()
    {
        { "third launch, two summits, gold", Data(), Run(), 2, true },
        { "silver and two summits", Data(), Run(Medals.Silver), 2, false },
        { "silver and three summits", Data(), Run(Medals.Silver), 3, true },
        { "second launch", Data(launches: 2), Run(), 5, false },
        { "asked 119 days ago", Data(askedDaysAgo: 119), Run(), 5, false },
        { "asked 121 days ago", Data(askedDaysAgo: 121), Run(), 5, true },
        { "an injuring finish", Data(), Run(injured: true), 5, false },
        { "not finished", Data(), Run(finished: false), 5, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhenToAsk(string name, SaveData data, RunSummary run, int summits, bool ask) =>
        Assert.True(ask == StoreReview.ShouldAsk(data, run, summits, Now), name);

    int saves;

    /// <summary>
    /// The screen is passed as a function, so a change made by a test while the prompt is waiting
    /// is seen by the running wait.
    /// </summary>
    void MaybeAsk(SaveData data) => StoreReview.MaybeAsk(HostComponent, () => screen, () => saves++, data, Run(), 2, Now);

    [Fact]
    public void ThePromptComesTwoAndAHalfSecondsAfterTheResultsOpen()
    {
        var data = Data();
        MaybeAsk(data);
        // Date, save and event are checked before any frame runs: the request counts from the
        // call, not from the moment the prompt shows.
        Assert.Equal(Now, data.reviewAskedAt);
        Assert.Equal(1, saves);
        Assert.Equal(["ask|"], EventsOf("review"));
        Frames(10, 0.1); // the run-end moment before the results
        screen = GameScreen.Results;
        double opened = Time.RealtimeSinceStartup;
        Frames(40, 0.1);
        var at = Assert.Single(review.Requests);
        // The margin of 0.2 s covers the 0.1 s frame steps, as the wait can end only on a frame.
        Assert.InRange(at - opened, 2.5, 2.7);
        Assert.True(review.Launched);
        Assert.Equal(["[StoreReview] Play: NoError"], Lines);
    }

    [Fact]
    public void ARestartBeforeThePromptShowsNothingButCountsAsAsked()
    {
        var data = Data();
        screen = GameScreen.Results;
        MaybeAsk(data);
        // Two seconds on the results screen, short of the 2.5 the prompt needs.
        Frames(20, 0.1);
        screen = GameScreen.Riding;
        Frames(40, 0.1);
        Assert.Empty(review.Requests);
        Assert.Equal(Now, data.reviewAskedAt);
        Assert.Single(EventsOf("review"));
        // Though nothing was shown, the recorded date still blocks a new request 119 days later.
        Assert.False(StoreReview.ShouldAsk(data, Run(), 5, Now + 119 * Day));
    }

    [Fact]
    public void NoResultsWithinTwentySecondsNoPrompt()
    {
        MaybeAsk(Data());
        // 210 frames of 0.1 s make 21 s, just past the limit of 20, so the results screen that
        // follows comes too late.
        Frames(210, 0.1);
        screen = GameScreen.Results;
        Frames(40, 0.1);
        Assert.Empty(review.Requests);
    }

    [Fact]
    public void TheDesktopStoreAnswersWithAnError()
    {
        StoreReview.Service = new DesktopReviewService();
        screen = GameScreen.Results;
        MaybeAsk(Data());
        Frames(30, 0.1);
        Assert.Equal(["[StoreReview] Play: StoreNotFound"], Lines);
    }

    [Theory]
    [InlineData("https://store.example/app?id=tarnhollow", true, null)]
    [InlineData("http://store.example/app?id=tarnhollow", false, "[Browser] not opened: only https links open, not http:")]
    [InlineData("market://details?id=tarnhollow", false, "[Browser] not opened: only https links open, not market:")]
    [InlineData("", false, "[StoreReview] no store page in this build")]
    public void TheStorePageOpensOnlyOverHttps(string link, bool opened, string? line)
    {
        var asked = new List<string>();
        // Records the link and reports success, so no real browser starts during the test.
        Browser.Opener = u => { asked.Add(u); return true; };
        StoreReview.StoreLink = link;
        StoreReview.OpenStorePage();
        Assert.Equal(opened, asked.Count == 1);
        // A null line means nothing was logged. SingleOrDefault throws on a second line, so one
        // message at most is accepted.
        Assert.Equal(line, Lines.SingleOrDefault());
    }
}
