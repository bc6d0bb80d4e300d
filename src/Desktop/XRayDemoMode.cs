using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.Desktop;

/// <summary>
/// --xray-demo PART: the practice slope ridden by the auto rider, the bike thrown over after a
/// second so the rider crashes, then the injury X-ray of that body part.
/// </summary>
internal static class XRayDemoMode
{
    public static readonly string[] Parts = Enum.GetNames<BodyPart>().Select(n => n.ToLowerInvariant()).ToArray();

    public static void Setup(Scene scene, IHost host, Options o)
    {
        o.AutoRide = false;
        var game = GameMode.Setup(scene, host, o);
        var demo = game.AddComponent<XRayDemo>();
        var name = o.Values.GetValueOrDefault("xray-demo", "collarbone");
        demo.part = Enum.Parse<BodyPart>(name, ignoreCase: true);
    }
}

sealed class XRayDemo : Component
{
    public BodyPart part;
    int stage;
    double at;

    protected override void Update()
    {
        var game = GetComponent<GameBootstrap>()!;
        switch (stage)
        {
            case 0:
                InjuryXRay.Enabled = true;
                game.AutoRideEnabled = true;
                game.Play(null);
                stage = 1;
                break;
            case 1:
                if (game.Run.State != RunState.Riding || game.Run.Bike == null) break;
                at = Time.UnscaledTime + 1.0;
                stage = 2;
                break;
            case 2:
                if (Time.UnscaledTime < at) break;
                // over the bars: a hop and a hard forward roll
                var body = game.Run.Bike!.Body;
                body.Velocity += new Vector3(0f, 3.5f, 0f);
                body.AngularVelocity += game.Run.Bike.Transform.Right * 9f;
                stage = 3;
                break;
            case 3:
                if (game.Run.State != RunState.Crashed) break;
                Log.Info($"[XRayDemo] crash: {game.Run.CrashReason} at frame {Time.FrameCount}, {Time.UnscaledTime:0.00} s; X-ray of {part}");
                game.ShowInjury(part);
                stage = 4;
                Enabled = false;
                break;
        }
    }
}
