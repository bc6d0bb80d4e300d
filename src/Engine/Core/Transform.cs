/*
 * Keeps a local pose and derives the world pose from it on demand. Setters store local values and
 * call MarkDirty, which invalidates the caches down the subtree; reading a world value runs
 * EnsureWorld, which refreshes the ancestors first. World setters convert through the parent back
 * into local values. SetParent also keeps the child lists, the scene's root list and the active
 * state of the SceneObject in step.
 */
using System.Numerics;

namespace Tarnhollow.Engine.Core;

/// <summary>Position, rotation and scale in a parent's frame; world values are cached until a change.</summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;

    /// <summary>
    /// While true, the three world fields below are out of date and may only be read after
    /// EnsureWorld.
    /// </summary>
    bool worldDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    public SceneObject SceneObject { get; }
    /// <summary>Bumped on every change of the world pose, for caches of others.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Set for poses another system polls (static colliders): their moves bump <see cref="WatchedMoves"/>.</summary>
    internal bool Watched;

    /// <summary>Counts moves of watched transforms, so a poller with thousands of them can skip a quiet step.</summary>
    internal static int WatchedMoves;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on each write, so rounding from repeated multiplication cannot build up in the
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left. With the
        // parent at 90° about Y and 120° wanted, the local value becomes 30°.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>
    /// Multiplies the local scales per axis up to the root, uncached: 3 under a parent of 2 gives
    /// 6. Rotations between the nodes are left out, so the skew of a rotated child under an uneven
    /// scale does not show here.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>
    /// Writes both fields before one MarkDirty, so the subtree is walked once and Version rises by
    /// one instead of two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 Forward { get => MathX.Rotate(Rotation, Vector3.UnitZ); set => Rotation = MathX.LookRotation(value); }
    public Vector3 Right => MathX.Rotate(Rotation, Vector3.UnitX);
    public Vector3 Up => MathX.Rotate(Rotation, Vector3.UnitY);

    /// <summary>Row-vector matrix: point * LocalToWorld is the world point.</summary>
    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    /// <summary>
    /// A point takes scale, rotation and translation, a direction only rotation, a vector rotation
    /// and scale. For an unrotated node at (10,0,0) with scale 2, (1,0,0) becomes (12,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 TransformDirection(Vector3 d) => MathX.Rotate(Rotation, d);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // through rotation and scale separately: exact for uniform and axis scales
        var local = MathX.Rotate(Quaternion.Inverse(Rotation), p - Position);
        // Scale comes off last, the reverse of the way it was applied: with position 10 and scale
        // 2, world 12 becomes 2, then 1.
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 InverseTransformDirection(Vector3 d) => MathX.Rotate(Quaternion.Inverse(Rotation), d);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var local = MathX.Rotate(Quaternion.Inverse(Rotation), v);
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; 0 keeps infinity and NaN out of the local pose.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    /// <summary>
    /// The delta stands on the left, so it turns about the world axes, not the node's own.
    /// </summary>
    public void Rotate(Quaternion worldDelta) => Rotation = worldDelta * Rotation;
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The climb starts at newParent itself, so parenting a node to itself throws too. It runs
        // before any list is touched; a cycle would make every walk to the root endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Pose, scale and active state depend on the old parent, so they are taken before the link
        // changes.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        // A node without a parent is held by its scene's root list, so a move leaves one list and
        // joins another.
        if (parent != null) parent.children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else SceneObject.Scene.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            if (parent == null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // Chosen so that the product in LossyScale comes out as before: world scale 6
                // under a parent of 2 gives 3.
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values stay, because the same local pose means another world
        // pose under the new parent.
        MarkDirty();
        // Comes last, so callbacks see the finished links and pose.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this name.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public int SiblingIndex => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>
    /// Only edits the list; the child's own parent link stays as it was.
    /// </summary>
    internal void RemoveChildInternal(Transform t) => children.Remove(t);

    void MarkDirty()
    {
        if (!worldDirty)
        {
            worldDirty = true;
            foreach (var c in children) c.MarkDirty();
        }
        else
        {
            // children might hold clean caches while this one is already dirty
            foreach (var c in children) if (!c.worldDirty) c.MarkDirty();
        }
        // Rises on each call, even if a setter stored the value it already had.
        Version++;
        if (Watched) Interlocked.Increment(ref WatchedMoves);
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            localToWorld = MathX.TRS(localPosition, localRotation, localScale);
        }
        else
        {
            // Refreshes the whole chain above through recursion, which also makes parent.Rotation
            // below a plain cached read.
            var pm = parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            // With row vectors the local matrix applies first, so it stands on the left. Under a
            // parent at (10,0,0) with scale 2, local (1,0,0) lands at (12,0,0).
            localToWorld = MathX.TRS(localPosition, localRotation, localScale) * pm;
            worldPosition = Vector3.Transform(localPosition, pm);
        }
        worldDirty = false;
    }
}
