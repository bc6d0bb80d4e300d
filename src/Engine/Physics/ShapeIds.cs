using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// Shapes made on several threads draw their ids in whatever order the threads ran, and the broad
/// phase keeps its pairs, and so the order contacts are solved in, by those ids: a ride over them
/// came out a little different each run. The ids drawn are handed back out as one thread would
/// have drawn them: in list order, a wrapped shape just before its wrapper.
/// </summary>
internal static class ShapeIds
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong IdOf(Shape shape);

    /// <summary>Renumbers <paramref name="shapes"/>[from..].</summary>
    public static void InListOrder(List<RigidBodyShape> shapes, int from = 0)
    {
        var ids = new List<ulong>(shapes.Count - from);
        for (int i = from; i < shapes.Count; i++) Collect(shapes[i], ids);
        if (ids.Count < 2) return;
        ids.Sort();
        int k = 0;
        for (int i = from; i < shapes.Count; i++) Give(shapes[i], ids, ref k);
    }

    /// <summary>Renumbers the shapes of the kept colliders, taken in the colliders' order.</summary>
    public static void InListOrder(Collider[] colliders, bool[] keep)
    {
        int n = 0;
        for (int i = 0; i < colliders.Length; i++) if (keep[i]) n += colliders[i].shapes.Count;
        var ids = new List<ulong>(n);
        for (int i = 0; i < colliders.Length; i++)
            if (keep[i]) foreach (var s in colliders[i].shapes) Collect(s, ids);
        if (ids.Count < 2) return;
        ids.Sort();
        int k = 0;
        for (int i = 0; i < colliders.Length; i++)
            if (keep[i]) foreach (var s in colliders[i].shapes) Give(s, ids, ref k);
    }

    static void Collect(Shape s, List<ulong> ids)
    {
        if (s is TransformedShape t) Collect(t.OriginalShape, ids);
        ids.Add(s.ShapeId);
    }

    static void Give(Shape s, List<ulong> ids, ref int k)
    {
        if (s is TransformedShape t) Give(t.OriginalShape, ids, ref k);
        IdOf(s) = ids[k++];
    }
}
