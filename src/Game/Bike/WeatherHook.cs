namespace Tarnhollow.Bike;

/// <summary>What the bike's looks read of the weather; the game's weather component sets itself here.</summary>
public interface IWeather
{
    /// <summary>How wet the ride is, 0..1 (readers clamp it).</summary>
    float Wet { get; }
}

public static class WeatherHook
{
    /// <summary>The scene's weather, or null before it exists (counted as dry).</summary>
    public static IWeather? Current;
}
