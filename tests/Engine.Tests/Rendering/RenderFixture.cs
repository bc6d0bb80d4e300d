/*
 * Resets the static engine state that rendering code reads, so that values left by one test cannot
 * leak into the next; the base constructor does this before a derived test runs.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

/// <summary>A fresh clock, scene and render settings for each test.</summary>
public abstract class RenderFixture
{
    protected readonly Scene Scene;

    protected RenderFixture()
    {
        Time.Reset();
        Scene = new Scene();
        // Objects made without naming a scene, as in MakeCamera, depend on this being set first.
        Scene.Current = Scene;
        RenderSettings.Reset();
        GlobalShaderValues.Reset();
        QualitySettings.Current = QualitySettings.Medium();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    protected static Camera MakeCamera(System.Numerics.Vector3 position, System.Numerics.Vector3 lookAt, string name = "Camera")
    {
        var o = new SceneObject(name);
        // Position comes before LookAt, which aims from where the object stands.
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }
}
