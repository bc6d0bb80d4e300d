namespace Tarnhollow.Engine.Ui;

/// <summary>A step of menu navigation, whatever device gave it.</summary>
public enum NavCommand { Next, Previous, Up, Down, Left, Right, Activate, Back }

/// <summary>
/// One road for menu navigation: the keyboard and the gamepad both send their steps here, and the
/// screens' focus handling listens. Keeps the pad layer ignorant of how focus moves.
/// </summary>
public static class UiNavigation
{
    /// <summary>Raised for each step, on the main thread, in the frame's input phase.</summary>
    public static event Action<NavCommand>? Command;

    public static void Send(NavCommand command) => Command?.Invoke(command);

    /// <summary>Drops every listener (tests).</summary>
    public static void Reset() => Command = null;
}
