using Tarnhollow.Server.Services;

namespace Tarnhollow.Server.Tests.Services;

/// <summary>Opens a store of either kind; the PostgreSQL kind skips where no cluster runs.</summary>
static class Stores
{
    public static async Task<SqlGameStore> Open(string kind, PostgresCluster pg, long maxRecords = SqlGameStore.DefaultMaxRecords, long maxEvents = SqlGameStore.DefaultMaxEvents)
    {
        if (kind == "sqlite")
            return await SqliteGameStore.CreateAsync(Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N")), maxRecords, maxEvents);
        Skip.If(!pg.Running, "PostgreSQL store not tested: " + pg.Why);
        return await PostgresGameStore.CreateAsync(pg.NewDatabase(), maxRecords, maxEvents);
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
        Assert.NotNull(r);
        Assert.Equal(2, r!.Rank);
        Assert.Equal(4, r.Total);
        Assert.Equal(new[] { new TopEntry(1, 800, -15, "B"), new TopEntry(2, 500, 0, "A renamed"), new TopEntry(3, 300, 0, "C") }, r.Top);
        await store.SubmitAsync(Row("000000000000000e", 50, mountain: "x02"));
        Assert.Equal(new[] { "x01", "x02" }, await store.MountainsAsync(10));
        Assert.Single(await store.TopAsync("x02"));
        Assert.Empty(await store.TopAsync("x03"));
        var f = await store.FiguresAsync();
        Assert.Equal(5, f.Records);
        Assert.Equal(5, f.Players);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Full_tables_refuse_new_rows_but_take_improvements(string kind)
    {
        await using var store = await Stores.Open(kind, pg, maxRecords: 2, maxEvents: 3);
        Assert.NotNull(await store.SubmitAsync(Row("000000000000000a", 100)));
        Assert.NotNull(await store.SubmitAsync(Row("000000000000000b", 100)));
        Assert.Null(await store.SubmitAsync(Row("000000000000000c", 100)));
        Assert.Equal(1, (await store.SubmitAsync(Row("000000000000000b", 900)))!.Rank);

        var ev = new EventRow("0123456789abcdef", "0123456789ab", "0.4.0", "linux", "{\"e\":\"launch\",\"t\":1}");
        Assert.True(await store.AddEventsAsync([ev, ev]));
        Assert.False(await store.AddEventsAsync([ev, ev]));
        Assert.True(await store.AddEventsAsync([ev]));
        Assert.Equal(3, (await store.FiguresAsync()).Events);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Text_that_looks_like_sql_is_stored_as_text(string kind)
    {
        await using var store = await Stores.Open(kind, pg);
        const string nick = "'); DROP TABLE th_records; --";
        await store.SubmitAsync(Row("000000000000000a", 100, nick, mountain: "x'1"));
        Assert.Equal(nick, (await store.TopAsync("x'1"))[0].Nick);
        Assert.Equal(1, (await store.FiguresAsync()).Records);
    }
}
