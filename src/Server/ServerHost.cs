using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnhollow.Server.Ghosts;
using Tarnhollow.Server.Services;

namespace Tarnhollow.Server;

/// <summary>Builds the game server, for the command line and for tests in-process.</summary>
public static class ServerHost
{
    public const string DefaultUrls = "http://127.0.0.1:5170";

    /// <summary>How often an idle socket is pinged, and how long its pong may take.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(30);

    /// <summary>The environment key of a PostgreSQL connection string (the "postgres" setting wins).</summary>
    public const string PostgresVariable = "TH_POSTGRES";

    /// <summary>The server's data folder when --data is not given.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Path.IsPathRooted(home) ? home : Path.GetTempPath(), ".local", "share");
        return Path.Combine(baseDir, "tarnhollow-server");
    }

    /// <summary>
    /// The server app. Loopback only unless --urls says otherwise. Records and analytics go to
    /// SQLite in the data folder (--data), or to PostgreSQL when a connection string is set
    /// (--postgres or TH_POSTGRES); content bundles are read from the data folder's "content".
    /// </summary>
    public static WebApplication Build(string[] args, bool testControls = false, string? urls = null, TimeSpan? keepAlive = null,
        ConnectionCaps? caps = null, IGameStore? store = null, ILoggerProvider? logs = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (logs != null) builder.Logging.AddProvider(logs);
        builder.WebHost.UseUrls(urls ?? builder.Configuration["urls"] ?? DefaultUrls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentUpgradedConnections = 10000);
        // one line per request is too much for a game server
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton<GhostRooms>();
        builder.Services.AddSingleton(caps ?? new ConnectionCaps());
        var data = Path.GetFullPath(builder.Configuration["data"] ?? DefaultDataFolder());
        if (store == null)
        {
            var pg = PostgresSetting(args, builder.Configuration["postgres"]);
            store = string.IsNullOrEmpty(pg)
                ? SqliteGameStore.CreateAsync(data).GetAwaiter().GetResult()
                : PostgresGameStore.CreateAsync(pg).GetAwaiter().GetResult();
        }
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sp => new Connections(sp.GetRequiredService<GhostRooms>(), sp.GetRequiredService<ConnectionCaps>()));
        builder.Services.AddSingleton(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnhollow.Server.Services");
            return new ContentShelf(Path.Combine(data, "content"), m => log.LogWarning("{Message}", m));
        });
        builder.Services.AddSingleton(sp => new RecordMountains(sp.GetRequiredService<ContentShelf>()));
        builder.Services.AddSingleton(sp => new WatchHub(sp.GetRequiredService<Connections>(), sp.GetRequiredService<IGameStore>(),
            () => sp.GetRequiredService<RecordMountains>().All));
        builder.Services.AddSingleton(sp => new ServiceEndpoints(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<Connections>(),
            sp.GetRequiredService<WatchHub>(), sp.GetRequiredService<ContentShelf>(), sp.GetRequiredService<RecordMountains>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnhollow.Server.Services")));
        if (testControls)
            builder.Services.AddSingleton(sp => new GhostTestControls(sp.GetRequiredService<GhostRooms>()));

        var app = builder.Build();
        // pings that must be answered: a phone that drops off the network sends no close, and
        // without a pong time-out its member would stay in the room until TCP gives up
        var ping = keepAlive ?? KeepAlive;
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = ping, KeepAliveTimeout = ping });
        app.MapGet("/", () => "Tarnhollow server");

        var rooms = app.Services.GetRequiredService<GhostRooms>();
        var controls = app.Services.GetService<GhostTestControls>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnhollow.Server.Ghosts");
        var socketCaps = app.Services.GetRequiredService<ConnectionCaps>();
        var connections = app.Services.GetRequiredService<Connections>();
        app.Map("/ws", async (HttpContext http) =>
        {
            // who rides where, for the online counters; the caps are the rooms' own
            long id = connections.AddRider(http.Request.Query["room"].ToString(), http.Request.Query["c"].ToString());
            try { await GhostConnection.Accept(http, rooms, socketCaps, controls, log); }
            finally { connections.Remove(id); }
        });
        app.Services.GetRequiredService<ServiceEndpoints>().Map(app);
        // which store, never its connection string
        app.Logger.LogInformation("records and analytics in {Kind}; content from {Folder}", store.Kind, app.Services.GetRequiredService<ContentShelf>().Folder);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            app.Services.GetRequiredService<WatchHub>().DisposeAsync().AsTask().GetAwaiter().GetResult(); // before the store it reads
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        return app;
    }

    /// <summary>
    /// The PostgreSQL connection string: "--postgres FILE" names a file that holds it, else
    /// TH_POSTGRES (or the "postgres" setting of the environment or appsettings). A connection
    /// string with a password straight on the command line is refused: every user of the machine
    /// reads it with ps.
    /// </summary>
    public static string? PostgresSetting(string[] args, string? configured)
    {
        bool onCommandLine = args.Any(a => a == "--postgres" || a.StartsWith("--postgres=", StringComparison.Ordinal) || a == "/postgres");
        if (onCommandLine && !string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured))
            {
                try
                {
                    var text = File.ReadAllLines(configured).Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'));
                    if (string.IsNullOrEmpty(text)) throw new StartupFault(configured, "holds no connection string");
                    return text;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StartupFault(configured, "cannot be read: " + e.Message, e);
                }
            }
            bool password;
            try { password = !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(configured).Password); }
            catch (ArgumentException) { throw new StartupFault("--postgres", "is neither a file nor a connection string"); }
            if (password)
                throw new StartupFault("--postgres", "a password on the command line is visible to every user (ps): put the connection string in a file and pass its path, or in " + PostgresVariable);
            return configured;
        }
        var env = Environment.GetEnvironmentVariable(PostgresVariable);
        return !string.IsNullOrEmpty(configured) ? configured : string.IsNullOrEmpty(env) ? null : env;
    }

    /// <summary>
    /// The command line's server: runs until stopped and returns 0; a fault at start (the store,
    /// the settings, the address) is one line on err naming what is wrong and exit code 1. The
    /// stack follows only with --verbose.
    /// </summary>
    public static int Run(string[] args, TextWriter err)
    {
        bool verbose = args.Contains("--verbose");
        args = args.Where(a => a != "--verbose").ToArray();
        try
        {
            var app = Build(args);
            app.Run();
            return 0;
        }
        catch (StartupFault f)
        {
            err.WriteLine($"tarnhollow-server: {f.Subject}: {f.What}");
            if (verbose) err.WriteLine(f.InnerException ?? f);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException)
        {
            var m = e.Message;
            int nl = m.IndexOf('\n');
            err.WriteLine("tarnhollow-server: cannot start: " + (nl < 0 ? m : m[..nl]).Trim());
            if (verbose) err.WriteLine(e);
            return 1;
        }
    }

    /// <summary>
    /// Starts the server on a loopback port (0: any free one), by default with the test controls,
    /// with socket caps loose enough for a test run's many clients from one address, and without
    /// the endpoints' rate per address. With no data folder a throw-away one is made and deleted
    /// with the server; a store given is used as it is.
    /// </summary>
    public static async Task<RunningServer> StartAsync(int port = 0, bool testControls = true, TimeSpan? keepAlive = null,
        ConnectionCaps? caps = null, string? dataFolder = null, IGameStore? store = null, bool unlimited = true, ILoggerProvider? logs = null)
    {
        string? temp = null;
        if (dataFolder == null) dataFolder = temp = Path.Combine(Path.GetTempPath(), "th-server-" + Guid.NewGuid().ToString("N"));
        var app = Build(new[] { "--Logging:LogLevel:Default=Warning", "--data=" + dataFolder }, testControls, urls: $"http://127.0.0.1:{port}", keepAlive,
            caps ?? new ConnectionCaps(1024, 1000, 1000), store, logs);
        app.Services.GetRequiredService<ServiceEndpoints>().Unlimited = unlimited;
        await app.StartAsync();
        var url = app.Urls.First();
        return new RunningServer(app, new Uri(url), dataFolder, temp);
    }
}

