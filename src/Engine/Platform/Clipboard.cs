using static SDL.SDL3;

namespace Tarnhollow.Engine.Platform;

/// <summary>The system clipboard; an in-memory one when there is no window (tests, head-less).</summary>
public static class Clipboard
{
    static string memory = "";

    /// <summary>True once a window exists, so SDL's clipboard works.</summary>
    public static bool UseSystem { get; set; }

    public static string GetText()
    {
        if (!UseSystem) return memory;
        try { return SDL_GetClipboardText() ?? ""; }
        catch (Exception) { return memory; }
    }

    public static void SetText(string text)
    {
        memory = text ?? "";
        if (!UseSystem) return;
        try { SDL_SetClipboardText(memory); }
        catch (Exception) { /* the copy in memory still answers */ }
    }
}
