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
        Log.Sink = (_, m) => { lock (logged) logged.Add(m); };
        RemoteContent.GameServerUrl = () => "ws://content.test/";
        updater.Clock = () => now;
    }

    public void Dispose()
    {
        RemoteContent.GameServerUrl = null;
        content.Dispose();
        online.Dispose();
        Log.Sink = null;
        Log.Quiet = false;
    }

    /// <summary>Runs the updater frame by frame over real seconds of the fake clock.</summary>
    void RunFor(double seconds)
    {
        double end = now + seconds;
        for (; now < end; now += 0.5)
        {
            online.Http.Now = now;
            updater.Tick();
            if (updater.Waiting) OnlineScope.Until(() => !updater.Waiting, updater.Tick, "the request");
        }
    }

    double[] Times => online.Http.Requests.Select(r => r.At).ToArray();

    [Fact]
    public void A_server_error_is_asked_three_times_then_again_after_six_hours_in_the_background()
    {
        content.Start();
        online.Http.Answer = (_, _) => FakeHttp.Reply(500);
        RunFor(400);
        Assert.Equal(new[] { 3.0, 63.0, 183.0 }, Times);
        Assert.False(updater.Busy);

        updater.OnPause(false); // back too soon: nothing
        RunFor(10);
        Assert.Equal(3, Times.Length);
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
        Assert.Equal("r1 1 - 0", File.ReadAllText(content.StatePath));
        var next = ContentFolder.Bundle("r2", 300, ContentFolder.Config([("k", "4")]));
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, next.ToJson());
        RunFor(2.5);
        Assert.Equal("r1 1 - 0", File.ReadAllText(content.StatePath));
        RunFor(10);
        Assert.Equal("r1 0 - 0", File.ReadAllText(content.StatePath));
        Assert.Single(online.Http.Requests);
        Assert.Equal(1f, RemoteContent.Number("k", 1f)); // not in this run
        content.Start();
        Assert.Equal("r2", RemoteContent.Rev);
        Assert.Equal(4f, RemoteContent.Number("k", 1f));
    }

    [Fact]
    public void Without_downloads_nothing_is_asked_but_the_bundle_is_confirmed()
    {
        content.Install(ContentFolder.Bundle("r1", 200));
        content.Start();
        RemoteContent.GameServerUrl = () => "";
        RunFor(400);
        Assert.Empty(online.Http.Requests);
        Assert.Equal("r1 0 - 0", File.ReadAllText(content.StatePath));
    }

    [Fact]
    public void A_reply_over_16_MiB_is_refused_unread_and_not_asked_again()
    {
        content.Start();
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, "{}", declaredLength: 17L * 1024 * 1024);
        RunFor(400);
        Assert.Single(online.Http.Requests);
        Assert.Contains(logged, l => l.StartsWith("[Content] пакет с сервера не взят: больше 16", StringComparison.Ordinal));
        Assert.False(File.Exists(content.BundlePath));
    }
}
