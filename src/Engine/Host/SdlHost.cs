/*
 * Opens a window with an OpenGL context and runs the FrameLoop in it. Each pass of Run pumps
 * events, simulates, sends out a swap still waiting from the frame before, draws, and then sleeps
 * off the spare time. DeferredSwap decides whether a drawn frame is swapped at once or held, and
 * both ways end in Swap. The constructor must finish before Run, and Dispose ends the use of the
 * window and context.
 */
using System.Diagnostics;
using SDL;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering.Gl;
using static SDL.SDL3;

namespace Tarnhollow.Engine.Host;

/// <summary>
/// The pointer leads to a local variable of Pump that the next event overwrites, so a handler must
/// copy whatever it wants to keep.
/// </summary>
public unsafe delegate void SdlEventHandler(SDL_Event* e);

/// <summary>A window with an OpenGL 3.3 core context; pumps SDL's events and paces to the target frame rate.</summary>
public sealed unsafe class SdlHost : IHost
{
    SDL_Window* window;
    SDL_GLContextState* context;
    bool quit;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly DeferredSwap swaps;
    /// <summary>
    /// Holds the delegate once, so that passing Swap several times a frame allocates nothing.
    /// </summary>
    readonly Action swap;

    public FrameLoop Loop { get; }
    public bool IsHeadless => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public long Frames { get; private set; }
    public GlDevice Device { get; }

    /// <summary>Every SDL event, for input and platform services.</summary>
    public event SdlEventHandler? SdlEvent;
    /// <summary>After the frame's draws, before its swap (screenshots read the back buffer here).</summary>
    public event Action? BeforeSwap;
    /// <summary>Just after a frame's swap; on a software rasteriser that is after the next frame's simulation.</summary>
    public event Action? Presented;
    /// <summary>
    /// Carries the new size in pixels and is raised inside Pump, before that frame's simulation.
    /// </summary>
    public event Action<int, int>? Resized;

    /// <summary>The smallest window the player can shrink it to.</summary>
    public const int MinimumWidth = 960, MinimumHeight = 540;

    public SdlHost(string title = "Tarnhollow", int width = 1280, int height = 720, Scene? scene = null)
    {
        NativeHeap.KeepFreedMemory();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostException($"cannot start the video system: {SDL_GetError()}");
        // SDL applies these attributes when the window and context are created, so they have to be
        // set before both.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        if (window == null)
        {
            // The error text is taken before the cleanup calls, which could replace it.
            var err = SDL_GetError();
            SDL_Quit();
            throw new HostException($"cannot open a window: {err}");
        }
        // no layout is asked to fit a stamp
        SDL_SetWindowMinimumSize(window, MinimumWidth, MinimumHeight);
        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            var err = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new HostException($"cannot create an OpenGL 3.3 core context: {err}");
        }
        // The context must be current before GlDevice looks up its functions.
        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(0); // paced by our own clock, not the display
        UpdateSize();
        Device = new GlDevice(name => (nint)SDL_GL_GetProcAddress(name));
        Loop = new FrameLoop(scene);
        // Reads the renderer name from Device, so the device has to exist first.
        swaps = new DeferredSwap(SoftwareFlushes.IsSoftware(Device.Renderer));
        swap = Swap;
    }

    void UpdateSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        // At least 1 by 1, so a zero size from SDL never reaches BeginFrame.
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
    }

    public void RequestQuit() => quit = true;

    /// <summary>
    /// maxFrames is compared with the host's running total, not with this call's frames: after 100
    /// frames, Run(100) draws nothing more and Run(150) adds 50.
    /// </summary>
    public void Run(long maxFrames = 0)
    {
        double last = clock.Elapsed.TotalSeconds;
        while (!quit && (maxFrames <= 0 || Frames < maxFrames))
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            // A stall of two seconds counts as 0.25, so the game falls behind the clock rather
            // than simulating one huge step.
            double dt = Math.Min(frameStart - last, 0.25);
            last = frameStart;
            Pump();
            // Quitting during the pump skips simulation and drawing; the flush after the loop
            // still shows a waiting frame.
            if (quit) break;
            Loop.Simulate(dt);
            // The waiting image is still in the back buffer, so it must go out before BeginFrame
            // starts the next one there.
            swaps.Flush(swap);
            Device.BeginFrame(Width, Height);
            Loop.Draw();
            BeforeSwap?.Invoke();
            swaps.Drawn(swap);
            Frames++;
            long pace = FrameCounters.Start();
            Pace(frameStart);
            FrameCounters.Stop(FrameCounters.PacingWaitCounter, pace);
        }
        swaps.Flush(swap);
    }

    void Swap()
    {
        long started = FrameCounters.Start();
        SDL_GL_SwapWindow(window);
        FrameCounters.Stop(FrameCounters.PresentWaitCounter, started);
        // Raised after the counter stops, so the handlers' time is not booked as waiting for the
        // swap.
        Presented?.Invoke();
    }

    /// <summary>
    /// Empties the whole queue each frame. A quit event only sets the flag, so the events behind it
    /// are still delivered.
    /// </summary>
    void Pump()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            var type = (SDL_EventType)e.type;
            if (type == SDL_EventType.SDL_EVENT_QUIT || type == SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) quit = true;
            else if (type == SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED || type == SDL_EventType.SDL_EVENT_WINDOW_RESIZED)
            {
                // The size is updated before Resized and SdlEvent, so handlers of either already
                // read the new Width and Height.
                UpdateSize();
                Resized?.Invoke(Width, Height);
            }
            SdlEvent?.Invoke(&e);
        }
    }

    void Pace(double frameStart)
    {
        int fps = Time.TargetFrameRate;
        // Zero or less turns pacing off.
        if (fps <= 0) return;
        // Measured from the frame's start, so work counts against the wait: at 60 fps a slot is
        // about 16.7 ms, and 10 ms of work leaves 6.7.
        double target = frameStart + 1.0 / fps;
        // A late frame returns without flushing, which leaves a held swap pending through the next
        // simulation.
        if (target - clock.Elapsed.TotalSeconds <= 0) return;
        // time to spare: the frame shows now rather than after the sleep
        swaps.Flush(swap);
        // Measured again because the swap may have used up part or all of the spare time.
        double remain = target - clock.Elapsed.TotalSeconds;
        if (remain > 0) SDL_DelayPrecise((ulong)(remain * 1e9));
    }

    public void Dispose()
    {
        // The context goes before the window it was made for, and the cleared pointers keep a
        // second call from destroying either again.
        if (context != null) { SDL_GL_DestroyContext(context); context = null; }
        if (window != null) { SDL_DestroyWindow(window); window = null; }
        SDL_Quit();
    }
}

public sealed class HostException(string message) : Exception(message);
