/*
 * Turns the solver's contacts into enter, stay and exit callbacks, with one ContactState per body
 * and touched collider kept from step to step. For each body with a listener, ReportContacts has
 * Gather rebuild the reports, then compares Seen (this step) with Touching (before it) to choose
 * the callback, and Dispatch delivers it. States whose touch has ended go to a spare stack, from
 * which StateFor takes them again.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>What one body knows of its touch with one other collider.</summary>
internal sealed class ContactState
{
    public Collider Other = null!;
    /// <summary>
    /// Touching lasts from the enter callback to the exit one; Seen holds for a single step and is
    /// reset by Gather.
    /// </summary>
    public bool Touching, Seen;
    /// <summary>
    /// Refilled in place every step, so a listener that wants values for later must copy them.
    /// </summary>
    public readonly Collision Report = new();
}

public sealed partial class PhysicsWorld
{
    /// <summary>How far apart a contact point may be and still count as touching.</summary>
    const float TouchSlop = 0.005f;

    /// <summary>After the solver: enter, stay and exit for bodies whose object has a component listening.</summary>
    void ReportContacts()
    {
        // callbacks may take bodies out of the world (shifting the list) or bring new ones: go
        // through the bodies of this step, skipping those that left
        reporting.Clear();
        reporting.AddRange(bodies);
        for (int i = 0; i < reporting.Count; i++)
        {
            var rb = reporting[i];
            if (rb.body == null) continue;
            if (!HasListener(rb.SceneObject))
            {
                // No exit is sent here. If a listener becomes active while the touch goes on, the
                // next report is an enter.
                rb.contactStates.Clear();
                continue;
            }
            Gather(rb);
            var states = rb.contactStates;
            for (int k = 0; k < states.Count; k++)
            {
                var st = states[k];
                if (st.Seen)
                {
                    // A touch present in steps 1 and 2 and gone in step 3 gives enter, stay, exit.
                    bool entering = !st.Touching;
                    st.Touching = true;
                    Dispatch(rb, st.Report, entering ? 0 : 1);
                }
                else if (st.Touching)
                {
                    // Gather has already zeroed normal and point, while the colliders and relative
                    // velocity remain from the last touching step, so the exit report still tells
                    // what was left.
                    st.Touching = false;
                    st.Report.Impulse = Vector3.Zero;
                    st.Report.ContactCount = 0;
                    Dispatch(rb, st.Report, 2);
                }
            }
            // a body may have been removed by a callback
            if (rb.body == null) continue;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int k = states.Count - 1; k >= 0; k--)
                if (!states[k].Touching) { spareStates.Push(states[k]); states.RemoveAt(k); }
        }
        reporting.Clear();
    }

    readonly Stack<ContactState> spareStates = new();
    readonly List<Rigidbody> reporting = new();

    /// <summary>
    /// Uses the same test as Dispatch, so contacts are gathered only for objects where some
    /// component would be called.
    /// </summary>
    static bool HasListener(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].traits.Collision && list[i].IsActiveAndEnabled) return true;
        return false;
    }

    void Gather(Rigidbody rb)
    {
        var states = rb.contactStates;
        for (int k = 0; k < states.Count; k++)
        {
            var r = states[k].Report;
            states[k].Seen = false;
            r.ContactCount = 0; r.Impulse = Vector3.Zero; r.Normal = Vector3.Zero; r.Point = Vector3.Zero;
        }
        var body = rb.body!;
        foreach (var arbiter in body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // The body may be on either side of the pair; this flag picks its own shape key,
            // contact point and normal sign.
            bool first = arbiter.Body1 == body;
            ulong mine = first ? cd.Key.Key1 : cd.Key.Key2, theirs = first ? cd.Key.Key2 : cd.Key.Key1;
            if (!colliderOfShape.TryGetValue(theirs, out var other) || !colliderOfShape.TryGetValue(mine, out var own)) continue;
            var b1 = arbiter.Body1; var b2 = arbiter.Body2;
            ContactState? st = null;
            for (int n = 0; n < 4; n++)
            {
                uint bit = 1u << n;
                if ((cd.UsageMask & bit) == 0) continue;
                ref var c = ref n == 0 ? ref cd.Contact0 : ref n == 1 ? ref cd.Contact1 : ref n == 2 ? ref cd.Contact2 : ref cd.Contact3;
                var p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
                var p2 = (Vector3)b2.Position + (Vector3)c.RelativePosition2;
                var normal = (Vector3)c.Normal; // from body 1 toward body 2
                // With normal (0, 1, 0), p1 at height 0.02 and p2 at 0 this gives 0.02, an
                // overlap; p1 at -0.01 gives -0.01, beyond the slop, so it counts only if it
                // carries an impulse.
                float separation = Vector3.Dot(p1 - p2, normal); // > 0: overlapping
                float impulse = c.Impulse;
                if (impulse <= 0 && separation < -TouchSlop) continue; // still apart (speculative)
                var toward = first ? -normal : normal;
                st ??= StateFor(rb, other);
                var r = st.Report;
                // Several arbiters can lead to the same collider, as with the triangles of a mesh;
                // the first accepted contact names the colliders and the rest only add to the
                // sums.
                if (!st.Seen)
                {
                    st.Seen = true;
                    r.Other = other;
                    r.OtherBody = other.AttachedRigidbody;
                    r.ThisCollider = own;
                }
                // An impulse of 2 with 4 substeps adds 8. Contacts that no longer fit in the list
                // below still count here.
                r.Impulse += toward * MathF.Max(0, impulse) * World.SubstepCount;
                var point = first ? p1 : p2;
                if (r.ContactCount < Collision.MaxContacts)
                    r.contacts[r.ContactCount++] = new ContactPoint { Point = point, Normal = toward, Depth = separation };
            }
        }
        for (int k = 0; k < states.Count; k++)
        {
            var st = states[k];
            if (!st.Seen) continue;
            var r = st.Report;
            var n = Vector3.Zero; var p = Vector3.Zero;
            // The normal is the direction of the summed contact normals and the point is their
            // mean position.
            for (int c = 0; c < r.ContactCount; c++) { n += r.contacts[c].Normal; p += r.contacts[c].Point; }
            r.Normal = MathX.NormalizeSafe(n);
            r.Point = r.ContactCount > 0 ? p / r.ContactCount : Vector3.Zero;
            var otherBody = r.OtherBody;
            var otherVel = otherBody != null ? otherBody.GetPointVelocity(r.Point) : Vector3.Zero;
            r.RelativeVelocity = rb.GetPointVelocity(r.Point) - otherVel;
        }
    }

    ContactState StateFor(Rigidbody rb, Collider other)
    {
        var states = rb.contactStates;
        for (int k = 0; k < states.Count; k++)
            if (states[k].Other == other) return states[k];
        var st = spareStates.Count > 0 ? spareStates.Pop() : new ContactState();
        // A recycled state must start with both flags false: Touching so that the first callback
        // is an enter, Seen so that Gather fills in the colliders.
        st.Other = other; st.Touching = false; st.Seen = false;
        st.Report.ContactCount = 0; st.Report.Impulse = Vector3.Zero;
        states.Add(st);
        return st;
    }

    /// <summary>
    /// kind is 0 for enter, 1 for stay and 2 for exit.
    /// </summary>
    static void Dispatch(Rigidbody rb, Collision report, int kind)
    {
        var list = rb.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Checked again for each component, since an earlier callback may have disabled this
            // one.
            if (!c.traits.Collision || !c.IsActiveAndEnabled) continue;
            // Caught per component, so one that throws does not keep the others from their
            // callback.
            try
            {
                if (kind == 0) c.CallCollisionEnter(report);
                else if (kind == 1) c.CallCollisionStay(report);
                else c.CallCollisionExit(report);
            }
            catch (Exception e) { Log.Exception(c.GetType().Name, e); }
        }
    }
}
