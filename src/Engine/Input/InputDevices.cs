namespace Tarnhollow.Engine.Input;

/// <summary>What the player has in hand: texts and icons name its keys or buttons.</summary>
public enum InputDeviceKind { Keyboard, Gamepad, Touch }

/// <summary>
/// The device last used and whether a pad is plugged in. The keyboard, the pointer and the
/// gamepad layer note each use; texts that name a control read <see cref="LastUsed"/>.
/// </summary>
public static class InputDevices
{
    /// <summary>A desktop starts with the keyboard in hand.</summary>
    public static InputDeviceKind LastUsed { get; private set; } = InputDeviceKind.Keyboard;

    /// <summary>Raised on the frame the device in hand changes (texts re-word themselves).</summary>
    public static event Action<InputDeviceKind>? LastUsedChanged;

    /// <summary>At least one gamepad is connected (its stick is a tilt-like input).</summary>
    public static bool GamepadConnected { get; set; }

    /// <summary>A steering input that works like the phone's tilt: a gravity sensor or a pad's stick.</summary>
    public static bool HasTiltInput => Tilt.HasGravity || GamepadConnected;

    public static void Note(InputDeviceKind kind)
    {
        if (kind == LastUsed) return;
        LastUsed = kind;
        LastUsedChanged?.Invoke(kind);
    }

    /// <summary>Back to a fresh desktop's state (tests).</summary>
    public static void Reset()
    {
        LastUsed = InputDeviceKind.Keyboard;
        GamepadConnected = false;
        LastUsedChanged = null;
    }
}
