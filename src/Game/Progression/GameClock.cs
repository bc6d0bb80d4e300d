namespace Tarnhollow.Progression;

/// <summary>The phone's clock as the progression sees it; tests replace it.</summary>
public interface IGameClock
{
    /// <summary>The local calendar date.</summary>
    DateTime LocalNow { get; }
    long UtcUnixSeconds { get; }
}

public sealed class SystemClock : IGameClock
{
    public static readonly SystemClock Instance = new();
    public DateTime LocalNow => DateTime.Now;
    public long UtcUnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
