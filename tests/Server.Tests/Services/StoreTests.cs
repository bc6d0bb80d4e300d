/*
 * Holds the SQLite and the PostgreSQL store to the same expectations, so that callers can use
 * either. The theories take the kind as a parameter and open a store through Stores.Open, which
 * gives them a fresh folder or database, so counts start at zero. They then submit rows and
 * compare ranks, top lists and the running totals in Figures, which must still agree with the
 * stored rows after replacements and evictions.
 */
using Tarnhollow.Server.Services;

namespace Tarnhollow.Server.Tests.Services;

/// <summary>Opens a store of either kind; the PostgreSQL kind skips where no cluster runs.</summary>
static class Stores
{
    public static async Task<SqlGameStore> Open(string kind, PostgresCluster pg, long maxPerMountain = SqlGameStore.DefaultMaxRecordsPerMountain,
        long maxEvents = SqlGameStore.DefaultMaxEvents, long maxEventBytes = SqlGameStore.DefaultMaxEventBytes, string? connection = null)
    {
        if (kind == "sqlite")
            return await SqliteGameStore.CreateAsync(Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N")), maxPerMountain, maxEvents, maxEventBytes);
        // Skip.If leaves by an exception, which is why the tests that call this are skippable
        // theories and not plain ones.
        Skip.If(!pg.Running, "PostgreSQL store not tested: " + pg.Why);
        // A given connection opens that database instead of a new one; the SQLite branch ignores
        // it.
        return await PostgresGameStore.CreateAsync(connection ?? pg.NewDatabase(), maxPerMountain, maxEvents, maxEventBytes);
    }
}

[Collection(PostgresCollection.Name)]
public sealed class StoreTests(PostgresCluster pg)
{
    static RecordRow Row(string player, int dm, string nick = "Nick", string mountain = "x01", int side = 0) =>
        new(mountain, player, dm, dm / 10.0, side, nick);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Keeps_each_players_best_ranks_and_the_top_three(string kind)
    {
        await using var store = await Stores.Open(kind, pg);
        await store.SubmitAsync(Row("000000000000000a", 500, "A"));
        await store.SubmitAsync(Row("000000000000000b", 800, "B", side: -15));
        await store.SubmitAsync(Row("000000000000000c", 300, "C"));
        await store.SubmitAsync(Row("000000000000000d", 100, "D"));
        var r = await store.SubmitAsync(Row("000000000000000a", 200, "A renamed")); // worse: the best stays, the nick follows
        Assert.Equal(2, r.Rank);
        Assert.Equal(4, r.Total);
        // D with 100 is fourth: counted in Total but outside the top three.
        Assert.Equal(new[] { new TopEntry(1, 800, -15, "B"), new TopEntry(2, 500, 0, "A renamed"), new TopEntry(3, 300, 0, "C") }, r.Top);
        await store.SubmitAsync(Row("000000000000000e", 50, mountain: "x02"));
        await store.SubmitAsync(Row("000000000000000a", 70, mountain: "x02"));
        Assert.Equal(2, (await store.TopAsync("x02")).Count);
        Assert.Empty(await store.TopAsync("x03"));
        var f = store.Figures;
        // Four records on x01 and two on x02; player a is on both mountains but counts once, which
        // gives 5 players.
        Assert.Equal(6, f.Records);
        Assert.Equal(5, f.Players);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_full_mountain_drops_its_worst_and_the_counters_follow(string kind)
    {
        await using var store = await Stores.Open(kind, pg, maxPerMountain: 2, maxEvents: 3, maxEventBytes: 1000);
        Assert.Equal(1, (await store.SubmitAsync(Row("000000000000000a", 100))).Rank);
        Assert.Equal(1, (await store.SubmitAsync(Row("000000000000000b", 300))).Rank);
        await store.SubmitAsync(Row("000000000000000b", 50, mountain: "x02"));
        var worse = await store.SubmitAsync(Row("000000000000000c", 100)); // no better than the last place: not kept
        Assert.Equal((0, 2), (worse.Rank, worse.Total));
        Assert.Equal(2, (await store.SubmitAsync(Row("000000000000000c", 200))).Rank); // a takes the fall
        Assert.Equal(new[] { 300, 200 }, (await store.TopAsync("x01")).Select(e => e.Dm));
        Assert.Equal(1, (await store.SubmitAsync(Row("000000000000000b", 900))).Rank); // an improvement always counts
        // The records left are b and c on x01 and b on x02. Player a lost its one record to c and
        // is no longer counted.
        Assert.Equal(new StoreFigures(3, 2, 0, 0), store.Figures);

        // the oldest events go first, by rows and by bytes
        EventRow Ev(int i, int size = 10) => new("0123456789abcdef", "0123456789ab", "0.4.0", "linux", $"{{\"e\":\"e{i}\",\"t\":1,\"x\":\"{new string('a', size)}\"}}");
        await store.AddEventsAsync([Ev(1), Ev(2)]);
        await Task.Delay(1100); // a later second: the stamps order the drop
        await store.AddEventsAsync([Ev(3), Ev(4)]);
        Assert.Equal(3, store.Figures.Events);
        // For Ev(1) the line is 33 bytes and the headers 16 + 12 + 5 + 5 = 38, together 71.
        Assert.Equal(3 * 71, store.Figures.EventBytes); // line and headers, in UTF-8
        // Adding 811 to 213 gives 1024 bytes and 4 rows, over both limits; dropping one old event
        // leaves 953 bytes and 3 rows.
        await store.AddEventsAsync([Ev(5, 750)]); // 811 bytes: one more old event must go
        Assert.Equal((3L, 2 * 71 + 811L), (store.Figures.Events, store.Figures.EventBytes));

        // counted again from the tables at the next start, the counters are the same
        if (store is SqliteGameStore lite)
        {
            // CreateAsync takes the folder while Path names the file in it, hence
            // GetDirectoryName.
            var again = await SqliteGameStore.CreateAsync(Path.GetDirectoryName(lite.Path)!);
            await using (again) Assert.Equal(store.Figures, again.Figures);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Text_that_looks_like_sql_is_stored_as_text(string kind)
    {
        await using var store = await Stores.Open(kind, pg);
        const string nick = "'); DROP TABLE th_records; --";
        // The quote in the mountain id tries the lookup as well as the insert; reading the row
        // back also shows that the table was not dropped.
        await store.SubmitAsync(Row("000000000000000a", 100, nick, mountain: "x'1"));
        Assert.Equal(nick, (await store.TopAsync("x'1"))[0].Nick);
        Assert.Equal(1, store.Figures.Records);
    }
}
