/*
 * Drives ContentUpdater with a fake clock and a fake server, and checks when it asks for content,
 * what it stores and how the guard file changes. RunFor ticks the updater in half-second steps;
 * content.Start stands for a start of the game on the same folder. A downloaded bundle is only
 * used from the next Start, so tests call Start again to see it.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Net;

namespace Tarnhollow.Game.Tests.Net;

public sealed class ContentUpdaterTests : IDisposable
{
    readonly OnlineScope online = new();
    readonly ContentFolder content = new();
    readonly ContentUpdater updater = new();
    readonly List<string> logged = new();
    double now;

    public ContentUpdaterTests()
    {
        Log.Quiet = true;
        // The lock lets messages arrive from another thread while the list is shared.
        Log.Sink = (_, m) => { lock (logged) logged.Add(m); };
        // The game's address is a socket address; the updater turns it into http and adds the
        // path, as the query test shows.
        RemoteContent.GameServerUrl = () => "ws://content.test/";
        updater.Clock = () => now;
    }

    /// <summary>
    /// The log is released last, so whatever the clean-up writes stays quiet.
    /// </summary>
    public void Dispose()
    {
        RemoteContent.GameServerUrl = null;
        content.Dispose();
        online.Dispose();
        Log.Sink = null;
        Log.Quiet = false;
    }

    /// <summary>Runs the updater frame by frame over real seconds of the fake clock.</summary>
    void RunFor(double seconds, ContentUpdater? of = null)
    {
        var u = of ?? updater;
        double end = now + seconds;
        // The clock moves on after each tick and the end itself is left out: RunFor(2.5) from 0
        // ticks at 0 to 2.0, and the next call goes on from 2.5. While a request is waiting the
        // clock stands still, so real delays never show in the recorded times.
        for (; now < end; now += 0.5)
        {
            online.Http.Now = now;
            u.Tick();
            if (u.Waiting) OnlineScope.Until(() => !u.Waiting, u.Tick, "the request");
        }
    }

    /// <summary>
    /// The guard file as one text. Its first number counts starts not yet confirmed: a start makes
    /// it 1, and confirming the bundle makes it 0.
    /// </summary>
    string Guard => RemoteContent.ParseGuard(File.ReadAllText(content.StatePath)).ToString()!;

    double[] Times => online.Http.Requests.Select(r => r.At).ToArray();

    [Fact]
    public void A_server_error_is_asked_three_times_then_again_after_six_hours_in_the_background()
    {
        content.Start();
        online.Http.Answer = (_, _) => FakeHttp.Reply(500);
        RunFor(400);
        // The first request comes at 3 seconds, then after waits of 60 and 120. The run lasts 400
        // seconds, so a fourth try would be seen.
        Assert.Equal(new[] { 3.0, 63.0, 183.0 }, Times);
        Assert.False(updater.Busy);

        updater.OnPause(false); // back too soon: nothing
        RunFor(10);
        Assert.Equal(3, Times.Length);
        // Moves the clock just past the interval since the last check, when coming back to the
        // game may ask again.
        now = updater.CheckedAt + ContentUpdater.ResumeInterval + 1;
        updater.OnPause(false);
        RunFor(1);
        Assert.Equal(4, Times.Length);
    }

    [Fact]
    public void Not_found_is_an_answer_and_the_query_is_escaped()
    {
        RemoteContent.Configure(content.Dir, "1.0 beta", 100);
        online.Http.Answer = (_, _) => FakeHttp.Reply(404);
        // If a 404 counted as an error, 300 seconds would be enough for the tries at 63 and 183.
        RunFor(300);
        var r = Assert.Single(online.Http.Requests);
        Assert.Equal("http://content.test/content?v=1.0%20beta&at=100", r.Url);
        Assert.Equal("GET", r.Method);
    }

    [Fact]
    public void A_bundle_is_stored_for_the_next_start_and_the_one_in_use_confirmed()
    {
        content.Install(ContentFolder.Bundle("r1", 200));
        content.Start();
        Assert.Equal("r1 1 - 0", Guard);
        var next = ContentFolder.Bundle("r2", 300, ContentFolder.Config([("k", "4")]));
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, next.ToJson());
        // Stops before the first request at 3 seconds; the bundle in use must not be confirmed so
        // early.
        RunFor(2.5);
        Assert.Equal("r1 1 - 0", Guard);
        RunFor(10);
        Assert.Equal("r1 0 - 0", Guard);
        Assert.Single(online.Http.Requests);
        Assert.Equal(1f, RemoteContent.Number("k", 1f)); // not in this run
        // A second start on the same folder picks up the stored bundle, and k changes from the
        // fallback 1 to 4.
        content.Start();
        Assert.Equal("r2", RemoteContent.Rev);
        Assert.Equal(4f, RemoteContent.Number("k", 1f));
    }

    [Fact]
    public void Without_downloads_nothing_is_asked_but_the_bundle_is_confirmed()
    {
        content.Install(ContentFolder.Bundle("r1", 200));
        content.Start();
        // An empty address turns downloads off, yet confirming must not depend on them.
        RemoteContent.GameServerUrl = () => "";
        RunFor(400);
        Assert.Empty(online.Http.Requests);
        Assert.Equal("r1 0 - 0", Guard);
    }

    [Fact]
    public void A_reply_over_16_MiB_is_refused_unread_and_not_asked_again()
    {
        content.Start();
        // The body is two bytes and only the header claims 17 MiB, so the refusal must come from
        // the declared length.
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, "{}", declaredLength: 17L * 1024 * 1024);
        RunFor(400);
        Assert.Single(online.Http.Requests);
        Assert.Contains(logged, l => l.StartsWith("[Content] пакет с сервера не взят: больше 16", StringComparison.Ordinal));
        Assert.False(File.Exists(content.BundlePath));
    }

    // revisions as a packer of old wrote them: the guard must count and mark them whole
    [Theory]
    [InlineData("2027 hotfix")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData(" - 3 - 0 ")]
    public void A_bundle_that_crashes_every_start_is_rolled_back_and_never_fetched_again(string rev)
    {
        // Its time of 500 is later than the 100 that Start gives as built, so the server below
        // offers it.
        var bundle = ContentFolder.Bundle(rev, 500);
        int served = 0;
        // the server's rule: only a bundle newer than the device has seen
        online.Http.Answer = (req, _) =>
        {
            long at = long.Parse(System.Web.HttpUtility.ParseQueryString(req.RequestUri!.Query)["at"]!, System.Globalization.CultureInfo.InvariantCulture);
            if (at >= bundle.at) return FakeHttp.Reply(204);
            served++;
            return FakeHttp.Reply(200, bundle.ToJson());
        };
        content.Start();
        RunFor(5);
        Assert.True(File.Exists(content.BundlePath));

        // five starts that crash before the game confirms the bundle
        for (int i = 0; i < 5; i++) content.Start();
        // No updater ticked between the five starts, so none was confirmed and the bundle is given
        // up.
        Assert.Equal("", RemoteContent.Rev);
        Assert.False(File.Exists(content.BundlePath));
        var guard = RemoteContent.ParseGuard(File.ReadAllText(content.StatePath))!.Value;
        // The revision must come back whole, even when it holds a space, a line break or text that
        // looks like the guard's own fields.
        Assert.Equal((rev, 500L), (guard.BadRev, guard.BadAt));
        Assert.Single(logged, l => l == "[Content] скачанный контент отброшен: игра с ним не запускалась");

        // a start that lives asks only for newer content, and the bad one stays away
        content.Start();
        // The new updater stands for a new run of the game, so its clock begins at 0 again; five
        // seconds take in its first request.
        now = 0;
        RunFor(5, new ContentUpdater { Clock = () => now });
        Assert.Equal(1, served);
        // The game now sends the time of the bad bundle instead of 100, and so the server answers
        // 204.
        Assert.EndsWith("&at=500", online.Http.Requests[^1].Url);
        Assert.False(File.Exists(content.BundlePath));
        // Even when the same bundle is handed over directly, it is refused.
        Assert.False(RemoteContent.Store(bundle.ToJson()));
    }
}
