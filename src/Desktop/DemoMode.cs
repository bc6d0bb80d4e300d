using System.Globalization;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Desktop;

/// <summary>
/// --demo: the renderer's demo scene; --demo-scene bigmesh|instanced|passes|post|flare|edges|fxaa picks a load scene, or one showing injected passes, post-processing, a lens flare or an edge without and with anti-aliasing.
/// Logs where its probe points land on screen and what each tenth frame drew.
/// </summary>
internal static class DemoMode
{
    public static void Setup(Scene scene, IHost host, Options o)
    {
        o.Values.TryGetValue("demo-scene", out var which);
        if (which != null && Array.IndexOf(DemoScene.Names, which) < 0)
            Log.Warn($"[Demo] unknown scene '{which}'; showing the default");
        var cam = DemoScene.Build(which);
        Screen.Width = host.Width;
        Screen.Height = host.Height;
        var (shadowed, lit, far) = DemoScene.Probes;
        string P(System.Numerics.Vector3 w)
        {
            var v = cam.WorldToViewportPoint(w);
            // image rows start at the top
            return string.Create(CultureInfo.InvariantCulture, $"{(int)(v.X * host.Width)} {(int)((1 - v.Y) * host.Height)}");
        }
        Log.Info($"[Demo] probe shadow {P(shadowed)}");
        Log.Info($"[Demo] probe lit {P(lit)}");
        Log.Info($"[Demo] probe far {P(far)}");
        new SceneObject("DemoStats").AddComponent<Stats>();
    }

    sealed class Stats : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount % 10 != 0) return;
            Log.Info($"[Demo] frame {Time.FrameCount}: draws {RenderStats.DrawCalls}, triangles {RenderStats.Triangles}, shadow casters {RenderStats.ShadowCasters}, gpu {RenderStats.GpuMs:0.00} ms");
        }
    }
}
