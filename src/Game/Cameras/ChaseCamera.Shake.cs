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

    Vector3 shakeApplied;
    Quaternion shakeRollApplied = Quaternion.Identity;
    long shakeFrame = -2;

    /// <summary>
    /// Takes last frame's disturbances off again before a view eases from its own pose: left in,
    /// they would add up frame after frame (a slow sway rolling far past its size, a paused kick drifting).
    /// </summary>
    void RemoveShake()
    {
        if (shakeFrame != Time.FrameCount - 1) return;
        var t = Transform;
        t.SetPositionAndRotation(t.Position - shakeApplied, t.Rotation * Quaternion.Inverse(shakeRollApplied));
    }

    void ApplyShake(float scale)
    {
        float dt = Time.DeltaTime;
        kick = MathX.MoveTowards(kick, 0f, kickDecay * MathF.Max(kick, 0.2f) * dt);
        var t = Transform;
        Vector3 right = t.Right, up = t.Up;
        var startPos = t.Position;
        var startRot = t.Rotation;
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
        shakeApplied = t.Position - startPos;
        shakeRollApplied = Quaternion.Inverse(startRot) * t.Rotation;
        shakeFrame = Time.FrameCount;
    }
}
