using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;

namespace Tarnhollow.Desktop;

/// <summary>
/// Extra scenes the program can show instead of the game (galleries, demos, tool views).
/// Each mode registers its flag and how it fills the scene.
/// </summary>
public static class Modes
{
    sealed record Mode(string Flag, string Name, bool TakesValue, Action<Scene, IHost, Options> Setup);

    static readonly List<Mode> modes = new()
    {
        new("--clear", "clear", false, (_, _, _) => { }),
        new("--demo", "demo", false, DemoMode.Setup), new("--demo-scene", "demo-scene", true, (_, _, _) => { }),
        new("--ui-gallery", "ui-gallery", false, UiGalleryMode.Setup),
        new("--slope", "slope", false, SlopeMode.Setup),
        new("--bike-gallery", "bike-gallery", false, BikeGalleryMode.Setup),
    };

    internal static bool TryParse(Options o, string flag, Func<string?> next, out string? error)
    {
        error = null;
        foreach (var m in modes)
        {
            if (m.Flag != flag) continue;
            if (m.TakesValue)
            {
                var v = next();
                if (v == null) { error = $"{flag} needs a value"; return true; }
                o.Values[m.Name] = v;
            }
            else o.Mode = m.Name;
            return true;
        }
        return false;
    }

    /// <summary>Fills the scene for the chosen mode; false when the mode is the game itself.</summary>
    internal static bool Setup(Options o, Scene scene, IHost host)
    {
        foreach (var m in modes)
            if (!m.TakesValue && m.Name == o.Mode) { m.Setup(scene, host, o); return true; }
        return false;
    }
}
