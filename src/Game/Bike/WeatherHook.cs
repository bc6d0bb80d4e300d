namespace Tarnhollow.Bike;

/// <summary>What the bike's looks and sound read of the weather; the game's weather component sets itself here.</summary>
public interface IWeather
{
    /// <summary>How wet the ride is, 0..1 (readers clamp it).</summary>
    float Wet { get; }
    bool Raining { get; }
    bool Foggy { get; }
    bool Overcast { get; }
    bool Cold { get; }
    /// <summary>Wind strength of the weather, 0 = calm.</summary>
    float Wind { get; }
    /// <summary>The current gust, 0..1.</summary>
    float Gust { get; }
}

public static class WeatherHook
{
    /// <summary>The scene's weather, or null before it exists (counted as dry).</summary>
    public static IWeather? Current;
}
