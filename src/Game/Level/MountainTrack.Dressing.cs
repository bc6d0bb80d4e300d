using Tarnhollow.Common;

namespace Tarnhollow.Level;

// The two dressing families; ruts, terrain, trees, barriers and sound read them too.
public sealed partial class MountainTrack
{
    // One object swapped whole, so builders on worker threads never see half of an update.
    sealed record ForestCache(MountainDefinition isForestFor, string isForestSurface, bool isForestCached);
    volatile ForestCache? forestCache;

    /// <summary>The stadium mountain: id "t02" or a name with "стадион" in it.</summary>
    public bool IsStadium
    {
        get
        {
            var d = Definition;
            if (d == null) return false;
            // no lower-cased copy: the engine sound asks five times a second
            return d.id == "t02" || (d.name ?? "").Contains("стадион", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>A forest mountain: its base surface parses to Forest. Cached per definition and surface text.</summary>
    public bool IsForest
    {
        get
        {
            var d = Definition;
            if (d == null) return false;
            var c = forestCache;
            if (c != null && ReferenceEquals(c.isForestFor, d) && c.isForestSurface == d.baseSurface) return c.isForestCached;
            bool forest = MountainDefinition.ParseSurface(d.baseSurface, SurfaceType.HardDirt) == SurfaceType.Forest;
            forestCache = new ForestCache(d, d.baseSurface, forest);
            return forest;
        }
    }
}
