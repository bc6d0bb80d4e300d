using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>The sides of a contact report as the physics types they are. The report itself lives in
/// the core, whose components receive it; the core cannot name colliders or bodies.</summary>
public static class CollisionSides
{
    extension(Collision c)
    {
        /// <summary>The other side's collider.</summary>
        public Collider? Other
        {
            get => (Collider?)c.other;
            set => c.other = value;
        }

        /// <summary>The other side's body, or none for static geometry.</summary>
        public Rigidbody? OtherBody
        {
            get => (Rigidbody?)c.otherBody;
            set => c.otherBody = value;
        }

        /// <summary>This body's collider that touches (the first one found when several do).</summary>
        public Collider? ThisCollider
        {
            get => (Collider?)c.thisCollider;
            set => c.thisCollider = value;
        }
    }
}
