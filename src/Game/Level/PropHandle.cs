using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

/// <summary>Marks a placed prop model: the obstacle it was built from, so the editor can move it and write it back.</summary>
public sealed class PropHandle : Component
{
    /// <summary>The obstacle this prop stands for; set by the builder.</summary>
    public ObstacleSpec? Spec;
    public int SectionIndex, ObstacleIndex;
}