/// <summary>A server started by <see cref="ServerHost.StartAsync"/>.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;

    readonly string? tempFolder;

    internal RunningServer(WebApplication app, Uri http, string dataFolder, string? tempFolder)
    {
        this.app = app;
        Http = http;
        DataFolder = dataFolder;
        this.tempFolder = tempFolder;
        Rooms = app.Services.GetRequiredService<GhostRooms>();
        Caps = app.Services.GetRequiredService<ConnectionCaps>();
        controls = app.Services.GetService<GhostTestControls>();
    }

    /// <summary>http://127.0.0.1:PORT</summary>
    public Uri Http { get; }
    /// <summary>ws://127.0.0.1:PORT, the game's server address.</summary>
    public string Ws => $"ws://{Http.Host}:{Http.Port}";
    public int Port => Http.Port;
    public GhostRooms Rooms { get; }
    public string DataFolder { get; }
    /// <summary>Where the server reads content bundles.</summary>
    public string ContentFolder => Path.Combine(DataFolder, "content");
    public IGameStore Store => app.Services.GetRequiredService<IGameStore>();
    public WatchHub Hub => app.Services.GetRequiredService<WatchHub>();
    public Connections Connections => app.Services.GetRequiredService<Connections>();
    public ConnectionCaps Caps { get; }
    readonly GhostTestControls? controls;

    public GhostTestControls Controls => controls ?? throw new InvalidOperationException("started without test controls");

    public string RoomUrl(string room, string session) => $"{Ws}/ws?room={room}&v=1&c={session}";

    public async ValueTask DisposeAsync()
    {
        controls?.AbortAll();
        try { await app.StopAsync(TimeSpan.FromSeconds(3)); } catch { }
        await app.DisposeAsync();
        if (tempFolder != null) { try { Directory.Delete(tempFolder, true); } catch (IOException) { } }
    }
}
