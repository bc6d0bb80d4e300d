using System.Reflection;
using Jitter2.Collision;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// Keeps the broadphase's pair set near its contents. The engine never lets it below 16,384 slots
/// and walks every slot twice a step, which is most of a step when a ride has a few dozen pairs.
/// It reaches into the engine's internals, so when they differ it does nothing.
/// </summary>
sealed class PairSetTrim
{
    readonly DynamicTree tree;
    readonly object? set;
    readonly Action<int>? resize;

    public PairSetTrim(DynamicTree tree)
    {
        this.tree = tree;
        try
        {
            set = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(int) });
            if (set != null && method != null) resize = method.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"[Physics] the pair set cannot be trimmed: {e.Message}");
        }
    }

    int floor = 256, lastSize, quietSteps;

    /// <summary>
    /// Shrinks the set after a second of few pairs. When the engine had to grow it back, the next
    /// size is larger, so a ride whose pairs come in bursts settles instead of reallocating.
    /// </summary>
    public void Run()
    {
        if (resize == null) return;
        var (slots, count) = tree.HashSetInfo;
        if (lastSize > 0 && slots > lastSize)
        {
            floor = Math.Min(floor * 4, 16384);
            lastSize = 0;
        }
        if (slots <= floor || count * 16 >= slots) { quietSteps = 0; return; }
        if (++quietSteps < QuietSteps) return;
        quietSteps = 0;
        int size = floor;
        while (size < count * 8) size *= 2;
        if (size >= slots) return;
        resize(size);
        lastSize = size;
    }

    const int QuietSteps = 120;
}
