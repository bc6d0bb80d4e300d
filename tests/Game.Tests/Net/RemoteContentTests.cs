/*
 * Tests content bundles that replace built-in texts and settings without a new build. Store writes
 * a bundle to disk and leaves the running game alone; the next Start checks it, puts it in force
 * and counts a try in the state file. Confirm sets that count back to zero, while too many
 * unconfirmed starts or a Reject delete the bundle and mark its revision bad. A test calls Install
 * or Store, then Start, and reads the texts, the log or the state. RemoteContent, Resources and
 * Log are static, so Dispose resets them.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

public sealed class RemoteContentTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test instance, so built-in files from one test can't turn up in
    /// another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "th-content-" + Guid.NewGuid().ToString("N"));
    readonly string oldRoot = Resources.Root;
    readonly List<string> logged = new();
    readonly ContentFolder content = new();

    public RemoteContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Mountains"));
        Directory.CreateDirectory(Path.Combine(root, "Content"));
        File.WriteAllText(Path.Combine(root, "Mountains", "campaign.txt"), "c01\nc02");
        // Written before c01 on purpose or not, this order makes the sorted listing below worth
        // checking, as does the png, which is no text and must stay out.
        File.WriteAllText(Path.Combine(root, "Mountains", "c02.json"), "{\"id\":\"c02\"}");
        File.WriteAllText(Path.Combine(root, "Mountains", "c01.json"), "{\"id\":\"c01\"}");
        File.WriteAllText(Path.Combine(root, "Mountains", "notes.png"), "not text");
        // The spaces and the newline around the stamp have to be ignored when it is read.
        File.WriteAllText(Path.Combine(root, "Content", "built.txt"), " 100 \n");
        Resources.Root = root;
        // Texts cached from the former root would otherwise hide the files just written.
        Resources.ClearCache();
        Log.Sink = (_, m) => logged.Add(m);
        Log.Quiet = true;
    }

    public void Dispose()
    {
        content.Dispose();
        Log.Sink = null;
        Log.Quiet = false;
        // The old root is back before RemoteContent is reset, and the folder is deleted last, when
        // nothing points to it any more.
        Resources.Root = oldRoot;
        Resources.ClearCache();
        RemoteContent.Reset();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Reads the state file through ParseGuard, so JSON and the older one-line form come out alike:
    /// tried revision, tries, bad revision and its stamp, with a dash for an empty revision.
    /// </summary>
    string State => RemoteContent.ParseGuard(File.ReadAllText(content.StatePath)).ToString()!;

    [Fact]
    public void Built_in_content_reads_the_resources_and_its_stamp()
    {
        RemoteContent.Reset();
        Assert.Equal("", RemoteContent.Rev);
        Assert.Equal(100, RemoteContent.BuiltAt);
        Assert.Equal(100, RemoteContent.LatestAt);
        Assert.Equal("c01\nc02", RemoteContent.Text("Mountains/campaign"));
        Assert.Null(RemoteContent.Text("Mountains/none"));
        // A path that climbs out of the content root gives null, just as a missing text does.
        Assert.Null(RemoteContent.Text("../secret"));
        // Names come sorted and without their extension.
        Assert.Equal(new[] { "c01", "c02", "campaign" }, RemoteContent.Folder("Mountains").Select(e => e.Name));
        Assert.Equal(1f, RemoteContent.Number("x", 1f));
        Assert.Null(RemoteContent.String("x", null));
        Assert.False(RemoteContent.Enabled); // no TH_CONTENT_URL on a desktop
    }

    [Fact]
    public void A_bundle_applies_at_start_and_its_folder_lists_only_its_files()
    {
        // Of the extra files the first has no name after the slash, and the second shares the
        // letters of the folder but not the slash, so neither may be listed under Mountains.
        content.Install(ContentFolder.Bundle("2024-07", 200, null, "0.1",
            ("Mountains/", "ignored: no name"), ("MountainsX/a", "other folder"), ("Credits/en", "thanks")));
        content.Start();
        Assert.Equal("2024-07", RemoteContent.Rev);
        Assert.Equal(200, RemoteContent.LatestAt);
        Assert.Equal("d01", RemoteContent.Text("Mountains/campaign"));
        Assert.Equal("thanks", RemoteContent.Text("Credits/en"));
        Assert.Equal("{\"id\":\"c01\"}", RemoteContent.Text("Mountains/c01")); // not in the bundle: the built-in one
        // A single text falls back to the built-in one, but a folder does not mix the two: c01 can
        // still be read and is not listed.
        Assert.Equal(new[] { ("campaign", "d01"), ("d01", "{\"id\":\"d01\"}") }, RemoteContent.Folder("Mountains"));
        // One start counted and not yet confirmed; no revision is marked bad.
        Assert.Equal("2024-07 1 - 0", State);
    }

    /// <summary>
    /// Each row changes one thing in a bundle stamped 200 that would otherwise pass. The columns
    /// are a name, the change, the stamp already held, the game's version and the expected reason,
    /// null for accepted. In the file list index 0 is the configuration and index 2 the mountain. A
    /// stamp equal to the one held is too old, and a version that can't be read meets no minimum.
    /// </summary>
    public static TheoryData<string, Action<ContentBundle>, long, string, string?> CheckCases => new()
    {
        { "complete", _ => { }, 100, "1.0", null },
        { "no rev", b => b.rev = "", 100, "1.0", "не пакет" },
        { "no files", b => b.files!.Clear(), 100, "1.0", "не пакет" },
        { "as old as what is there", _ => { }, 200, "1.0", "не новее того, что есть" },
        { "needs a newer build", b => b.minVersion = "2.1", 100, "1.9.9", "нужна сборка от 2.1" },
        { "empty minVersion", b => b.minVersion = "", 100, "1.0", "нужна сборка от " },
        { "version with a letter", _ => { }, 100, "1.2a", "нужна сборка от 0.1" },
        { "an empty text", b => b.files![2].text = "", 100, "1.0", "пустой файл" },
        { "no other mountain", b => b.files!.RemoveAt(2), 100, "1.0", "неполный" },
        { "'Mountains' without the slash", b => b.files![2].name = "Mountains", 100, "1.0", "неполный" },
        { "no configuration", b => b.files!.RemoveAt(0), 100, "1.0", "неполный" },
    };

    /// <summary>
    /// Reasons are compared as whole strings, so a change of wording in RemoteContent has to be
    /// made in the rows as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Check_gives_the_first_rule_that_fails(string what, Action<ContentBundle> change, long haveAt, string version, string? reason)
    {
        var b = ContentFolder.Bundle("r1", 200);
        change(b);
        Assert.True(reason == RemoteContent.Check(b, haveAt, version), what);
        Assert.Equal("не пакет", RemoteContent.Check(null, 0, "1.0"));
    }

    /// <summary>
    /// Parts are compared as numbers, so 1.10 is above 1.9, and missing parts count as zero, so 1.2
    /// equals 1.2.0. A version that can't be read on either side gives false.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.4.2", "1.4.3", false)]
    [InlineData("2", "1.99.99", true)]
    [InlineData("1.2a", "1.0", false)]
    [InlineData("1.2", "1.2a", false)]
    [InlineData("1..2", "1", false)]
    [InlineData("-1", "0", false)]
    [InlineData(" 1", "0", false)]
    [InlineData("1234567890", "1", false)] // ten digits in a part do not parse
    [InlineData("", "0", false)]
    public void VersionAtLeast_compares_dotted_numbers(string v, string min, bool expected) =>
        Assert.Equal(expected, RemoteContent.VersionAtLeast(v, min));

    [Fact]
    public void A_bundle_as_old_as_the_built_in_content_is_deleted_at_start()
    {
        // The stamp equals that of the built-in content, and a bundle has to be newer to be used.
        content.Install(ContentFolder.Bundle("r1", 100));
        content.Start();
        Assert.Equal("", RemoteContent.Rev);
        Assert.False(File.Exists(content.BundlePath));
        Assert.Contains("[Content] скачанный контент отброшен: не новее того, что есть", logged);
    }

    [Fact]
    public void Three_unconfirmed_starts_mark_the_bundle_bad_and_a_confirmed_one_stays()
    {
        content.Install(ContentFolder.Bundle("r17", 200));
        content.Start();
        content.Start();
        Assert.Equal("r17 2 - 0", State);
        // The third start still uses the bundle and raises the tries to 3; the next one finds that
        // number and gives the bundle up.
        content.Start();
        Assert.Equal("r17", RemoteContent.Rev);
        content.Start(); // the fourth start: the game never lived 3 s with it
        Assert.Equal("", RemoteContent.Rev);
        Assert.False(File.Exists(content.BundlePath));
        Assert.Contains("[Content] скачанный контент отброшен: игра с ним не запускалась", logged);
        // The tries stay at 3, and the revision is now entered as bad together with its stamp.
        Assert.Equal("r17 3 r17 200", State);
        // The bad bundle's stamp still counts as the latest, although the built-in content stamped
        // 100 is in use.
        Assert.Equal(200, RemoteContent.LatestAt);

        // the same revision again, even stamped newer, is refused
        var again = ContentFolder.Bundle("r17", 300);
        Assert.False(RemoteContent.Store(again.ToJson()));
        Assert.Contains("[Content] пакет с сервера не взят: помечен плохим", logged);

        content.Install(ContentFolder.Bundle("r18", 400));
        content.Start();
        // Confirm sets the tries back to 0 and leaves the mark on r17 in place.
        RemoteContent.Confirm();
        Assert.Equal("r18 0 r17 200", State);
        // Five starts are more than the three allowed, but each is confirmed, so the count never
        // builds up.
        for (int i = 0; i < 5; i++) { content.Start(); RemoteContent.Confirm(); }
        Assert.Equal("r18", RemoteContent.Rev);
    }

    [Fact]
    public void The_state_file_is_json_written_whole()
    {
        content.Install(ContentFolder.Bundle("r1", 200));
        content.Start();
        Assert.Equal("{\"triedRev\":\"r1\",\"tries\":1,\"badRev\":\"\",\"badAt\":0}", File.ReadAllText(content.StatePath));
        // No temporary file is left beside the state once it has been written.
        Assert.False(File.Exists(content.StatePath + ".tmp"));
    }

    // the older one-line state, as files written before hold it
    [Theory]
    [InlineData("- x -", "r1 1 - 0")]       // no tried revision, 0 tries, no bad one
    [InlineData("r1 9", "r1 1 - 0")]        // two fields: ignored
    [InlineData("r1 2 - 0", "r1 3 - 0")]
    [InlineData("r0 2 rX 50", "r1 1 rX 50")]
    public void The_state_file_is_read_leniently(string state, string after)
    {
        // The state has to exist before Start, which adds a try when the tried revision is that of
        // the bundle (2 becomes 3) and starts again at 1 when it is another. The bad mark is
        // carried over.
        File.WriteAllText(content.StatePath, state);
        content.Install(ContentFolder.Bundle("r1", 200));
        content.Start();
        Assert.Equal("r1", RemoteContent.Rev);
        Assert.Equal(after, State);
    }

    [Fact]
    public void An_unreadable_bundle_is_deleted_and_the_built_in_content_used()
    {
        File.WriteAllText(content.BundlePath, "{not json");
        content.Start();
        Assert.Equal("", RemoteContent.Rev);
        Assert.False(File.Exists(content.BundlePath));
        // The rest of the line is the parser's own message, so the fixed beginning is all that is
        // compared.
        Assert.Contains(logged, l => l.StartsWith("[Content] кэш не прочитан: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Store_keeps_a_bundle_for_the_next_start_only_once()
    {
        content.Start();
        var b = ContentFolder.Bundle("r5", 500, ContentFolder.Config([("k", "2")]));
        Assert.True(RemoteContent.Store(b.ToJson()));
        Assert.Equal("", RemoteContent.Rev); // nothing changes in the running game
        Assert.Equal(1f, RemoteContent.Number("k", 1f));
        // The latest stamp rises at once although the revision in force does not change, and that
        // is why the same bundle is refused a moment later.
        Assert.Equal(500, RemoteContent.LatestAt);
        Assert.False(RemoteContent.Store(b.ToJson()));
        Assert.Contains("[Content] пакет r5 скачан, применится при следующем запуске", logged);
        // Valid JSON that is not an object is logged and refused without an exception.
        Assert.False(RemoteContent.Store("[1,2]"));
        Assert.Contains(logged, l => l.StartsWith("[Content] пакет не сохранён: ", StringComparison.Ordinal));

        // Start stands for the next launch, when the stored bundle takes effect.
        content.Start();
        Assert.Equal("r5", RemoteContent.Rev);
        Assert.Equal(2f, RemoteContent.Number("k", 1f));
    }

    [Fact]
    public void Reject_marks_deletes_and_returns_to_the_built_in_content()
    {
        // With no bundle in force there is nothing to mark, so the call does nothing and logs
        // nothing.
        RemoteContent.Reject("nothing in use");
        Assert.Empty(logged);

        content.Install(ContentFolder.Bundle("r9", 200, ContentFolder.Config([("k", "2")])));
        content.Start();
        Assert.Equal(2f, RemoteContent.Number("k", 1f));
        RemoteContent.Reject("bad mountain");
        Assert.Equal("", RemoteContent.Rev);
        Assert.Equal("c01\nc02", RemoteContent.Text("Mountains/campaign"));
        // The bundle's settings go together with its texts, so the caller's fallback of 1 is back.
        Assert.Equal(1f, RemoteContent.Number("k", 1f));
        Assert.False(File.Exists(content.BundlePath));
        // The tried revision is cleared and r9 is entered as bad with its stamp, so a later start
        // or download can recognise it.
        Assert.Equal("- 0 r9 200", State);
        Assert.Contains("[Content] пакет r9 отброшен: bad mountain", logged);
    }

    [Fact]
    public void The_configuration_skips_bad_lines_and_news_falls_back_to_english()
    {
        // An empty key and a number that reads NaN are skipped, and of two equal keys the later
        // one wins, so a is 3.
        var config = "{\"numbers\":[{\"key\":\"\",\"value\":1},{\"key\":\"n\",\"value\":\"NaN\"},{\"key\":\"a\",\"value\":1},{\"key\":\"a\",\"value\":3}]," +
                     "\"flags\":[{\"key\":\"f\",\"on\":true}],\"strings\":[{\"key\":\"s\",\"value\":\"  trimmed \"},{\"key\":\"e\",\"value\":\"\"}]," +
                     "\"news\":{\"ru\":\"\",\"en\":\" New mountain \",\"ja\":\"\",\"de\":\"Neu\"}}";
        content.Install(ContentFolder.Bundle("r2", 200, config));
        content.Start();
        Assert.Equal(3f, RemoteContent.Number("a", 0f));
        Assert.Equal(-1f, RemoteContent.Number("n", -1f));
        Assert.True(RemoteContent.Flag("f", false));
        Assert.Equal("trimmed", RemoteContent.String("s", null));
        // An empty text is a value of its own and not a missing one, so the null fallback is not
        // used.
        Assert.Equal("", RemoteContent.String("e", null));
        Assert.Equal("New mountain", RemoteContent.News("ja"));
        Assert.Equal("Neu", RemoteContent.News("de"));
        // The empty Russian news stays empty, while the empty Japanese one falls back to English:
        // a player reading Russian gets no English text.
        Assert.Equal("", RemoteContent.News("ru"));
        Assert.Equal("New mountain", RemoteContent.News(english: true));
    }

    [Fact]
    public void A_configuration_that_does_not_parse_leaves_every_fallback()
    {
        content.Install(ContentFolder.Bundle("r3", 200, "{\"numbers\": 5"));
        content.Start();
        // Settings that can't be read don't cost the bundle its place: its texts stay in force and
        // each setting gives the caller's fallback.
        Assert.Equal("r3", RemoteContent.Rev);
        Assert.Equal(7f, RemoteContent.Number("a", 7f));
        Assert.Contains(logged, l => l.StartsWith("[Content] настройки не разобраны: ", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers Apply, which puts a revision in force from memory with no bundle on disk; the empty
/// temporary folder is there to show that nothing gets written.
/// </summary>
public sealed class RemoteContentInMemoryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("th-mem-").FullName;

    public void Dispose()
    {
        RemoteContent.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_revision_put_in_force_for_a_test_reads_like_a_bundle_and_its_reject_touches_no_folder()
    {
        RemoteContent.Configure(folder, "1.0", 100);
        // NaN is dropped and texts are trimmed, as when the settings come from a bundle.
        RemoteContent.Apply("t1", new Dictionary<string, double> { ["k"] = 3, ["bad"] = double.NaN }, new Dictionary<string, string> { ["s"] = " v " },
            new Dictionary<string, string> { ["Mountains/d01"] = "{}" });
        Assert.Equal("t1", RemoteContent.Rev);
        Assert.Equal(3f, RemoteContent.Number("k", 0f));
        Assert.Equal(-1f, RemoteContent.Number("bad", -1f));
        Assert.Equal("v", RemoteContent.String("s", null));
        Assert.Equal(new[] { "d01" }, RemoteContent.Folder("Mountains").Select(e => e.Name));
        // Reject logs a line; quiet is on just for that call and has to go off again, as the
        // setting is static.
        Log.Quiet = true;
        RemoteContent.Reject("test over");
        Log.Quiet = false;
        Assert.Equal("", RemoteContent.Rev);
        // Neither a state file nor a bundle appears, so a test using Apply leaves no bad mark for
        // a later start.
        Assert.Empty(Directory.GetFiles(folder));
    }
}
