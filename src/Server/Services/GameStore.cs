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
public readonly record struct StoreFigures(long Records, long Players, long Events, long EventBytes);

/// <summary>Where records and analytics persist: SQLite in the data folder, or PostgreSQL.</summary>
public interface IGameStore : IAsyncDisposable
{
    string Kind { get; }
    /// <summary>
    /// Keeps the player's best (the nick always follows the latest). On a full mountain a new
    /// player who beats its worst record takes that record's place; one who does not is not kept,
    /// and the result has rank 0.
    /// </summary>
    Task<SubmitResult> SubmitAsync(RecordRow r, CancellationToken ct = default);
    Task<IReadOnlyList<TopEntry>> TopAsync(string mountain, CancellationToken ct = default);
    /// <summary>Stores a batch, dropping the oldest events first when the rows or bytes would pass the cap.</summary>
    Task AddEventsAsync(IReadOnlyList<EventRow> events, CancellationToken ct = default);
    /// <summary>The sizes from counters the store keeps: no query.</summary>
    StoreFigures Figures { get; }
}

/// <summary>
/// The one SQL store both databases run: the statements are plain SQL both understand, every
/// value goes in as a parameter. The sizes are counted once at start and kept up to date by the
/// writes, so asking for them costs nothing.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    public const long DefaultMaxRecordsPerMountain = 500_000;
    public const long DefaultMaxEvents = 5_000_000;
    public const long DefaultMaxEventBytes = 1L << 30;
    /// <summary>How long a request waits for the store before it is answered "busy".</summary>
    public static readonly TimeSpan GateWait = TimeSpan.FromSeconds(5);
    /// <summary>How long one operation may take once it has the store, whatever the database's own time-outs.</summary>
    public static readonly TimeSpan OperationTimeout = TimeSpan.FromSeconds(5);

    public abstract string Kind { get; }
    public long MaxRecordsPerMountain { get; init; } = DefaultMaxRecordsPerMountain;
    public long MaxEvents { get; init; } = DefaultMaxEvents;
    public long MaxEventBytes { get; init; } = DefaultMaxEventBytes;

    // SQLite takes one writer at a time; PostgreSQL takes many
    readonly SemaphoreSlim gate;
    // several PostgreSQL writers at once may pass a cap by a few rows or count a player twice:
    // the figures are for the operator, the caps bound the disk, and both are exact again at the next start
    long records, players, events, eventBytes;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> perMountain = new(StringComparer.Ordinal);

    // one writer (SQLite): the places on each mountain kept in memory, so a rank is no count over the table
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, RankTree>? ranks;

    protected SqlGameStore(int concurrency)
    {
        gate = new SemaphoreSlim(concurrency, concurrency);
        if (concurrency == 1) ranks = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The records of one mountain by distance, as counts in a Fenwick tree over every decimetre
    /// a record may have: how many are further than a distance in a few dozen steps.
    /// </summary>
    sealed class RankTree
    {
        public const int MaxDm = 1_000_000;
        readonly int[] tree = new int[MaxDm + 2];

        public int Count { get; private set; }

        public void Add(int dm, int delta)
        {
            Count += delta;
            for (int i = Math.Clamp(dm, 0, MaxDm) + 1; i < tree.Length; i += i & -i) tree[i] += delta;
        }

        /// <summary>Records further than dm.</summary>
        public int Above(int dm)
        {
            int atMost = 0;
            for (int i = Math.Clamp(dm, 0, MaxDm) + 1; i > 0; i -= i & -i) atMost += tree[i];
            return Count - atMost;
        }
    }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>The column that names a row of th_events ("rowid", "ctid").</summary>
    protected abstract string RowId { get; }
    /// <summary>The size in bytes of a text column, as SQL.</summary>
    protected abstract string Octets(string column);

    const string Schema = """
        CREATE TABLE IF NOT EXISTS th_records (
            mountain TEXT NOT NULL, player TEXT NOT NULL, dm INTEGER NOT NULL, seconds DOUBLE PRECISION NOT NULL,
            side INTEGER NOT NULL, nick TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (mountain, player));
        CREATE INDEX IF NOT EXISTS th_records_rank ON th_records (mountain, dm);
        CREATE INDEX IF NOT EXISTS th_records_player ON th_records (player);
        CREATE TABLE IF NOT EXISTS th_events (
            at BIGINT NOT NULL, install TEXT NOT NULL, session TEXT NOT NULL, version TEXT NOT NULL,
            platform TEXT NOT NULL, line TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS th_events_at ON th_events (at);
        """;

    string EventBytesSql => $"{Octets("line")} + {Octets("install")} + {Octets("session")} + {Octets("version")} + {Octets("platform")}";

    static long BytesOf(in EventRow e) =>
        System.Text.Encoding.UTF8.GetByteCount(e.Line) + System.Text.Encoding.UTF8.GetByteCount(e.Install) + System.Text.Encoding.UTF8.GetByteCount(e.Session)
        + System.Text.Encoding.UTF8.GetByteCount(e.Version) + System.Text.Encoding.UTF8.GetByteCount(e.Platform);

    /// <summary>Creates the tables and counts what they hold, once.</summary>
    public async Task InitAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Exec(c, null, Schema, ct);
        records = await Scalar(c, null, "SELECT COUNT(*) FROM th_records", ct);
        players = await Scalar(c, null, "SELECT COUNT(DISTINCT player) FROM th_records", ct);
        events = await Scalar(c, null, "SELECT COUNT(*) FROM th_events", ct);
        eventBytes = Math.Max(0, await Scalar(c, null, $"SELECT COALESCE(SUM({EventBytesSql}), 0) FROM th_events", ct));
        await using (var cmd = Command(c, null, "SELECT mountain, COUNT(*) FROM th_records GROUP BY mountain"))
        await using (var rd = await cmd.ExecuteReaderAsync(ct))
            while (await rd.ReadAsync(ct)) perMountain[rd.GetString(0)] = Convert.ToInt64(rd.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);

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

    protected static async Task Exec(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<long> Scalar(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v == null || v is DBNull ? -1 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    async Task<T> Locked<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        // a store that does not answer holds a request a few seconds, never for ever
        if (!await gate.WaitAsync(GateWait, ct)) throw new TimeoutException($"the {Kind} store is busy");
        var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(OperationTimeout);
        var run = Run(work, limit.Token);
        try
        {
            // a frozen database takes its time to give up even a cancelled command: the answer does not wait for it
            return await run.WaitAsync(OperationTimeout, ct);
        }
        catch (Exception e) when (e is TimeoutException || e is OperationCanceledException && !ct.IsCancellationRequested)
        {
            throw new TimeoutException($"the {Kind} store did not answer within {OperationTimeout.TotalSeconds:0} s");
        }
        finally
        {
            // the place is given back when the work has truly ended, so SQLite still has one writer
            _ = run.ContinueWith(_ =>
            {
                limit.Dispose();
                try { gate.Release(); } catch (ObjectDisposedException) { } // the store closed meanwhile
            }, TaskScheduler.Default);
        }
    }

    async Task<T> Run<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await work(c, ct);
    }

    public Task<SubmitResult> SubmitAsync(RecordRow r, CancellationToken ct = default) => Locked(async (c, ct) =>
    {
        RankTree? tree = null;
        if (ranks != null && !ranks.TryGetValue(r.Mountain, out tree))
        {
            // a mountain's places are read once, at its first record of the run
            tree = new RankTree();
            await using (var cmd = Command(c, null, "SELECT dm FROM th_records WHERE mountain = @m", ("@m", r.Mountain)))
            await using (var rd = await cmd.ExecuteReaderAsync(ct))
                while (await rd.ReadAsync(ct)) tree.Add(rd.GetInt32(0), 1);
            ranks[r.Mountain] = tree;
        }
        await using var t = await c.BeginTransactionAsync(ct);
        long had = await Scalar(c, t, "SELECT dm FROM th_records WHERE mountain = @m AND player = @p", ct, ("@m", r.Mountain), ("@p", r.Player));
        string? dropped = null;
        long droppedDm = 0;
        bool newPlayer = false;
        if (had < 0)
        {
            if (perMountain.GetValueOrDefault(r.Mountain) >= MaxRecordsPerMountain)
            {
                // full: the worst record (the shortest, the latest of equals) makes room for a better one
                string? worst = null;
                long worstDm = 0;
                await using (var cmd = Command(c, t, "SELECT player, dm FROM th_records WHERE mountain = @m ORDER BY dm ASC, at DESC LIMIT 1", ("@m", r.Mountain)))
                await using (var rd = await cmd.ExecuteReaderAsync(ct))
                    if (await rd.ReadAsync(ct)) { worst = rd.GetString(0); worstDm = Convert.ToInt64(rd.GetValue(1)); }
                if (worst != null && r.Dm <= worstDm)
                {
                    var shown = await Top(c, t, r.Mountain, ct);
                    await t.CommitAsync(ct);
                    return new SubmitResult(shown, 0, (int)perMountain.GetValueOrDefault(r.Mountain));
                }
                if (worst != null)
                {
                    await Exec(c, t, "DELETE FROM th_records WHERE mountain = @m AND player = @p", ct, ("@m", r.Mountain), ("@p", worst));
                    dropped = worst;
                    droppedDm = worstDm;
                }
            }
            newPlayer = await Scalar(c, t, "SELECT COUNT(*) FROM (SELECT 1 FROM th_records WHERE player = @p LIMIT 1) AS one", ct, ("@p", r.Player)) == 0;
        }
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
        bool droppedGone = dropped != null
            && await Scalar(c, t, "SELECT COUNT(*) FROM (SELECT 1 FROM th_records WHERE player = @p LIMIT 1) AS one", ct, ("@p", dropped)) == 0;
        long best = Math.Max(had, r.Dm);
        long above = -1, total = -1;
        if (tree == null)
        {
            // several writers at once: only the database knows the places
            above = await Scalar(c, t, "SELECT COUNT(*) FROM th_records WHERE mountain = @m AND dm > @dm", ct, ("@m", r.Mountain), ("@dm", (int)best));
            total = await Scalar(c, t, "SELECT COUNT(*) FROM th_records WHERE mountain = @m", ct, ("@m", r.Mountain));
        }
        var top = await Top(c, t, r.Mountain, ct);
        await t.CommitAsync(ct);
        if (had < 0 && dropped == null)
        {
            Interlocked.Increment(ref records);
            perMountain.AddOrUpdate(r.Mountain, 1, (_, n) => n + 1);
        }
        if (newPlayer) Interlocked.Increment(ref players);
        if (droppedGone) Interlocked.Decrement(ref players);
        if (tree != null)
        {
            if (dropped != null) tree.Add((int)droppedDm, -1);
            if (had < 0) tree.Add(r.Dm, 1);
            else if (r.Dm > had) { tree.Add((int)had, -1); tree.Add(r.Dm, 1); }
            above = tree.Above((int)best);
            total = tree.Count;
        }
        return new SubmitResult(top, (int)above + 1, (int)total);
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
        Locked((c, ct) => Top(c, null, mountain, ct), ct);

    public Task AddEventsAsync(IReadOnlyList<EventRow> rows, CancellationToken ct = default) => Locked(async (c, ct) =>
    {
        long adding = 0;
        foreach (var e in rows) adding += BytesOf(e);
        if (rows.Count > MaxEvents || adding > MaxEventBytes) throw new ArgumentException("a batch larger than the whole cap");
        await using var t = await c.BeginTransactionAsync(ct);
        long count = Interlocked.Read(ref events), bytes = Interlocked.Read(ref eventBytes), droppedRows = 0, droppedBytes = 0;
        // the oldest go first, in chunks, until the batch fits under both caps
        while (count - droppedRows > 0 && (count - droppedRows + rows.Count > MaxEvents || bytes - droppedBytes + adding > MaxEventBytes))
        {
            long left = count - droppedRows, overRows = left + rows.Count - MaxEvents, overBytes = bytes - droppedBytes + adding - MaxEventBytes;
            long average = Math.Max(1, (bytes - droppedBytes) / left);
            long chunk = Math.Max(1, Math.Max(overRows, (overBytes + average - 1) / average));
            await using var cmd = Command(c, t, $"DELETE FROM th_events WHERE {RowId} IN (SELECT {RowId} FROM th_events ORDER BY at LIMIT @n) RETURNING {EventBytesSql}", ("@n", chunk));
            await using var rd = await cmd.ExecuteReaderAsync(ct);
            long n = 0;
            while (await rd.ReadAsync(ct)) { n++; droppedBytes += Convert.ToInt64(rd.GetValue(0)); }
            droppedRows += n;
            if (n == 0) break;
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var e in rows)
            await Exec(c, t, "INSERT INTO th_events (at, install, session, version, platform, line) VALUES (@at, @i, @s, @v, @p, @l)", ct,
                ("@at", now), ("@i", e.Install), ("@s", e.Session), ("@v", e.Version), ("@p", e.Platform), ("@l", e.Line));
        await t.CommitAsync(ct);
        Interlocked.Add(ref events, rows.Count - droppedRows);
        Interlocked.Add(ref eventBytes, adding - droppedBytes);
        return 0;
    }, ct);

    public StoreFigures Figures => new(Interlocked.Read(ref records), Interlocked.Read(ref players), Interlocked.Read(ref events), Interlocked.Read(ref eventBytes));

    public virtual ValueTask DisposeAsync()
    {
        gate.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// The server cannot start on its store: what (a file, a folder, a database) and what is wrong,
/// in words for the operator's one line.
/// </summary>
public sealed class StartupFault(string subject, string what, Exception? cause = null) : Exception($"{subject}: {what}", cause)
{
    public string Subject { get; } = subject;
    public string What { get; } = what;
}

/// <summary>The store in one SQLite file of the server's data folder.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "tarnhollow.db";
    /// <summary>How long a statement waits for another process's lock on the file.</summary>
    public const int BusySeconds = 3;
    readonly string connection;

    SqliteGameStore(string dataFolder) : base(1)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        connection = new SqliteConnectionStringBuilder
        {
            DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = BusySeconds,
        }.ToString();
    }

    public string Path { get; }
    public override string Kind => "sqlite";
    protected override string RowId => "rowid";
    protected override string Octets(string column) => $"length(CAST({column} AS BLOB))";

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

    /// <summary>
    /// Opens the data folder's database, checked: a folder or a file in the way, a file that is no
    /// database or is damaged, a lock held by another process, a folder that cannot be written:
    /// each is a <see cref="StartupFault"/> naming the file.
    /// </summary>
    public static async Task<SqliteGameStore> CreateAsync(string dataFolder, long maxRecordsPerMountain = DefaultMaxRecordsPerMountain,
        long maxEvents = DefaultMaxEvents, long maxEventBytes = DefaultMaxEventBytes)
    {
        dataFolder = System.IO.Path.GetFullPath(dataFolder);
        if (File.Exists(dataFolder)) throw new StartupFault(dataFolder, "the data folder is a file, not a folder");
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFault(dataFolder, "the data folder cannot be made: " + e.Message, e);
        }
        var s = new SqliteGameStore(dataFolder) { MaxRecordsPerMountain = maxRecordsPerMountain, MaxEvents = maxEvents, MaxEventBytes = maxEventBytes };
        if (Directory.Exists(s.Path)) throw new StartupFault(s.Path, "is a folder, not a database file");
        try
        {
            await using (var c = await s.OpenAsync(default))
            {
                // damage found now is said now, not as a 503 on every request later
                await using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA quick_check(1);";
                    var verdict = string.Join("; ", (Convert.ToString(await cmd.ExecuteScalarAsync()) ?? "")
                        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith("***", StringComparison.Ordinal)));
                    if (verdict != "ok")
                        throw new StartupFault(s.Path, $"the database is damaged (integrity check: {verdict}); move it aside to start empty, or recover it with sqlite3 .recover");
                }
                // a crash mid-write keeps the database whole, and readers do not wait for a writer
                await using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA journal_mode=WAL;";
                    await cmd.ExecuteNonQueryAsync();
                }
                // another process's lock shows now, within the busy wait, not on the first record
                await using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
                    await cmd.ExecuteNonQueryAsync();
                }
            }
            await s.InitAsync();
            return s;
        }
        catch (SqliteException e)
        {
            await s.DisposeAsync();
            throw new StartupFault(s.Path, Explain(e), e);
        }
        catch (StartupFault)
        {
            await s.DisposeAsync();
            throw;
        }
    }

    static string Explain(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "is not a SQLite database (another kind of file, or damaged)",
        11 => "the database is damaged; move it aside to start empty, or recover it with sqlite3 .recover",
        5 or 6 => $"the database is locked by another process (another server on this data folder?); gave up after {BusySeconds} s",
        14 => "the database cannot be opened or made (its folder is read-only or not writable by this user)",
        8 => "the database or its folder is read-only",
        10 => "the disk could not be read or written: " + FirstLine(e.Message),
        13 => "the disk is full",
        _ => FirstLine(e.Message),
    };

    static string FirstLine(string m)
    {
        int i = m.IndexOf('\n');
        return (i < 0 ? m : m[..i]).Trim();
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
    /// <summary>Command and connect time-out unless the connection string sets its own: a frozen database gives 503 soon.</summary>
    public const int DefaultTimeoutSeconds = 5;

    readonly NpgsqlDataSource source;

    PostgresGameStore(string connectionString) : base(32) => source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgresql";
    protected override string RowId => "ctid";
    protected override string Octets(string column) => $"octet_length({column})";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>The connection string with the time-outs the operator did not set.</summary>
    public static string WithTimeouts(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // the typed builder knows every key; the plain one only those the text sets
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout")) b.CommandTimeout = DefaultTimeoutSeconds;
        if (!given.ContainsKey("Timeout")) b.Timeout = DefaultTimeoutSeconds;
        // a frozen server answers no cancel either: drop the connection at the time-out instead of waiting on
        if (!given.ContainsKey("Cancellation Timeout") && !given.ContainsKey("CancellationTimeout")) b.CancellationTimeout = -1;
        return b.ConnectionString;
    }

    /// <summary>Where the database is, for messages: host, port and database, never the password.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username}";
        }
        catch (ArgumentException) { return "PostgreSQL"; }
    }

    public static async Task<PostgresGameStore> CreateAsync(string connectionString, long maxRecordsPerMountain = DefaultMaxRecordsPerMountain,
        long maxEvents = DefaultMaxEvents, long maxEventBytes = DefaultMaxEventBytes)
    {
        PostgresGameStore s;
        try { s = new PostgresGameStore(WithTimeouts(connectionString)) { MaxRecordsPerMountain = maxRecordsPerMountain, MaxEvents = maxEvents, MaxEventBytes = maxEventBytes }; }
        catch (ArgumentException e) { throw new StartupFault("the PostgreSQL connection string", e.Message, e); }
        try { await s.InitAsync(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await s.DisposeAsync();
            throw new StartupFault(Describe(connectionString), e.Message.Split('\n')[0].Trim(), e);
        }
        return s;
    }

    public override async ValueTask DisposeAsync()
    {
        await source.DisposeAsync();
        await base.DisposeAsync();
    }
}
