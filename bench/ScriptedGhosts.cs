using System.Diagnostics;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Game;
using Tarnhollow.Protocol;
using Tarnhollow.Server;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Bench;

/// <summary>
/// Other riders for a measured ride: the server in-process on loopback, and peers in the
/// mountain's room that ride up the centre line at a steady pace, a few metres apart, sending
/// three frames four times a second as the game does.
/// </summary>
public sealed class ScriptedGhosts : IAsyncDisposable
{
    const float Pace = 7f, Spacing = 6f, StartAhead = 10f, BatchSeconds = 0.25f;

    readonly RunningServer server;
    readonly List<FakePeer> peers = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly BikeConfig config = new();
    double nextBatch;

    ScriptedGhosts(RunningServer server) => this.server = server;

    /// <summary>Starts the server and points the game at it; call before the game is built.</summary>
    public static async Task<ScriptedGhosts> StartAsync()
    {
        var server = await ServerHost.StartAsync(0);
        Environment.SetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable, server.Ws);
        return new ScriptedGhosts(server);
    }

    /// <summary>Puts n peers into the room of a mountain, in assorted bikes and liveries.</summary>
    public void Join(string mountainId, int n)
    {
        var room = Tarnhollow.Net.Ghosts.RoomOf(mountainId)!;
        for (int i = 0; i < n; i++)
        {
            var bike = BikeCatalog.All[(i + 2) % BikeCatalog.All.Count].Id;
            peers.Add(server.Controls.AddFakePeer(room, "Ghost" + (i + 1), bike, livery: (i * 3 + 1) % 9, helmet: i % 8, jacket: i % 9, gloves: i % 7));
        }
    }

    /// <summary>Called every rendered frame: sends each peer's next batch when it is due.</summary>
    public void Tick(GameBootstrap game)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now < nextBatch || game.Track == null) return;
        nextBatch = now + BatchSeconds;
        var frames = new List<ReplayFrame>(3);
        for (int k = 0; k < peers.Count; k++)
        {
            frames.Clear();
            for (int i = 0; i < 3; i++)
            {
                float t = (float)(now - BatchSeconds + (i + 1) * BatchSeconds / 3);
                float d = StartAhead + k * Spacing + Pace * t;
                if (game.Track.TotalLength > 0) d %= Math.Max(1f, game.Track.TotalLength - 20f);
                game.Track.GetPose(d, out var p, out var q);
                frames.Add(new ReplayFrame
                {
                    time = t,
                    position = RunManager.SpawnPosition(config, p, q),
                    rotation = q,
                    rpm = 6000,
                    speed = Pace,
                    throttle = 0.6f,
                    front = new ReplayWheel { spin = t * 400f % 360f, grounded = true },
                    rear = new ReplayWheel { spin = t * 400f % 360f, grounded = true },
                });
            }
            peers[k].Send(GhostProtocol.Frames(frames));
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in peers) p.Leave();
        await server.DisposeAsync();
    }
}
