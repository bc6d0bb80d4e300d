using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

/// <summary>What the HUD shows of the ride this frame; HasBike is false before a bike exists.</summary>
public readonly record struct RideReadout(bool HasBike, RunState State, float Speed, int Gear, float Progress, float RunTime, bool GearLocked,
    float RearBrake = 0f);

/// <summary>
/// The game as the screens see it: what they read and what their buttons call. The game root in play,
/// a small fake in tests.
/// </summary>
public interface IScreenHost
{
    GameScreen Screen { get; }
    event Action<GameScreen>? ScreenChanged;
    GameSession Session { get; }
    /// <summary>The player's controls, where the touch pedal is copied; may be absent.</summary>
    PlayerBikeInput? Input { get; }
    /// <summary>The current mountain's stored name, untranslated.</summary>
    string CurrentName { get; }
    MountainDefinition? LoadingMountain { get; }
    float LoadingProgress { get; }
    RunSummary? LastSummary { get; }
    /// <summary>Why the last ride ended before the summit, as a text key; empty when it did not.</summary>
    string CrashText { get; }
    RideReadout Ride { get; }

    void SetScreen(GameScreen screen);
    void Play(MountainDefinition? mountain);
    void Pause();
    void Resume();
    void Restart();
    void QuitRide(GameScreen target);
    bool Shift(int direction);
}
