using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Server;

/// <summary>Builds the game server, for the command line and for tests in-process.</summary>
public static class ServerHost
{
    public const string DefaultUrls = "http://127.0.0.1:5170";

    /// <summary>How often an idle socket is pinged, and how long its pong may take.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(30);

    /// <summary>The server app. Loopback only unless --urls says otherwise.</summary>
    public static WebApplication Build(string[] args, bool testControls = false, string? urls = null, TimeSpan? keepAlive = null,
        ConnectionCaps? caps = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.WebHost.UseUrls(urls ?? builder.Configuration["urls"] ?? DefaultUrls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentUpgradedConnections = 10000);
        // one line per request is too much for a game server
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton<GhostRooms>();
        builder.Services.AddSingleton(caps ?? new ConnectionCaps());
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
        app.Map("/ws", (HttpContext http) => GhostConnection.Accept(http, rooms, socketCaps, controls, log));
        return app;
    }

    /// <summary>
    /// Starts the server on a loopback port (0: any free one), by default with the test controls and
    /// with socket caps loose enough for a test run's many clients from one address.
    /// </summary>
    public static async Task<RunningServer> StartAsync(int port = 0, bool testControls = true, TimeSpan? keepAlive = null,
        ConnectionCaps? caps = null)
    {
        var app = Build(new[] { "--Logging:LogLevel:Default=Warning" }, testControls, urls: $"http://127.0.0.1:{port}", keepAlive,
            caps ?? new ConnectionCaps(1024, 1000, 1000));
        await app.StartAsync();
        var url = app.Urls.First();
        return new RunningServer(app, new Uri(url));
    }
}

/// <summary>A server started by <see cref="ServerHost.StartAsync"/>.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri http)
    {
        this.app = app;
        Http = http;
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
    public ConnectionCaps Caps { get; }
    readonly GhostTestControls? controls;

    public GhostTestControls Controls => controls ?? throw new InvalidOperationException("started without test controls");

    public string RoomUrl(string room, string session) => $"{Ws}/ws?room={room}&v=1&c={session}";

    public async ValueTask DisposeAsync()
    {
        controls?.AbortAll();
        try { await app.StopAsync(TimeSpan.FromSeconds(3)); } catch { }
        await app.DisposeAsync();
    }
}
