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
        ConnectionCaps? caps = null, IGameStore? store = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.WebHost.UseUrls(urls ?? builder.Configuration["urls"] ?? DefaultUrls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentUpgradedConnections = 10000);
        // one line per request is too much for a game server
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton<GhostRooms>();
        builder.Services.AddSingleton(caps ?? new ConnectionCaps());
        var data = Path.GetFullPath(builder.Configuration["data"] ?? DefaultDataFolder());
        if (store == null)
        {
            var pg = builder.Configuration["postgres"];
            if (string.IsNullOrEmpty(pg)) pg = Environment.GetEnvironmentVariable(PostgresVariable);
            store = string.IsNullOrEmpty(pg)
                ? SqliteGameStore.CreateAsync(data).GetAwaiter().GetResult()
                : PostgresGameStore.CreateAsync(pg).GetAwaiter().GetResult();
        }
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sp => new Connections(sp.GetRequiredService<GhostRooms>(), sp.GetRequiredService<ConnectionCaps>()));
        builder.Services.AddSingleton(sp => new WatchHub(sp.GetRequiredService<Connections>(), sp.GetRequiredService<IGameStore>()));
        builder.Services.AddSingleton(new ContentShelf(Path.Combine(data, "content")));
        builder.Services.AddSingleton(sp => new ServiceEndpoints(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<Connections>(),
            sp.GetRequiredService<WatchHub>(), sp.GetRequiredService<ContentShelf>(),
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
    /// Starts the server on a loopback port (0: any free one), by default with the test controls,
    /// with socket caps loose enough for a test run's many clients from one address, and without
    /// the endpoints' rate per address. With no data folder a throw-away one is made and deleted
    /// with the server; a store given is used as it is.
    /// </summary>
    public static async Task<RunningServer> StartAsync(int port = 0, bool testControls = true, TimeSpan? keepAlive = null,
        ConnectionCaps? caps = null, string? dataFolder = null, IGameStore? store = null, bool unlimited = true)
    {
        string? temp = null;
        if (dataFolder == null) dataFolder = temp = Path.Combine(Path.GetTempPath(), "th-server-" + Guid.NewGuid().ToString("N"));
        var app = Build(new[] { "--Logging:LogLevel:Default=Warning", "--data=" + dataFolder }, testControls, urls: $"http://127.0.0.1:{port}", keepAlive,
            caps ?? new ConnectionCaps(1024, 1000, 1000), store);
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
