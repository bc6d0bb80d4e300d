using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarnhollow.Server.Services;

/// <summary>One player's best run on one mountain, as the server keeps it.</summary>
public readonly record struct RecordRow(string Mountain, string Player, int Dm, double Seconds, int Side, string Nick);

/// <summary>A place on a mountain's top list.</summary>
public readonly record struct TopEntry(int Rank, int Dm, int Side, string Nick);

/// <summary>What a submitted record earns: the top list and the player's own place.</summary>
public sealed record SubmitResult(IReadOnlyList<TopEntry> Top, int Rank, int Total);

/// <summary>One analytics event line with the batch it came in.</summary>
public readonly record struct EventRow(string Install, string Session, string Version, string Platform, string Line);

/// <summary>Sizes of the stored tables, for the operator.</summary>
public readonly record struct StoreFigures(long Records, long Players, long Events);

/// <summary>Where records and analytics persist: SQLite in the data folder, or PostgreSQL.</summary>
public interface IGameStore : IAsyncDisposable
{
    string Kind { get; }
    /// <summary>Keeps the player's best (the nick always follows the latest); null when the table is full.</summary>
    Task<SubmitResult?> SubmitAsync(RecordRow r, CancellationToken ct = default);
    Task<IReadOnlyList<TopEntry>> TopAsync(string mountain, CancellationToken ct = default);
    /// <summary>The mountains that have records, at most max of them.</summary>
    Task<IReadOnlyList<string>> MountainsAsync(int max, CancellationToken ct = default);
    /// <summary>False when the table is full (nothing stored).</summary>
    Task<bool> AddEventsAsync(IReadOnlyList<EventRow> events, CancellationToken ct = default);
    Task<StoreFigures> FiguresAsync(CancellationToken ct = default);
}

