/*
 * Lets the player turn and zoom the view around a slow bike, then gives way to the chase view once
 * it rides off. Step reaches UpdateOrbitInput only when no higher view took the frame, and runs
 * OrbitView in place of ChaseView while orbitBlend is above 0.001. The input step sets yaw, pitch,
 * distance and blend; the view step reads them and mixes the orbit pose with the chase pose.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Cameras;

// Looking round a bike at rest: two fingers or the right mouse button turn, pinch and wheel zoom.
public sealed partial class ChaseCamera
{
    float orbitBlend;
    float orbitYaw = 150f, orbitPitch = 12f, orbitDistance = 3.2f;
    Vector2 lastTwoFingerCenter;
    float lastPinch;
    bool twoFingersLast;

    void UpdateOrbitInput()
    {
        var body = target!;
        float dt = Time.DeltaTime;
        float speed = body.Velocity.Length();
        var drag = Vector2.Zero;
        float zoom = 0f;
        bool active = false, forced = false;

        int pressed = 0;
        Vector2 a = default, b = default;
        if (Pointer.TouchSupported)
        {
            var touches = Pointer.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (!touch.IsPressed) continue;
                if (pressed == 0) b = touch.Position;
                else if (pressed == 1) a = touch.Position;
                pressed++;
            }
        }
        // one finger (or the left button) steers and throttles: only two or more orbit
        if (pressed >= 2)
        {
            var centre = (a + b) * 0.5f;
            float spread = Vector2.Distance(a, b);
            // The first frame of a gesture only stores centre and spread: measured against an
            // older gesture, the view would jump.
            if (twoFingersLast)
            {
                drag = centre - lastTwoFingerCenter;
                // Fingers going from 200 to 250 apart give -0.5, so a distance of 3.2 becomes 2.7.
                zoom = (lastPinch - spread) * 0.01f;
            }
            lastTwoFingerCenter = centre;
            lastPinch = spread;
            twoFingersLast = true;
            active = true;
            forced = pressed > 2;
        }
        else twoFingersLast = false;

        if (Pointer.RightHeld)
        {
            drag += Pointer.MouseDelta;
            active = true;
        }
        zoom += Pointer.Wheel.Y * -0.002f;

        bool slow = speed < orbitMaxSpeed;
        // Three or more fingers orbit at any speed, other input only below orbitMaxSpeed; the
        // wheel alone is enough to start.
        if ((!forced && !slow) || (zoom == 0f && !active))
        {
            // held while the bike stands; moving off glides back to the chase view
            if (!slow) orbitBlend = MathX.MoveTowards(orbitBlend, 0f, dt / orbitReturnTime);
            return;
        }
        // Coming from the chase view, yaw is taken from where the camera stands around the bike,
        // so the orbit opens on that side. A return cut short keeps its angles.
        if (orbitBlend < 0.01f)
        {
            var local = body.Transform.InverseTransformPoint(Transform.Position);
            orbitYaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
            orbitPitch = 12f;
            orbitDistance = 3.2f;
        }
        orbitYaw += orbitSensitivity * drag.X;
        orbitBlend = 1f;
        orbitPitch = MathX.Clamp(orbitPitch - orbitSensitivity * drag.Y, -5f, 70f);
        orbitDistance = MathX.Clamp(orbitDistance + zoom, 1.6f, 7f);
    }

    void OrbitView()
    {
        var t = target!.Transform;
        var pivot = t.Position + t.Up * 0.9f;
        var dir = MathX.Rotate(MathX.AngleAxis(orbitYaw, t.Up) * MathX.AngleAxis(-orbitPitch, t.Right), t.Forward);
        var point = pivot + dir * orbitDistance;
        // Worked out afresh each frame, so the glide back ends on the chase pose of a moving bike.
        Desired(out var chasePoint, out var chaseLook);
        float m = MathX.Smoothstep(orbitBlend);
        Transform.SetPositionAndRotation(Vector3.Lerp(chasePoint, point, m), MathX.Slerp(Look(chasePoint, chaseLook), Look(point, pivot), m));
        KeepClear(Vector3.Lerp(chaseLook, pivot, m));
        velocity = Vector3.Zero;
    }
}
