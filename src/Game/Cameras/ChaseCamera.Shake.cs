using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Cameras;

// Disturbances on top of the chase and helmet poses: the ride's shake, the impact kick and the
// concussion sway. On the game clock, so a paused game holds them still.
public sealed partial class ChaseCamera
{
    Rigidbody? concussedBody;
    IChaseBike? concussedBike;

    /// <summary>The amplitude of the last frame's shake and kick, m (0 when none was applied).</summary>
    public float ShakeAmplitude { get; private set; }

    /// <summary>
    /// Adds the disturbances to the pose the view just set. A view that eases from its last pose
    /// (not fresh) already holds them while the clock stands still: adding them again would drift.
    /// </summary>
    void ApplyShake(float scale, bool fresh)
    {
        float dt = Time.DeltaTime;
        if (!fresh && dt <= 0f) return;
        kick = MathX.MoveTowards(kick, 0f, kickDecay * MathF.Max(kick, 0.2f) * dt);
        var t = Transform;
        Vector3 right = t.Right, up = t.Up;
        float time = (float)Time.Now;
        float amp = (continuousShake + kick * 0.12f) * scale;
        ShakeAmplitude = 0f;
        if (amp > 0.0005f)
        {
            ShakeAmplitude = amp;
            float a = time * 23f;
            t.Position += right * (amp * (2f * Perlin.Noise(a, 0.3f) - 1f)) + up * (amp * (2f * Perlin.Noise(0.7f, a) - 1f));
            t.Rotation *= MathX.AngleAxis(amp * (Perlin.Noise(0.7f * a, 5f) - 0.5f) * 40f, Vector3.UnitZ);
        }
        if (concussion && Alive(target) is { } body)
        {
            if (concussedBody != body)
            {
                concussedBody = body;
                concussedBike = body.GetComponent<IChaseBike>();
            }
            float pain = concussedBike?.Pain ?? 0f;
            float a = time * 0.9f;
            float amp2 = (pain * 0.05f + 0.015f) * scale;
            t.Position += right * (amp2 * (2f * Perlin.Noise(a, 11f) - 1f)) + up * (amp2 * (2f * Perlin.Noise(13f, a) - 1f) * 0.6f);
            // the sway's roll is not scaled down in the helmet view
            t.Rotation *= MathX.AngleAxis((pain * 10f + 3f) * (Perlin.Noise(0.6f * a, 17f) - 0.5f), Vector3.UnitZ);
        }
    }
}
