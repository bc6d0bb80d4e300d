using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// Enters many static shapes into the broad-phase tree at once: each becomes a loose leaf (cheap),
/// then the new leaves are grouped by a top-down binned build in parallel and the result is hung
/// under the old root. Leaf and inner nodes take the same slots the one-by-one insert would have
/// given them, so pair ids, and with them contact order, stay what they were. The only class that
/// reaches into the tree's private state.
/// </summary>
internal sealed class StaticTreeBulk
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    static extern ref int RootOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] NodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AllocateNode")]
    static extern int AllocateNode(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    static extern void OverlapCheckAdd(DynamicTree tree, int index, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    static extern ref PartitionedSet<IDynamicTreeProxy> ProxiesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> ShapesOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    static extern void SetBody(RigidBodyShape shape, RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    static extern float StepDt(Jitter2.World world);

    // the largest box the tree takes (its own check)
    const double LargestArea = 9007000000000000.0;
    const int ParallelShapes = 2048;

    // below this many leaves a subtree is built on the calling thread
    const int ParallelLeaves = 4096;
    const int Bins = 16;

    readonly DynamicTree tree;
    readonly int savedRoot;
    readonly List<int> leaves;
    readonly List<int> inner;

    public StaticTreeBulk(DynamicTree tree, int expected = 0)
    {
        this.tree = tree;
        savedRoot = RootOf(tree);
        leaves = new List<int>(expected);
        inner = new List<int>(expected);
    }

    /// <summary>
    /// Adds shapes to a new static body as <see cref="RigidBody.AddShapes(IEnumerable{RigidBodyShape}, MassInertiaUpdateMode)"/>
    /// would, their boxes found on worker threads; they join the tree's grouping at <see cref="Finish"/>.
    /// </summary>
    public void Add(RigidBody body, List<RigidBodyShape> shapes)
    {
        int n = shapes.Count;
        if (n == 0) return;
        float dt = StepDt(body.World);
        foreach (var s in shapes)
            if (s.RigidBody != null) throw new ArgumentException("Shape cannot be added. Shape already registered elsewhere.", nameof(shapes));
        void Box(int i) { SetBody(shapes[i], body); shapes[i].UpdateWorldBoundingBox(dt); }
        if (n < ParallelShapes) for (int i = 0; i < n; i++) Box(i);
        else Parallel.For(0, (n + ParallelShapes - 1) / ParallelShapes, b =>
        {
            for (int i = b * ParallelShapes, end = Math.Min(n, i + ParallelShapes); i < end; i++) Box(i);
        });
        ref var proxies = ref ProxiesOf(tree);
        var own = ShapesOf(body);
        bool active = body.IsActive;
        for (int i = 0; i < n; i++)
        {
            var s = shapes[i];
            var box = s.WorldBoundingBox;
            double area = box.GetSurfaceArea();
            if (area > LargestArea)
            {
                // as the one-by-one insert fails: the shapes before stay, this and the rest are left out
                for (int j = i; j < n; j++) SetBody(shapes[j], null!);
                throw new ArgumentOutOfRangeException(nameof(shapes), area, "The proxy's bounding box is too large for robust tree optimization.");
            }
            int leaf = AllocateNode(tree);
            NodesOf(tree)[leaf] = new DynamicTree.Node
            {
                Left = -1, Right = -1, Parent = -1, Proxy = s, LeafCount = 1, Height = 0, ExpandedBox = new TreeBox(in box),
            };
            ((IDynamicTreeProxy)s).NodePtr = leaf;
            proxies.Add(s, active);
            own.Add(s);
            leaves.Add(leaf);
            // the slot the one-by-one insert takes for the new parent, right after the leaf's
            if (savedRoot != -1 || leaves.Count > 1) inner.Add(AllocateNode(tree));
        }
    }

    /// <summary>Builds the new leaves' subtree and hangs it under the old root.</summary>
    public void Finish()
    {
        ref int root = ref RootOf(tree);
        root = savedRoot;
        int n = leaves.Count;
        if (n == 0) return;
        var nodes = NodesOf(tree);
        var items = new Item[n];
        for (int i = 0; i < n; i++)
        {
            ref var b = ref nodes[leaves[i]].ExpandedBox;
            items[i] = new Item(leaves[i], (b.Min.X + b.Max.X) * 0.5f, (b.Min.Y + b.Max.Y) * 0.5f, (b.Min.Z + b.Max.Z) * 0.5f);
        }
        var slots = inner.ToArray();
        int sub = Build(nodes, items, slots, 0, n, 0);
        nodes[sub].Parent = -1;
        if (savedRoot == -1) { root = sub; return; }
        int top = slots[n - 1];
        nodes[top] = new DynamicTree.Node { Left = savedRoot, Right = sub, Parent = -1 };
        nodes[savedRoot].Parent = top;
        nodes[sub].Parent = top;
        Refit(nodes, top);
        root = top;
        // moving proxies already in the tree meet the new leaves as the one-by-one insert would have had them
        var proxies = tree.Proxies;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p is RigidBodyShape { RigidBody.MotionType: MotionType.Static }) continue;
            OverlapCheckAdd(tree, sub, p.NodePtr);
        }
    }

    readonly record struct Item(int Node, float X, float Y, float Z);

    static void Refit(DynamicTree.Node[] nodes, int node)
    {
        ref var n = ref nodes[node];
        ref var l = ref nodes[n.Left];
        ref var r = ref nodes[n.Right];
        TreeBox.CreateMerged(in l.ExpandedBox, in r.ExpandedBox, out n.ExpandedBox);
        n.LeafCount = l.LeafCount + r.LeafCount;
        n.Height = 1 + Math.Max(l.Height, r.Height);
    }

    /// <summary>The subtree over items[lo, hi); its hi − lo − 1 inner nodes take the slots from first on, its own the last of them.</summary>
    static int Build(DynamicTree.Node[] nodes, Item[] items, int[] slots, int lo, int hi, int first)
    {
        if (hi - lo == 1) return items[lo].Node;
        int mid = Split(nodes, items, lo, hi);
        int left, right;
        if (hi - lo >= ParallelLeaves) (left, right) = BuildBoth(nodes, items, slots, lo, mid, hi, first);
        else
        {
            left = Build(nodes, items, slots, lo, mid, first);
            right = Build(nodes, items, slots, mid, hi, first + mid - lo - 1);
        }
        int node = slots[first + hi - lo - 2];
        nodes[node] = new DynamicTree.Node { Left = left, Right = right, Parent = -1 };
        nodes[left].Parent = node;
        nodes[right].Parent = node;
        Refit(nodes, node);
        return node;
    }

    // apart from Build, so that only the large subtrees pay for the closure
    static (int, int) BuildBoth(DynamicTree.Node[] nodes, Item[] items, int[] slots, int lo, int mid, int hi, int first)
    {
        int l = 0, r = 0;
        Parallel.Invoke(
            () => l = Build(nodes, items, slots, lo, mid, first),
            () => r = Build(nodes, items, slots, mid, hi, first + mid - lo - 1));
        return (l, r);
    }

    /// <summary>Reorders items[lo, hi) into two non-empty halves by the cheapest binned split of the centres' longest axis; returns where the right half starts.</summary>
    static int Split(DynamicTree.Node[] nodes, Item[] items, int lo, int hi)
    {
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (int i = lo; i < hi; i++)
        {
            var it = items[i];
            minX = Math.Min(minX, it.X); maxX = Math.Max(maxX, it.X);
            minY = Math.Min(minY, it.Y); maxY = Math.Max(maxY, it.Y);
            minZ = Math.Min(minZ, it.Z); maxZ = Math.Max(maxZ, it.Z);
        }
        float ex = maxX - minX, ey = maxY - minY, ez = maxZ - minZ;
        int axis = ex >= ey && ex >= ez ? 0 : ey >= ez ? 1 : 2;
        float min = axis == 0 ? minX : axis == 1 ? minY : minZ;
        float extent = axis == 0 ? ex : axis == 1 ? ey : ez;
        // every centre in one place: any even split is as good as another
        if (!(extent > 0f)) return (lo + hi) / 2;
        float scale = Bins / extent;

        Span<int> count = stackalloc int[Bins];
        Span<TreeBox> boxes = stackalloc TreeBox[Bins];
        boxes.Fill(Empty);
        for (int i = lo; i < hi; i++)
        {
            int b = BinOf(items[i], axis, min, scale);
            count[b]++;
            TreeBox.CreateMerged(in boxes[b], in nodes[items[i].Node].ExpandedBox, out boxes[b]);
        }
        // cost of each plane: area × count on both sides
        Span<double> leftCost = stackalloc double[Bins];
        var acc = Empty;
        int seen = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            seen += count[b];
            TreeBox.CreateMerged(in acc, in boxes[b], out acc);
            leftCost[b] = seen == 0 ? 0 : acc.GetSurfaceArea() * seen;
        }
        acc = Empty;
        seen = 0;
        int best = -1;
        double bestCost = double.MaxValue;
        for (int b = Bins - 1; b > 0; b--)
        {
            seen += count[b];
            TreeBox.CreateMerged(in acc, in boxes[b], out acc);
            int leftCount = hi - lo - seen;
            if (seen == 0 || leftCount == 0) continue;
            double cost = leftCost[b - 1] + acc.GetSurfaceArea() * seen;
            if (cost < bestCost) { bestCost = cost; best = b; }
        }
        if (best < 0) return (lo + hi) / 2;
        // bins below best go left
        int i0 = lo, i1 = hi - 1;
        while (i0 <= i1)
        {
            if (BinOf(items[i0], axis, min, scale) < best) i0++;
            else { (items[i0], items[i1]) = (items[i1], items[i0]); i1--; }
        }
        return i0;
    }

    static readonly TreeBox Empty = new(new Jitter2.LinearMath.JVector(float.MaxValue), new Jitter2.LinearMath.JVector(float.MinValue));

    static int BinOf(in Item it, int axis, float min, float scale)
    {
        float v = axis == 0 ? it.X : axis == 1 ? it.Y : it.Z;
        return Math.Clamp((int)((v - min) * scale), 0, Bins - 1);
    }
}
