namespace Tarnhollow.Level;

/// <summary>What an obstacle of a section is. Step, Kicker, Patch and Gap shape the centre line itself.</summary>
public enum ObstacleType
{
    Log = 0,
    LogBundle = 1,
    Step = 2,
    RockField = 3,
    Kicker = 4,
    Patch = 5,
    Gate = 6,
    Tyres = 7,
    Gap = 8,
    RockPile = 9,
    TyreStack = 10,
    LogPile = 11,
    LogKicker = 12,
    TreeRoots = 13,
    FallenTree = 14,
    ScanTyres = 15,
}

/// <summary>One obstacle's place on the route: a small value the ride and the autopilot read.</summary>
public readonly struct ObstacleMark
{
    /// <summary>Metres along the track.</summary>
    public readonly float Distance;
    public readonly ObstacleType Type;
    /// <summary>Lateral offset in metres; only gates have one.</summary>
    public readonly float Offset;

    public ObstacleMark(float distance, ObstacleType type, float offset)
    {
        Distance = distance;
        Type = type;
        Offset = offset;
    }
}
