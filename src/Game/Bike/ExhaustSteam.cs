/*
 * Emits cold-weather puffs by hand into a particle system of its own. Start builds that system
 * with its automatic emission at zero; Update adds Rate times the frame time to an accumulator and
 * emits one puff for each whole unit in it. Without the dust material the component switches
 * itself off. OnDestroy leaves the system to end through its own stop action.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>White vapour puffed from the silencer in cold weather; the puffs stay where they were let out.</summary>
public sealed class ExhaustSteam : Component
{
    /// <summary>The silencer's outlet in bike space.</summary>
    public Vector3 outlet = new(0.16f, 0.66f, -0.9f);

    BikeController? bike;
    ParticleSystem? steam;
    readonly EmitParams emit = new();
    float accumulator;

    public ParticleSystem? Steam => steam;

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        var mat = Resources.Load<Material>("Materials/Dust");
        if (mat == null) { Enabled = false; return; }
        var o = new SceneObject("ExhaustSteam");
        var ps = o.AddComponent<ParticleSystem>();
        // Kept stopped while it is set up and started at the end; after that it only moves and
        // fades what Update emits.
        ps.PlayOnAwake = false;
        ps.Stop(true);
        ps.Loop = true;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartSpeed = 0f;
        ps.StartRotation = new MinMax(0f, 360f);
        ps.GravityModifier = -0.04f;
        ps.MaxParticles = 600;
        ps.EmissionRate = 0f;
        ps.Shape = ParticleShape.Point;
        ps.SizeOverLifetime = Curve.EaseInOut(0.4f, 4f);
        ps.ColorOverLifetime = new Gradient([(0f, Color.White)], [(0f, 0.5f), (0.35f, 0.32f), (1f, 0f)]);
        ps.RotationOverLifetime = new MinMax(-0.8f * MathX.Rad2Deg, 0.8f * MathX.Rad2Deg);
        ps.SpeedLimit = 0.8f;
        ps.LimitDampen = 0.25f;
        ps.ShadowMode = ShadowMode.Off;
        ps.SortMode = ParticleSortMode.Distance;
        ps.Material = mat;
        ps.Play();
        steam = ps;
    }

    protected override void OnDestroy()
    {
        if (steam == null || steam.IsDestroyed) return;
        // the puffs already out live their time after the bike
        steam.StopAction = ParticleStopAction.Destroy;
        steam.Stop();
    }

    /// <summary>Puffs a second: 14 idling, 44 at full throttle, a quarter of that from 6 m/s.</summary>
    public static float Rate(float throttle, float speed) => (14f + 30f * MathX.Clamp01(throttle)) * SlowFactor(speed);

    /// <summary>
    /// Gives 1 at rest, 0.625 at 3 m/s and 0.25 from 6 m/s on. Update uses it again for lifetime
    /// and opacity, so the vapour thins with speed.
    /// </summary>
    static float SlowFactor(float speed) => 1f - 0.75f * MathX.Clamp01(speed / 6f);

    protected override void Update()
    {
        if (steam == null || bike == null) return;
        // Clearing the remainder keeps a part of a puff from one cold spell from counting in the
        // next.
        if (WeatherHook.Current is not { Cold: true }) { accumulator = 0f; return; }
        float thr = MathX.Clamp01(bike.Throttle), slowF = SlowFactor(bike.Speed);
        accumulator += Time.DeltaTime * Rate(thr, bike.Speed) * GraphicsQuality.ParticleScale;
        if (accumulator < 1f) return;
        var o = Transform.TransformPoint(outlet);
        var f = Transform.Forward;
        // Puffs take on 60 % of the body's velocity, and none in a replay or without a body.
        var baseV = bike.Replaying || bike.Body == null ? Vector3.Zero : 0.6f * bike.Body.Velocity;
        // Idling at 60 frames a second with a particle scale of 1 adds about 0.23 a frame, so the
        // fifth frame lets out a puff and the rest carries over. A long frame lets out several.
        while (accumulator >= 1f)
        {
            accumulator -= 1f;
            emit.Position = o + EffectRandom.InsideSphere() * 0.03f;
            emit.Velocity = baseV - f * EffectRandom.Range(0.8f, 2.2f) * (thr + 0.5f) + Vector3.UnitY * EffectRandom.Range(0.1f, 0.5f)
                + EffectRandom.InsideSphere() * 0.25f;
            emit.StartSize = (0.8f + 0.5f * thr) * EffectRandom.Range(0.18f, 0.3f);
            emit.StartLifetime = (0.5f + 0.5f * slowF) * EffectRandom.Range(0.8f, 1.8f);
            Color32 c = new Color(0.9f, 0.91f, 0.93f, 0.4f + 0.4f * slowF);
            emit.StartColor = (Color)c;
            steam.Emit(emit, 1);
        }
    }
}
