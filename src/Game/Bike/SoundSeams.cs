using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Bike;

// What the bike's sound and feel need from the game above it. The bike cannot name the game's
// vibration or camera, so it asks through these; the game root fills them at start-up (the
// weather comes through WeatherHook).

/// <summary>The phone's vibration as the bike feel drives it.</summary>
public interface IRideHaptics
{
    void Impact(float intensity);
    void Continuous(float intensity, float sharpness);
}

/// <summary>The gameplay camera's shakes and pull-back, as the bike feel drives them.</summary>
public interface IFeelCamera : IChasePullBack
{
    void Kick(float strength);
    float ContinuousShake { set; }
}

/// <summary>Where the bike's sound and feel find the game's services; absent ones leave them neutral.</summary>
public static class RideServices
{
    /// <summary>The vibration service; absent: no vibration.</summary>
    public static IRideHaptics? Haptics;

    /// <summary>Mutes a source for good in a head-less run.</summary>
    public static Action<AudioSource?>? MuteHeadless;
}
