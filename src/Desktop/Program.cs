/*
 * Turns the command line into one run of the program and an exit status. Main parses the options,
 * answers a bad command line or a help request itself, and otherwise hands over to Run. Run
 * settles the data folder first, then creates the scene and a headless or windowed host, applies
 * the graphics and weather overrides, and lets a tool mode or the game fill the scene before the
 * host's loop starts.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Rendering.Gl;

namespace Tarnhollow.Desktop;

public static class Program
{
    /// <summary>
    /// Exit status: 0 for a normal end or help, 2 for a bad option, 3 for no display or a host
    /// failure, 4 for an unusable data folder, 5 for a screenshot that could not be written.
    /// </summary>
    public static int Main(string[] args)
    {
        var o = Options.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine($"tarnhollow: {error}");
            return 2;
        }
        if (o.Mode == "help")
        {
            Console.Write(Options.Usage);
            return 0;
        }
        try
        {
            return Run(o);
        }
        catch (HostException e)
        {
            Console.Error.WriteLine($"tarnhollow: {e.Message}");
            return 3;
        }
    }

    static bool firstShown;

    static void FirstFrameShown()
    {
        // Presented can fire for later frames too; the flag lets only the first one be timed.
        if (firstShown) return;
        firstShown = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Host] first frame shown {0:0} ms after launch", since.TotalMilliseconds));
    }

    static int Run(Options o)
    {
        // Has to come before EnsureWritable, which would otherwise check the default folder.
        if (o.DataDir != null) DataFolder.Root = o.DataDir;
        DeviceInfo.IsDevelopmentBuild = o.Dev;
        if (!DataFolder.EnsureWritable(out var reason))
        {
            Console.Error.WriteLine($"tarnhollow: {reason}");
            return 4;
        }

        var scene = new Scene();
        Scene.Current = scene;
        IHost host;
        SdlHost? window = null;
        if (o.Headless)
        {
            host = new HeadlessHost(scene);
            Renderer.Unseen = true;
        }
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine("tarnhollow: no display (set DISPLAY, run under xvfb-run, or use --headless)");
                return 3;
            }
            host = window = new SdlHost("Tarnhollow", 1280, 720, scene);
            // how long a player waits for the first picture: process start to the first frame shown
            window.Presented += FirstFrameShown;
            Log.Info($"[Host] {window.Device.Renderer} · {window.Device.Version}");
            QualitySettings.Current = QualitySettings.ForTier(QualitySettings.AutoTier(window.Device.Renderer))!;
            GlRenderer.Attach(scene, window.Device);
        }
        if (QualitySettings.ForTier(o.Graphics) is { } chosen) QualitySettings.Current = chosen;
        Tarnhollow.Common.GraphicsQuality.Forced = o.Graphics;
        Tarnhollow.Game.Atmosphere.ForcedPreset = o.Weather;

        // The platform services are declared inside this block, so they are disposed before the
        // host they were started with, on the early return as well.
        using (host)
        {
            AppQuit.Requested += host.RequestQuit;
            using var platform = PlatformServices.Start(scene, host);
            if (!Modes.Setup(o, scene, host)) GameMode.Setup(scene, host, o);

            string? shotError = null;
            if (window != null && o.Screenshot != null)
            {
                long last = o.Frames;
                window.BeforeSwap += () =>
                {
                    // Frames does not yet count the frame about to be swapped, hence the + 1: with
                    // --frames 1 the shot is taken while Frames is still 0.
                    if (window.Frames + 1 != last) return;
                    try { window.Device.SaveScreenshot(o.Screenshot); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { shotError = e.Message; }
                };
            }
            host.Run(o.Frames);
            if (shotError != null)
            {
                Console.Error.WriteLine($"tarnhollow: cannot write the screenshot: {shotError}");
                return 5;
            }
        }
        return 0;
    }
}
