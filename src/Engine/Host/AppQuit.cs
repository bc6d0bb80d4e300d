namespace Tarnhollow.Engine.Host;

/// <summary>The game asks to end (a Quit button); the program hands it to the host that runs the loop.</summary>
public static class AppQuit
{
    public static event Action? Requested;

    public static void Request() => Requested?.Invoke();
}
