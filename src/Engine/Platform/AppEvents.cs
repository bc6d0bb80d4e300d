using SDL;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// The application's life as the window reports it: paused (minimised or sent to the background),
/// focus, and quitting. Handlers run on the main thread.
/// </summary>
public static class AppEvents
{
    public static bool IsPaused { get; private set; }
    public static bool HasFocus { get; private set; } = true;

    /// <summary>True on going to the background, false on coming back.</summary>
    public static event Action<bool>? Pause;
    public static event Action<bool>? Focus;
    public static event Action? Quitting;

    /// <summary>The system warns that memory runs low.</summary>
    public static event Action? LowMemory;

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Raise(Pause, paused, "pause");
    }

    public static void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        Raise(Focus, focus, "focus");
    }

    public static void RaiseQuitting()
    {
        if (Quitting != null)
            foreach (var h in Quitting.GetInvocationList())
            {
                try { ((Action)h)(); }
                catch (Exception e) { Log.Exception("AppEvents quit", e); }
            }
        // what the handlers stored, and every preference changed since the last save, reaches the disk
        Prefs.SaveIfLoaded();
    }

    public static void RaiseLowMemory()
    {
        if (LowMemory == null) return;
        foreach (var h in LowMemory.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception("AppEvents memory", e); }
        }
    }

    static void Raise(Action<bool>? handlers, bool value, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(value); }
            catch (Exception e) { Log.Exception("AppEvents " + what, e); }
        }
    }

    internal static unsafe void OnSdlEvent(SDL_Event* e)
    {
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_WILL_ENTER_BACKGROUND:
            case SDL_EventType.SDL_EVENT_DID_ENTER_BACKGROUND:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                SetPaused(true);
                break;
            case SDL_EventType.SDL_EVENT_DID_ENTER_FOREGROUND:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED: // back from the task bar into a maximised window: no RESTORED comes
                SetPaused(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                SetFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                SetFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                RaiseLowMemory();
                break;
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_TERMINATING:
                RaiseQuitting();
                break;
        }
    }

    /// <summary>Tests: back to running with focus and no handlers.</summary>
    public static void Reset()
    {
        IsPaused = false;
        HasFocus = true;
        Pause = null;
        Focus = null;
        Quitting = null;
        LowMemory = null;
    }
}