/// <summary>
/// The one SQL store both databases run: the statements are plain SQL both understand, every
/// value goes in as a parameter.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    public const long DefaultMaxRecords = 1_000_000;
    public const long DefaultMaxEvents = 5_000_000;

    public abstract string Kind { get; }
    public long MaxRecords { get; init; } = DefaultMaxRecords;
    public long MaxEvents { get; init; } = DefaultMaxEvents;

    // SQLite takes one writer at a time; PostgreSQL takes many
    readonly SemaphoreSlim gate;
    long records = -1, events = -1;

    protected SqlGameStore(int concurrency) => gate = new SemaphoreSlim(concurrency, concurrency);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    const string Schema = """
        CREATE TABLE IF NOT EXISTS th_records (
            mountain TEXT NOT NULL, player TEXT NOT NULL, dm INTEGER NOT NULL, seconds DOUBLE PRECISION NOT NULL,
            side INTEGER NOT NULL, nick TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (mountain, player));
        CREATE INDEX IF NOT EXISTS th_records_rank ON th_records (mountain, dm);
        CREATE TABLE IF NOT EXISTS th_events (
            at BIGINT NOT NULL, install TEXT NOT NULL, session TEXT NOT NULL, version TEXT NOT NULL,
            platform TEXT NOT NULL, line TEXT NOT NULL);
        """;

    /// <summary>Creates the tables and reads their sizes.</summary>
    public async Task InitAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Exec(c, null, Schema, ct);
        records = await Scalar(c, null, "SELECT COUNT(*) FROM th_records", ct);
        events = await Scalar(c, null, "SELECT COUNT(*) FROM th_events", ct);
    }

    static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string, object)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task Exec(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    static async Task<long> Scalar(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v == null || v is DBNull ? -1 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    async Task<T> Locked<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            return await work(c);
        }
        finally { gate.Release(); }
    }

    public Task<SubmitResult?> SubmitAsync(RecordRow r, CancellationToken ct = default) => Locked(async c =>
    {
        await using var t = await c.BeginTransactionAsync(ct);
        long had = await Scalar(c, t, "SELECT dm FROM th_records WHERE mountain = @m AND player = @p", ct, ("@m", r.Mountain), ("@p", r.Player));
        if (had < 0 && Interlocked.Read(ref records) >= MaxRecords) return null;
        await Exec(c, t, """
            INSERT INTO th_records (mountain, player, dm, seconds, side, nick, at) VALUES (@m, @p, @dm, @s, @side, @nick, @at)
            ON CONFLICT (mountain, player) DO UPDATE SET
                seconds = CASE WHEN excluded.dm > th_records.dm THEN excluded.seconds ELSE th_records.seconds END,
                side = CASE WHEN excluded.dm > th_records.dm THEN excluded.side ELSE th_records.side END,
                at = CASE WHEN excluded.dm > th_records.dm THEN excluded.at ELSE th_records.at END,
                dm = CASE WHEN excluded.dm > th_records.dm THEN excluded.dm ELSE th_records.dm END,
                nick = excluded.nick
            """, ct, ("@m", r.Mountain), ("@p", r.Player), ("@dm", r.Dm), ("@s", r.Seconds), ("@side", r.Side), ("@nick", r.Nick),
            ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        long best = Math.Max(had, r.Dm);
        long above = await Scalar(c, t, "SELECT COUNT(*) FROM th_records WHERE mountain = @m AND dm > @dm", ct, ("@m", r.Mountain), ("@dm", (int)best));
        long total = await Scalar(c, t, "SELECT COUNT(*) FROM th_records WHERE mountain = @m", ct, ("@m", r.Mountain));
        var top = await Top(c, t, r.Mountain, ct);
        await t.CommitAsync(ct);
        if (had < 0) Interlocked.Increment(ref records);
        return (SubmitResult?)new SubmitResult(top, (int)above + 1, (int)total);
    }, ct);

    static async Task<IReadOnlyList<TopEntry>> Top(DbConnection c, DbTransaction? t, string mountain, CancellationToken ct)
    {
        await using var cmd = Command(c, t, "SELECT dm, side, nick FROM th_records WHERE mountain = @m ORDER BY dm DESC, at ASC LIMIT 3", ("@m", mountain));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        var list = new List<TopEntry>(3);
        while (await rd.ReadAsync(ct))
            list.Add(new TopEntry(list.Count + 1, Convert.ToInt32(rd.GetValue(0)), Convert.ToInt32(rd.GetValue(1)), rd.GetString(2)));
        return list;
    }

    public Task<IReadOnlyList<TopEntry>> TopAsync(string mountain, CancellationToken ct = default) =>
        Locked(c => Top(c, null, mountain, ct), ct);

    public Task<IReadOnlyList<string>> MountainsAsync(int max, CancellationToken ct = default) => Locked(async c =>
    {
        await using var cmd = Command(c, null, "SELECT DISTINCT mountain FROM th_records ORDER BY mountain LIMIT @n", ("@n", max));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await rd.ReadAsync(ct)) list.Add(rd.GetString(0));
        return (IReadOnlyList<string>)list;
    }, ct);

    public Task<bool> AddEventsAsync(IReadOnlyList<EventRow> rows, CancellationToken ct = default) => Locked(async c =>
    {
        if (Interlocked.Read(ref events) + rows.Count > MaxEvents) return false;
        await using var t = await c.BeginTransactionAsync(ct);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var e in rows)
            await Exec(c, t, "INSERT INTO th_events (at, install, session, version, platform, line) VALUES (@at, @i, @s, @v, @p, @l)", ct,
                ("@at", now), ("@i", e.Install), ("@s", e.Session), ("@v", e.Version), ("@p", e.Platform), ("@l", e.Line));
        await t.CommitAsync(ct);
        Interlocked.Add(ref events, rows.Count);
        return true;
    }, ct);

    public Task<StoreFigures> FiguresAsync(CancellationToken ct = default) => Locked(async c =>
    {
        long players = await Scalar(c, null, "SELECT COUNT(DISTINCT player) FROM th_records", ct);
        return new StoreFigures(Interlocked.Read(ref records), players, Interlocked.Read(ref events));
    }, ct);

    public virtual ValueTask DisposeAsync()
    {
        gate.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The store in one SQLite file of the server's data folder.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "tarnhollow.db";
    readonly string connection;

    public SqliteGameStore(string dataFolder) : base(1)
    {
        Directory.CreateDirectory(dataFolder);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        connection = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
    }

    public string Path { get; }
    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connection);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // with the write-ahead log the file stays whole on a crash; a sync per checkpoint, not per record
        cmd.CommandText = "PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    public static async Task<SqliteGameStore> CreateAsync(string dataFolder, long maxRecords = DefaultMaxRecords, long maxEvents = DefaultMaxEvents)
    {
        var s = new SqliteGameStore(dataFolder) { MaxRecords = maxRecords, MaxEvents = maxEvents };
        await s.InitAsync();
        await using (var c = await s.OpenAsync(default))
        await using (var cmd = c.CreateCommand())
        {
            // a crash mid-write keeps the database whole, and readers do not wait for a writer
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            await cmd.ExecuteNonQueryAsync();
        }
        return s;
    }

    public override async ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        await base.DisposeAsync();
    }
}

/// <summary>The store in PostgreSQL, shared by every server instance. The connection string is never logged.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    readonly NpgsqlDataSource source;

    PostgresGameStore(string connectionString) : base(32) => source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    public static async Task<PostgresGameStore> CreateAsync(string connectionString, long maxRecords = DefaultMaxRecords, long maxEvents = DefaultMaxEvents)
    {
        var s = new PostgresGameStore(connectionString) { MaxRecords = maxRecords, MaxEvents = maxEvents };
        try { await s.InitAsync(); }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
        return s;
    }

    public override async ValueTask DisposeAsync()
    {
        await source.DisposeAsync();
        await base.DisposeAsync();
    }
}
