using System.Text;

namespace Tarnhollow.Engine.Input;

/// <summary>
/// Keys held, pressed this frame and released this frame, and the text typed this frame.
/// Events between two frames are gathered and become the next frame's flags, which last exactly
/// that frame. The window feeds it; tests call KeyDown/KeyUp/Type the same way.
/// </summary>
public static class Keyboard
{
    const int Count = 512;
    static readonly bool[] live = new bool[Count];
    static readonly bool[] held = new bool[Count], pressed = new bool[Count], released = new bool[Count];
    static readonly bool[] gotDown = new bool[Count], gotUp = new bool[Count];
    static readonly StringBuilder typing = new();
    static string text = "";
    // a frame without key events after one without edges has nothing to copy: skip the 512 keys
    static bool stirred, edges;

    /// <summary>The desktop has a keyboard; a port without one sets false.</summary>
    public static bool Present { get; set; } = true;

    public static bool IsHeld(Key k) => Valid(k) && held[(int)k];
    public static bool WasPressed(Key k) => Valid(k) && pressed[(int)k];
    public static bool WasReleased(Key k) => Valid(k) && released[(int)k];

    /// <summary>Any key pressed this frame.</summary>
    public static bool AnyPressed { get; private set; }

    /// <summary>Text typed this frame (composed characters, in order).</summary>
    public static string Text => text;

    static bool Valid(Key k) => k != Key.None && (uint)k < Count;

    /// <summary>A key went down (auto-repeat is not a new press).</summary>
    public static void KeyDown(Key k)
    {
        if (!Valid(k) || live[(int)k]) return;
        live[(int)k] = true;
        gotDown[(int)k] = true;
        stirred = true;
    }

    public static void KeyUp(Key k)
    {
        if (!Valid(k) || !live[(int)k]) return;
        live[(int)k] = false;
        gotUp[(int)k] = true;
        stirred = true;
    }

    public static void Type(string s)
    {
        if (!string.IsNullOrEmpty(s)) typing.Append(s);
    }

    /// <summary>Every key up at once (focus lost: no key stays stuck down).</summary>
    public static void ReleaseAll()
    {
        for (int i = 0; i < Count; i++) KeyUp((Key)i);
    }

    /// <summary>Start of a frame: what happened since the last one becomes this frame's state.</summary>
    public static void NextFrame()
    {
        bool any = false;
        for (int i = 0; (stirred || edges) && i < Count; i++)
        {
            pressed[i] = gotDown[i];
            released[i] = gotUp[i];
            held[i] = live[i];
            any |= gotDown[i];
            gotDown[i] = gotUp[i] = false;
        }
        edges = stirred;
        stirred = false;
        AnyPressed = any;
        if (any) InputDevices.Note(InputDeviceKind.Keyboard);
        text = typing.Length == 0 ? "" : typing.ToString();
        typing.Clear();
    }

    public static void Reset()
    {
        Array.Clear(live); Array.Clear(held); Array.Clear(pressed); Array.Clear(released);
        Array.Clear(gotDown); Array.Clear(gotUp);
        typing.Clear();
        text = "";
        AnyPressed = false;
        stirred = edges = false;
        Present = true;
    }
}
