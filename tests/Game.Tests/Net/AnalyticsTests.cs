/*
 * Checks how analytics events are written, queued on disk and uploaded in batches. The first class
 * calls the parts of Analytics directly, without a game; the second boots the whole game with a
 * fake HTTP handler and a fake clock, then reads the queued lines back as JSON. There, Frame
 * passes the fake time to the HTTP recorder, steps the game and waits for a running upload, so a
 * test sees a settled queue. Tests about later events first let the launch go up and then clear
 * the queue. The address variable and the HTTP handler are shared by the process, so Dispose
 * clears them.
 */
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game;
using Tarnhollow.Game.Tests.Game;

namespace Tarnhollow.Game.Tests.Net;

public sealed class AnalyticsEventTests
{
    /// <summary>
    /// The name and time are fixed, so each result starts with the same head and a row has to give
    /// only what follows it.
    /// </summary>
    static string Json(Func<Analytics.Event, Analytics.Event> fill) => fill(new Analytics.Event("t", 1798400000)).ToJson();

    /// <summary>
    /// A row is a label, the calls that fill the event, and the exact text expected after the head,
    /// with its leading comma. An empty text means no member is written at all. Length limits
    /// depend on the key: 250 characters are cut to 200 under m but stay whole under x.
    /// </summary>
    public static TheoryData<string, Func<Analytics.Event, Analytics.Event>, string> Fields => new()
    {
        { "empty text", e => e.Set("m", ""), "" },
        { "null text", e => e.Set("m", (string?)null), "" },
        { "250 under m", e => e.Set("m", new string('a', 250)), ",\"m\":\"" + new string('a', 200) + "\"" },
        { "250 under x", e => e.Set("x", new string('a', 250)), ",\"x\":\"" + new string('a', 250) + "\"" },
        { "three decimals", e => e.Set("n", 3.14159), ",\"n\":3.142" },
        { "no trailing zeros", e => e.Set("n", 2.0).Set("h", 0.5), ",\"n\":2,\"h\":0.5" },
        { "a flag", e => e.Set("f", true).Set("g", false), ",\"f\":1,\"g\":0" },
        { "a key twice, in order", e => e.Set("k", "a").Set("k", 1), ",\"k\":\"a\",\"k\":1" },
        { "no exponent", e => e.Set("n", 1e20), ",\"n\":100000000000000000000" },
        { "escapes", e => e.Set("s", "a\tb\nc\rd\"e\\f\u0001g\u00e9"), ",\"s\":\"a\\tb\\nc\\rd\\\"e\\\\f\\u0001g\u00e9\"" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Fields_are_written_in_order_and_form(string what, Func<Analytics.Event, Analytics.Event> fill, string members) =>
        Assert.True("{\"e\":\"t\",\"t\":1798400000" + members + "}" == Json(fill), what + ": " + Json(fill));

    [Fact]
    public void A_batch_names_the_real_platform_and_parses()
    {
        // The batch below takes its platform from DeviceInfo, so on another system the test stops
        // here.
        Assert.Equal("linux", DeviceInfo.Platform);
        // The events are passed as finished JSON text and must land in the array as objects, not
        // as quoted strings; parsing the body and counting two elements shows it.
        var body = Analytics.BatchJson("0123456789abcdef", "0123456789ab", "0.4.0", DeviceInfo.Platform, new string('d', 50), "Linux", "en", "Low",
            ["{\"e\":\"a\",\"t\":1}", "{\"e\":\"b\",\"t\":2}"]);
        var root = JsonDocument.Parse(body).RootElement;
        Assert.Equal("linux", root.GetProperty("p").GetString());
        // Fifty characters went in and 40 come out: the batch cuts this field.
        Assert.Equal(40, root.GetProperty("d").GetString()!.Length);
        Assert.Equal(2, root.GetProperty("ev").GetArrayLength());
        Assert.StartsWith("{\"i\":\"0123456789abcdef\",\"s\":", body);
    }

    [Fact]
    public void The_queue_keeps_300_lines_drops_bad_ones_and_acknowledges_exactly_what_was_sent()
    {
        // A new name for each run keeps parallel runs and leftovers of an earlier one apart.
        var path = Path.Combine(Path.GetTempPath(), "th-q-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // Four lines are in the file: an empty one, an object without an event, plain text and
            // one real event. Only the last survives loading, hence the count of 1.
            File.WriteAllText(path, "\n{}\nplain text\n{\"e\":\"kept\",\"t\":1}\n");
            var q = new Analytics.Queue(path);
            Assert.Equal(1, q.Count);
            for (int i = 0; i < 300; i++) q.Add($"{{\"e\":\"n{i}\",\"t\":1}}");
            Assert.Equal(300, q.Count);
            Assert.Equal("{\"e\":\"n0\",\"t\":1}", q.Lines[0]); // the 301st dropped the oldest
            // The trimming reaches the file too, so a restart would not bring the dropped line
            // back.
            Assert.Equal(300, File.ReadAllLines(path).Length);

            var batch = q.Take(50);
            for (int i = 0; i < 20; i++) q.Add($"{{\"e\":\"late{i}\",\"t\":1}}"); // trims 20 of the batch meanwhile
            q.Acknowledge(batch);
            // The queue was full with n0 to n299, so the 20 late lines pushed out n0 to n19. Of
            // the batch n0 to n49 only 30 lines are left to remove: 300 - 30 = 270, and n50 comes
            // first. Removing 50 from the head by count would lose n50 to n69 unsent.
            Assert.Equal(270, q.Count);
            Assert.Equal("{\"e\":\"n50\",\"t\":1}", q.Lines[0]);
            Assert.Equal("{\"e\":\"late19\",\"t\":1}", q.Lines[^1]);

            batch = q.Take(50);
            q.Clear();
            q.Add("{\"e\":\"new\",\"t\":1}");
            q.Acknowledge(batch); // the cleared lines were sent; the new one was not
            Assert.Equal(new[] { "{\"e\":\"new\",\"t\":1}" }, q.Lines);
            q.Clear();
            // Clearing removes the file itself rather than leaving an empty one.
            Assert.False(File.Exists(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Settings_snapshot_and_diff()
    {
        var before = Analytics.SettingsSnapshot(new Tarnhollow.Progression.GameSettings());
        // Both the names and their order are pinned, so a setting added to the snapshot, renamed
        // or moved must be changed here as well.
        Assert.Equal(new[] { "tiltEnabled", "steerFullAngle", "leanFullAngle", "deadZone", "invertSteer", "invertLean", "showTelemetry", "music",
            "masterVolume", "musicVolume", "voiceVolume", "injuryXRay", "vibration", "helmetCamera", "steerSharpness", "engineMap", "language", "graphics",
            "easyMode", "freeUpgrades", "personalizedAds", "tutorialDone", "ghosts", "voiceChat", "controlsTour", "analytics" }, before.Select(p => p.Key));
        var after = Analytics.SettingsSnapshot(new Tarnhollow.Progression.GameSettings { musicVolume = 0.5f });
        // Only the pair that differs is left, and Text writes it as name=value. The 0.5 must
        // differ from the default volume, or the difference would be empty.
        Assert.Equal("musicVolume=0.5", Analytics.Text(Analytics.Diff(before, after)));
        Assert.Empty(Analytics.SettingsSnapshot(null));
    }
}

/// <summary>Analytics on the whole game booted head-less (the queue in memory), with uploads to a fake server.</summary>
public sealed class AnalyticsGameTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game is already booted when
    /// Analytics.Instance is read there.
    /// </summary>
    readonly GameRootFixture f = new();
    readonly FakeHttp http = new();
    readonly Analytics a;
    double now = 1000;

    public AnalyticsGameTests()
    {
        Environment.SetEnvironmentVariable(Analytics.UrlVariable, "http://events.test/events");
        HttpRequest.Handler = http;
        a = Analytics.Instance!;
        // The lambda reads the field at each call, so a test moves time just by changing now.
        a.Clock = () => now;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Analytics.UrlVariable, null);
        HttpRequest.Handler = null;
        f.Dispose();
    }

    /// <summary>
    /// Each use copies the queue as it is at that moment; a list taken earlier does not follow
    /// later events.
    /// </summary>
    List<string> Lines => a.Events.Lines.ToList();
    IEnumerable<string> Names => Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("e").GetString()!);

    /// <summary>
    /// Steps one frame at the present fake time. Requests finish on the thread pool, so without the
    /// wait the next check would race the reply. The extra frames of the wait leave now alone and
    /// so use up none of the retry delay.
    /// </summary>
    void Frame()
    {
        http.Now = now;
        f.Frames(1);
        if (a.Uploading) OnlineScope.Until(() => !a.Uploading, () => f.Frames(1), "the upload");
    }

    [Fact]
    public void The_launch_goes_up_at_once_in_one_batch()
    {
        http.Answer = (_, _) => FakeHttp.Reply(204);
        Frame();
        var sent = Assert.Single(http.Requests);
        Assert.Equal("http://events.test/events", sent.Url);
        Assert.Equal("application/json", sent.ContentType);
        var ev = JsonDocument.Parse(sent.Body).RootElement.GetProperty("ev");
        Assert.Equal("launch", ev[0].GetProperty("e").GetString());
        Assert.StartsWith("mem=", ev[0].GetProperty("x").GetString());
        // The server's 204 is what lets the lines leave the queue.
        Assert.Equal(0, a.Pending);
    }

    [Fact]
    public void Failed_uploads_wait_60_120_240_s_and_the_background_still_sends_at_once()
    {
        http.Answer = (_, _) => FakeHttp.Reply(500);
        // One fake second passes per frame. The fourth request is due 60 + 120 + 240 = 420 seconds
        // after the first, well inside the limit of 2000, which only keeps a broken retry from
        // looping forever.
        for (int i = 0; i < 2000 && http.Requests.Count < 4; i++) { now += 1; Frame(); }
        var at = http.Requests.Select(r => r.At).ToArray();
        // Each time is paired with the one after it, so four requests give three gaps.
        Assert.Equal(new[] { 60.0, 120.0, 240.0 }, at.Zip(at.Skip(1), (x, y) => y - x));
        // The two launch events are still queued, since a 500 does not drop them.
        Assert.Equal(2, a.Pending);
        a.OnPause(true);
        // Plain frames are used here, so the clock stands still and the retry delay cannot have
        // run out: the fifth request is due to the pause alone. It fails as well, which is why
        // session_end can still be found in the queue afterwards.
        OnlineScope.Until(() => http.Requests.Count == 5 && !a.Uploading, () => f.Frames(1), "the background upload");
        Assert.Contains("session_end", Names);
    }

    [Fact]
    public void A_refused_batch_is_dropped_and_the_next_follows_on_the_next_frame()
    {
        // Unlike a 500, this status empties the batch from the queue. The clock never moves in
        // this test, so the second request also shows that a refusal sets no delay.
        http.Answer = (_, _) => FakeHttp.Reply(413);
        for (int i = 0; i < 70; i++) a.Commit(Analytics.New("n").Set("i", i));
        for (int i = 0; i < 4; i++) Frame(); // the launch's two events and the 70: a batch of 50, then one of 22 the frame after
        Assert.Equal(new[] { 50, 22 }, http.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("ev").GetArrayLength()));
        Assert.Equal(0, a.Pending);
    }

    [Fact]
    public void Switched_off_nothing_is_kept_or_added()
    {
        // The setting goes off before the first frame, so the launch events must be thrown away
        // unsent, and a later Log must add nothing.
        f.Game.Session.Data.settings.analytics = false;
        Frame();
        Assert.Equal(0, a.Pending);
        Analytics.Log("hint", "x", null);
        Assert.Equal(0, a.Pending);
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void A_restart_ends_the_ride_as_quit_then_starts_the_next()
    {
        // Sends the launch events first, so that after the Clear below the queue holds only what
        // the ride causes.
        Frame();
        // today's bonus taken: no daily card logs its offer on the map
        f.Game.Session.Data.dailyBonusDay = Tarnhollow.Progression.DailyBonus.TodayKey();
        a.Events.Clear();
        f.Game.SetScreen(GameScreen.Riding);
        f.Game.Restart();
        Assert.True(a.RideOpen);
        f.Frames(3);
        f.Game.Restart();
        Assert.Equal(new[] { "ride_start", "ride_end", "ride_start" }, Names);
        var end = JsonDocument.Parse(Lines[1]).RootElement;
        Assert.Equal("quit", end.GetProperty("r").GetString());
        Assert.Equal("restart", end.GetProperty("x").GetString());
        Assert.False(end.TryGetProperty("fps", out _)); // under 31 counted frames: no rate and no ride_perf

        f.Game.SetScreen(GameScreen.Replay); // the ride stays open
        Assert.True(a.RideOpen);
        f.Game.SetScreen(GameScreen.Map);
        Assert.False(a.RideOpen);
        // The end of the ride must come between the two screen lines: it is written before the
        // line for the map, and names the screen the rider left for.
        var last = Lines.TakeLast(3).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("Replay", last[0].GetProperty("r").GetString());
        Assert.Equal(("quit", "Map"), (last[1].GetProperty("r").GetString(), last[1].GetProperty("x").GetString()));
        Assert.Equal("Map", last[2].GetProperty("r").GetString());
    }

    [Fact]
    public void Leaving_the_settings_reports_what_changed()
    {
        Frame();
        a.Events.Clear();
        f.Game.SetScreen(GameScreen.Settings);
        // The change has to fall between entering and leaving the screen, as only a difference
        // between the two is reported.
        f.Game.Session.Data.settings.musicVolume = 0.5f;
        f.Game.SetScreen(GameScreen.Menu);
        var e = JsonDocument.Parse(Lines[^1]).RootElement;
        Assert.Equal(("settings", "change", "musicVolume=0.5"), (e.GetProperty("e").GetString(), e.GetProperty("r").GetString(), e.GetProperty("x").GetString()));
    }

    [Fact]
    public void Leaving_the_garage_reports_a_bought_upgrade_and_a_new_livery()
    {
        Frame();
        a.Events.Clear();
        var d = f.Game.Session.Data;
        d.dailyBonusDay = Tarnhollow.Progression.DailyBonus.TodayKey(); // no daily card in the garage
        f.Game.SetScreen(GameScreen.Garage);
        // The upgrade and the livery are written straight into the save with no shop call, so the
        // report must come from what differs when the garage closes.
        d.upgrades.Set(Tarnhollow.Bike.UpgradeType.Engine, d.upgrades.engine + 1);
        d.livery = 2;
        f.Game.SetScreen(GameScreen.Menu);
        var ev = Lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "screen", "garage", "upgrade" }, ev.Select(e => e.GetProperty("e").GetString()));
        Assert.Equal(("livery", "2"), (ev[1].GetProperty("r").GetString(), ev[1].GetProperty("x").GetString()));
        // The engine level is read after the change, so the event must carry the new level and not
        // the one before.
        Assert.Equal(("Engine", d.upgrades.engine), (ev[2].GetProperty("r").GetString(), ev[2].GetProperty("level").GetInt32()));
    }

    [Fact]
    public void Five_exceptions_a_run_and_low_memory()
    {
        Frame();
        a.Events.Clear();
        for (int i = 0; i < 6; i++)
        {
            // The exception is really thrown because one that is only constructed has no stack
            // trace.
            try { throw new InvalidOperationException("boom " + i); }
            catch (Exception e) { Log.Quiet = true; Log.Exception("Test", e); Log.Quiet = false; }
        }
        AppEvents.RaiseLowMemory();
        f.Frames(1);
        // Six exceptions were logged; the sixth is over the limit for a run and leaves no line.
        Assert.Equal(5, Names.Count(n => n == "error"));
        var err = JsonDocument.Parse(Lines.First(l => l.Contains("\"error\""))).RootElement;
        Assert.StartsWith("[Test] InvalidOperationException: boom 0 @ ", err.GetProperty("x").GetString());
        Assert.Equal("Menu", err.GetProperty("r").GetString());
        var mem = JsonDocument.Parse(Lines.First(l => l.Contains("\"memory\""))).RootElement;
        Assert.Equal(3, mem.EnumerateObject().Count()); // e, t and r only
    }
}
