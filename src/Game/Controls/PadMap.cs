using Tarnhollow.Engine.Input;

namespace Tarnhollow.Controls;

/// <summary>
/// The pad's layout, the same for every player: triggers throttle and rear brake, the left stick
/// steers and leans, shoulders shift, face buttons jump off, brake, tear off and talk, Start pauses.
/// In menus the d-pad or the left stick moves, A activates and B goes back.
/// </summary>
public static class PadMap
{
    public const PadAxis Throttle = PadAxis.RightTrigger;
    public const PadAxis RearBrake = PadAxis.LeftTrigger;
    public const PadAxis Steer = PadAxis.LeftX;
    public const PadAxis Lean = PadAxis.LeftY;
    public const PadButton ShiftUp = PadButton.RightShoulder;
    public const PadButton ShiftDown = PadButton.LeftShoulder;
    public const PadButton JumpOff = PadButton.South;
    public const PadButton FrontBrake = PadButton.East;
    public const PadButton TearOff = PadButton.West;
    public const PadButton Talk = PadButton.North;
    public const PadButton Pause = PadButton.Start;
    public const PadButton Activate = PadButton.South;
    public const PadButton Back = PadButton.East;

    /// <summary>A trigger at rest may read a few percent; that is not a touch of the throttle.</summary>
    public const float TriggerRest = 0.03f;

    public static float Trigger(PadAxis axis)
    {
        float v = Gamepad.Axis(axis);
        return v <= TriggerRest ? 0f : Math.Clamp((v - TriggerRest) / (1f - TriggerRest), 0f, 1f);
    }

    public static bool Pressed(PadButton b) => Gamepad.WasPressed(b);
    public static bool Held(PadButton b) => Gamepad.IsHeld(b);
}
