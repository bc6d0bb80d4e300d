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
        var order = new List<Shape>(shapes.Count - from);
        for (int i = from; i < shapes.Count; i++) Flatten(shapes[i], order);
        Renumber(order);
    }

    /// <summary>Renumbers the shapes of the kept colliders, taken in the colliders' order.</summary>
    public static void InListOrder(Collider[] colliders, bool[] keep)
    {
        var order = new List<Shape>();
        for (int i = 0; i < colliders.Length; i++)
            if (keep[i]) foreach (var s in colliders[i].shapes) Flatten(s, order);
        Renumber(order);
    }

    static void Flatten(Shape s, List<Shape> order)
    {
        if (s is TransformedShape t) Flatten(t.OriginalShape, order);
        order.Add(s);
    }

    // the same ids, smallest first in the list's order
    static void Renumber(List<Shape> order)
    {
        if (order.Count < 2) return;
        var ids = new ulong[order.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = order[i].ShapeId;
        Array.Sort(ids);
        for (int i = 0; i < ids.Length; i++) IdOf(order[i]) = ids[i];
    }
}
