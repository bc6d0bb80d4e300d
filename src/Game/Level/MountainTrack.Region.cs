using Tarnhollow.Common;

namespace Tarnhollow.Level;

/// <summary>Which of the campaign's landscapes a mountain looks like.</summary>
public enum LookRegion { Hills = 0, Forest = 1, Quarry = 2, Dunes = 3, Alps = 4 }

// The landscape read off the mountain's own data: its ground and the style of its barriers.
public sealed partial class MountainTrack
{
    /// <summary>
    /// Forest ground is the forest; sand ground the dunes; loose ground the quarry; hard ground
    /// walled by rocks the Alps; anything else the hills.
    /// </summary>
    public LookRegion Region => RegionOf(BaseSurface, IsForest, Definition?.barrier);

    public static LookRegion RegionOf(SurfaceType ground, bool forest, string? barrier)
    {
        if (forest || ground == SurfaceType.Forest) return LookRegion.Forest;
        if (ground is SurfaceType.ShallowSand or SurfaceType.DeepSand) return LookRegion.Dunes;
        if (ground == SurfaceType.LooseDirt) return LookRegion.Quarry;
        if (ground is SurfaceType.HardDirt or SurfaceType.Chalk && string.Equals(barrier, nameof(BarrierStyle.Rocks), StringComparison.OrdinalIgnoreCase))
            return LookRegion.Alps;
        return LookRegion.Hills;
    }
}
