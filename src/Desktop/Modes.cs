using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;

namespace Tarnhollow.Desktop;

/// <summary>
/// Extra scenes the program can show instead of the game (galleries, demos, tool views).
/// Each mode registers its flag and how it fills the scene.
/// </summary>
public static class Modes
{
    /// <summary>Pages: a following word that is not an option names one of them (a gallery page).</summary>
    sealed record Mode(string Flag, string Name, bool TakesValue, Action<Scene, IHost, Options> Setup, string Usage = "", string Meaning = "",
        string[]? Pages = null);

    static readonly List<Mode> modes = new()
    {
        new("--clear", "clear", false, (_, _, _) => { }, "--clear", "an empty scene: the window's clear colour only"),
        new("--demo", "demo", false, DemoMode.Setup, "--demo", "the renderer's demo: ground, lit primitives with shadows, fog, a particle fountain"),
        new("--demo-scene", "demo-scene", true, (_, _, _) => { }, "--demo-scene " + string.Join("|", Tarnhollow.Engine.Rendering.DemoScene.Names.Skip(1)),
            "with --demo: one of the renderer's test scenes instead"),
        new("--ui-gallery", "ui-gallery", false, UiGalleryMode.Setup, "--ui-gallery [kit|controls|bones]",
            "every interface control, the painter's shapes and text in the ten languages; kit: the game's UI kit; controls: the ride controls at rest, in use and highlighted; bones: the injury card's X-ray of every body part", UiGalleryMode.Pages),
        new("--slope", "slope", false, SlopeMode.Setup, "--slope", "the practice slope from a fixed camera"),
        new("--xray-demo", "xray-demo", false, XRayDemoMode.Setup, "--xray-demo PART", "the practice slope: the rider crashes and the injury X-ray of PART plays (" + string.Join("|", XRayDemoMode.Parts) + ")", XRayDemoMode.Parts),
        new("--bike-gallery", "bike-gallery", false, BikeGalleryMode.Setup, "--bike-gallery [paint]", "the three bike models in profile: factory orange, the blue and the gold livery, one flashed; paint: every livery and helmet colour on a ball under white light", BikeGalleryMode.Pages),
    };

    /// <summary>The modes' rows of the --help list.</summary>
    internal static IEnumerable<(string Flag, string Meaning)> Help => modes.Select(m => (m.Usage, m.Meaning));

    internal static bool TryParse(Options o, string flag, Func<string?> next, Func<string?> peek, out string? error)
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
            else
            {
                o.Mode = m.Name;
                if (m.Pages != null && peek() is { } v && !v.StartsWith('-'))
                {
                    if (!m.Pages.Contains(next())) { error = $"{flag} shows one of: {string.Join(", ", m.Pages)}"; return true; }
                    o.Values[m.Name] = v;
                }
            }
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
