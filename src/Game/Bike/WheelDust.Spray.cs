/*
 * Emits water droplets and throws clods at the camera. Droplets are counted in accumulators that
 * gather fractional amounts over frames and emit one particle for each whole unit. Update runs
 * HelmetRoost first and later calls EmitSpray for the tyres, while WaterSplash is a public entry
 * for other code. HelmetRoost fills a chance over time and, when it is full, may call
 * ThrowAtCamera, which queues lens splats that LateUpdate delivers on landing. The droplets share
 * the emit record with the dust and clods, so a value set here stays until it is overwritten.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

// Water off the tyres and river droplets, and the roost flung at the goggles in the helmet view.
public sealed partial class WheelDust
{
    static readonly Color SprayColor = new(0.72f, 0.74f, 0.75f, 1f);

    /// <summary>About count droplets at a point, thrown along dir and spread both ways along side.</summary>
    public void WaterSplash(Vector3 at, Vector3 dir, Vector3 side, float count, Color color)
    {
        if (spray == null) return;
        // The fraction is carried over: a count of 2.6 at scale 1 gives two droplets now and
        // leaves 0.6 for the next call.
        waterAccumulator += count * GraphicsQuality.ParticleScale;
        // Near the system's limit of 3000 the debt is cut to 2, so a crowded system is not handed
        // a backlog.
        if (spray.ParticleCount >= 2401) waterAccumulator = MathF.Min(waterAccumulator, 2f);
        float len = side.Length();
        var n = len > 0.00001f ? side / len : Vector3.Zero;
        while (waterAccumulator >= 1f)
        {
            waterAccumulator -= 1f;
            float sigma = EffectRandom.Value < 0.5f ? -1f : 1f;
            // The offset uses the unit vector n, in fixed distances, while the velocity below uses
            // side itself, so the length of side sets how fast the droplets part.
            emit.Position = at + n * sigma * EffectRandom.Range(0.05f, 0.25f) + 0.08f * EffectRandom.InsideSphere();
            emit.Velocity = dir * EffectRandom.Range(0.4f, 1.1f) + side * sigma * EffectRandom.Range(0.3f, 1f)
                + Vector3.UnitY * EffectRandom.Range(0.5f, 2f) + 0.7f * EffectRandom.InsideSphere();
            emit.StartColor = color * EffectRandom.Range(0.85f, 1.1f);
            emit.StartSize = EffectRandom.Range(0.025f, 0.08f);
            emit.StartLifetime = EffectRandom.Range(0.5f, 1.1f);
            spray.Emit(emit, 1);
        }
    }

    void EmitSpray(Vector3 contact, Vector3 back, Vector3 push, float amount)
    {
        // Here amount is a rate per second: 140 at 60 frames a second and scale 1 owes about 2.3
        // droplets. Both tyres share this accumulator, so a fraction left by the rear goes to the
        // front.
        sprayAccumulator += Time.DeltaTime * amount * GraphicsQuality.ParticleScale;
        var right = Transform.Right;
        var up = Vector3.UnitY;
        while (sprayAccumulator >= 1f)
        {
            sprayAccumulator -= 1f;
            emit.Position = contact + back * EffectRandom.Range(0.05f, 0.3f) + up * EffectRandom.Range(0.03f, 0.2f)
                + right * EffectRandom.Range(-0.12f, 0.12f);
            emit.Velocity = EffectRandom.Range(0.5f, 1f) * (EffectRandom.Range(3f, 8f) * back + EffectRandom.Range(1.5f, 4.5f) * up)
                + EffectRandom.Range(-1.4f, 1.4f) * right + EffectRandom.Range(0.5f, 1.3f) * push;
            emit.StartColor = Clamp1(SprayColor * EffectRandom.Range(0.85f, 1.1f));
            emit.StartSize = EffectRandom.Range(0.012f, 0.035f);
            emit.StartLifetime = EffectRandom.Range(0.4f, 0.9f);
            // The caller has already checked that spray exists.
            spray!.Emit(emit, 1);
        }
    }

    /// <summary>How fast the roost chance fills from the front tyre in the close helmet view.</summary>
    public static float FrontRoostRate(float drag, float wet, float speed, float spin) =>
        (drag > 2f ? 1f : 0.4f) * (0.8f * wet * MathX.Clamp01(speed / 15f) + MathX.Clamp01(0.5f * spin)) * 0.25f;

    void HelmetRoost()
    {
        var lens = RideEffects.Lens;
        // Leaving the helmet view empties the chance; the later returns, such as a wheel in the
        // air, only pause it.
        if (lens == null || !lens.HelmetView || GraphicsQuality.Low) { roostChance = 0f; return; }
        if (CameraPosition(out var cam) is not { } q || cam == null || bike?.Front == null || bike.Rear == null) return;
        float w = Wet, s = MathX.Clamp01(bike.Speed / 15f), rate;
        BikeWheel wheel;
        // A camera within 2 m of the bike gets clods from the front tyre; one further off gets
        // them from the rear.
        if (Vector3.Distance(q, Transform.Position) <= 2f)
        {
            wheel = bike.Front;
            if (!wheel.Grounded || bike.Replaying) return;
            // In full wet at 15 m/s with a spin of 2 and drag above 2 this is 0.45 a second, so
            // the chance fills in about 2.2 s.
            rate = FrontRoostRate(wheel.Surface.Drag, w, bike.Speed, Spin(wheel));
        }
        else
        {
            wheel = bike.Rear;
            if (!wheel.Grounded) return;
            var d = q - wheel.ContactPoint;
            float m = d.Length();
            // The camera must be within 14 m of the contact and no more than 60 degrees off
            // straight behind.
            if (m > 14f || Vector3.Dot(-Transform.Forward, d / MathF.Max(m, 0.01f)) < 0.5f) return;
            rate = (w + 0.5f) * s * (1f - m / 14f) * 0.6f;
        }
        roostChance += rate * Time.DeltaTime;
        if (roostChance < 1f) return;
        roostChance = 0f;
        // Half of the filled chances throw nothing, which breaks up the rhythm.
        if (EffectRandom.Value > 0.5f) return;
        var sc = wheel.Surface.Color;
        var c = Color.Lerp(sc, ClodTint, 0.35f) * 1.15f;
        c = Color.Lerp(c, c * 0.55f, w).WithAlpha(1f);
        ThrowAtCamera(wheel.ContactPoint + 0.15f * Vector3.UnitY, cam, c, Random.Shared.Next(1, 4));
    }

    /// <summary>Clods lobbed from a point to land just in front of the camera; near the middle a few splat.</summary>
    internal void ThrowAtCamera(Vector3 from, Transform cam, Color color, int count)
    {
        // Made at the first throw; without a dust material it stays null and nothing is thrown.
        if (nearClods == null && dustMaterial != null) nearClods = CreateNearClods(DebrisMaterial(dustMaterial));
        if (nearClods == null || count <= 0) return;
        for (int i = 0; i < count; i++)
        {
            float tau = EffectRandom.Range(0.16f, 0.3f);
            var disc = EffectRandom.InsideDisc();
            // The disc gives just a direction; the distance is drawn apart, so no clod is aimed
            // closer than 0.12 to the view's middle.
            var delta = disc.LengthSquared() > 1e-12f ? Vector2.Normalize(disc) : Vector2.UnitX;
            float rho = EffectRandom.Range(0.12f, 0.7f);
            var aim = cam.Position + 0.15f * cam.Forward + rho * (delta.X * cam.Right + delta.Y * cam.Up);
            // a fresh record each: the shared one carries the dust's values
            clodEmit.Reset();
            clodEmit.Position = from;
            // The lift cancels gravity's drop over the flight: with tau 0.2 it adds 0.98 m/s,
            // worth the 0.196 m that gravity takes, so the clod reaches aim after tau.
            clodEmit.Velocity = (aim - from) / tau + Vector3.UnitY * 4.905f * tau;
            clodEmit.StartColor = color * EffectRandom.Range(0.8f, 1.05f);
            clodEmit.StartSize = EffectRandom.Range(0.05f, 0.1f);
            clodEmit.StartLifetime = 2.2f * tau;
            nearClods.Emit(clodEmit, 1);
            // The splat is timed to the clod's arrival and waits in the list until then.
            if (rho < 0.25f && EffectRandom.Value < 0.6f)
                pendingSplats.Add(new Splat(Time.Now + tau, color, EffectRandom.Range(0.035f, 0.06f)));
        }
    }
}
