using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

/// <summary>
/// Ties a placed prop to its obstacle, so an editing tool can turn a prop moved by hand back into
/// the obstacle's hand-placement values.
/// </summary>
public sealed class PropHandle : Component
{
    public MountainTrack? track;
    public int sectionIndex, obstacleIndex;
    public float distance;
    /// <summary>The fir crown shown above the prop, if any.</summary>
    public SceneObject? crown;

    public void Bind(MountainTrack owner, int section, int obstacle, float at)
    {
        track = owner;
        sectionIndex = section;
        obstacleIndex = obstacle;
        distance = at;
    }

    /// <summary>The hand-placement values that put the prop where it stands now.</summary>
    public void ToSpec(out Vector3 offset, out Vector3 rotation, out float scale)
    {
        Vector3 origin = Vector3.Zero;
        var frame = Quaternion.Identity;
        track?.PropFrame(distance, out origin, out frame);
        var inverse = Quaternion.Inverse(frame);
        offset = Vector3.Transform(Transform.Position - origin, inverse);
        var e = MathX.ToEuler(inverse * Transform.Rotation);
        rotation = new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
        scale = Transform.LocalScale.X;
    }

    /// <summary>An angle of [0, 360) into (−180, 180], to a tenth of a degree.</summary>
    public static float Wrap(float a) => MathF.Round(a > 180f ? a - 360f : a, 1, MidpointRounding.ToEven);
}
