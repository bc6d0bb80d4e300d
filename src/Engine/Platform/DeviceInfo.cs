using static SDL.SDL3;

namespace Tarnhollow.Engine.Platform;

/// <summary>Facts about the machine the game runs on, for the quality tiers, logs and analytics.</summary>
public static unsafe class DeviceInfo
{
    static int? memoryMb;

    /// <summary>The GL renderer string ("llvmpipe (LLVM 15 …)"); "Null Device" head-less.</summary>
    public static string GraphicsDeviceName { get; internal set; } = "Null Device";
    public static string GraphicsDeviceVersion { get; internal set; } = "";
    /// <summary>The graphics interface: "OpenGLCore" with a window, "Null" head-less.</summary>
    public static string GraphicsDeviceType { get; internal set; } = "Null";

    /// <summary>Physical memory in MB.</summary>
    public static int SystemMemoryMb => memoryMb ??= ReadMemory();

    /// <summary>Size of the game's window (or head-less frame) in pixels.</summary>
    public static int ScreenWidth { get; internal set; } = 1280;
    public static int ScreenHeight { get; internal set; } = 720;

    /// <summary>Size of the primary display in pixels; the window's size when unknown.</summary>
    public static int DisplayWidth { get; internal set; } = 1280;
    public static int DisplayHeight { get; internal set; } = 720;

    public static int ProcessorCount => Environment.ProcessorCount;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The application version, dotted ("0.4.0"), from the build's Version.</summary>
    public static string AppVersion { get; set; } = ReadVersion();

    /// <summary>The platform name analytics reports.</summary>
    public static string Platform => System.OperatingSystem.IsLinux() ? "linux"
        : System.OperatingSystem.IsWindows() ? "windows" : System.OperatingSystem.IsMacOS() ? "macos" : "other";
    /// <summary>
    /// The maker's model code as phones report it ("iPhone15,2"). A desktop has none: the processor kind
    /// stands for it (no phone rule matches "X64 PC").
    /// </summary>
    public static string DeviceModel => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString() + " PC";

    static string ReadVersion()
    {
        var v = typeof(DeviceInfo).Assembly.GetName().Version;
        return v == null ? "0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>The desktop game is never a phone.</summary>
    public static bool IsMobilePlatform => false;
    public static bool IsAndroid => false;

    /// <summary>Development-only features are on: only when asked for (--dev), never because of how it was compiled.</summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>Running without a window or player (--headless).</summary>
    public static bool IsBatchMode { get; internal set; }

    static int ReadMemory()
    {
        try
        {
            int mb = SDL_GetSystemRAM();
            if (mb > 0) return mb;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>Reads the primary display's size (video must be running).</summary>
    internal static void ReadDisplay()
    {
        try
        {
            var mode = SDL_GetDesktopDisplayMode(SDL_GetPrimaryDisplay());
            if (mode != null && mode->w > 0 && mode->h > 0)
            {
                DisplayWidth = mode->w;
                DisplayHeight = mode->h;
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        DisplayWidth = ScreenWidth;
        DisplayHeight = ScreenHeight;
    }
}
