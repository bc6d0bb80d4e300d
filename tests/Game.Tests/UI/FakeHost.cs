/*
 * Stands in for the game root where a test needs only the screens' side of it. Ride commands are
 * written to Calls by name, with the argument added for Shift and QuitRide, while Play keeps its
 * mountain in Played. Screen changes go through SetScreen, which is not recorded itself, and what
 * the screens read can be set freely by the test.
 */
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>A game root that switches screens as the real one does and writes down what the screens call.</summary>
public sealed class FakeHost(GameSession session, PlayerBikeInput? input = null) : IScreenHost
{
    public readonly List<string> Calls = new();
    public readonly List<MountainDefinition?> Played = new();

    public GameScreen Screen { get; private set; } = GameScreen.Menu;
    public event Action<GameScreen>? ScreenChanged;
    public GameSession Session { get; } = session;
    public PlayerBikeInput? Input { get; } = input;
    public string CurrentName { get; set; } = "Тестовый склон";
    public MountainDefinition? LoadingMountain { get; set; }
    public float LoadingProgress { get; set; }
    public RunSummary? LastSummary { get; set; }
    public string CrashText { get; set; } = "";
    public RideReadout Ride { get; set; }

    public void SetScreen(GameScreen screen)
    {
        // Set before the event, so a handler that reads Screen sees the new one. The event is
        // raised even when the screen stays the same.
        Screen = screen;
        ScreenChanged?.Invoke(screen);
    }

    public void Play(MountainDefinition? mountain)
    {
        Calls.Add("Play");
        Played.Add(mountain);
    }

    public void Pause()
    {
        Calls.Add("Pause");
        // The call is recorded even when it changes nothing.
        if (Screen == GameScreen.Riding) SetScreen(GameScreen.Paused);
    }

    public void Resume()
    {
        Calls.Add("Resume");
        if (Screen == GameScreen.Paused) SetScreen(GameScreen.Riding);
    }

    public void Restart()
    {
        Calls.Add("Restart");
        SetScreen(GameScreen.Riding);
    }

    public void QuitRide(GameScreen target)
    {
        Calls.Add("QuitRide " + target);
        SetScreen(target);
    }

    public bool Shift(int direction)
    {
        Calls.Add("Shift " + direction);
        return true;
    }
}
