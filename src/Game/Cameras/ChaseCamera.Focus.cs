using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Cameras;

// The close-up circling a point of the rider's body during the X-ray; in real time, as the game
// nearly stands still meanwhile.
public sealed partial class ChaseCamera
{
    void FocusView()
    {
        var f = focus!();
        if (!Finite(f)) return;
        float rdt = Time.UnscaledDeltaTime;
        var t = Transform;
        focusDir = MathX.Rotate(MathX.AngleAxis(16f * rdt, Vector3.UnitY), focusDir);
        var w = f + focusDir * focusDistance;
        if (CastWorld(w + Vector3.UnitY * 5f, 0f, -Vector3.UnitY, 10f, out var ground) && w.Y < ground.Point.Y + 0.22f)
            w.Y = ground.Point.Y + 0.22f;
        var toW = w - f;
        float reach = toW.Length();
        if (reach > 1e-4f && CastWorld(f, 0.08f, toW / reach, reach, out var hit))
            w = f + toW / reach * MathF.Max(hit.Distance - 0.1f, 0.45f);

        var pos = Ease(t.Position, w, 9f, rdt);
        t.SetPositionAndRotation(pos, MathX.Slerp(t.Rotation, Look(pos, f), Factor(10f, rdt)));
        if (Cam is { } c && fovBase > 0) c.FieldOfView = Ease(c.FieldOfView, 0.75f * fovBase, 6f, rdt);
        velocity = Vector3.Zero;
    }
}
