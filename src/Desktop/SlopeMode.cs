using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Desktop;

/// <summary>
/// --slope: the practice slope built as a ride would build it, seen by a fixed camera from beside
/// the run-up. The invisible side walls are drawn see-through so they can be checked.
/// </summary>
internal static class SlopeMode
{
    public static void Setup(Scene scene, IHost host, Options o)
    {
        Screen.Width = host.Width;
        Screen.Height = host.Height;

        RenderSettings.Outdoor(new Color(0.70f, 0.78f, 0.88f), 60f, 260f, new Color(0.36f, 0.39f, 0.45f), new Vector3(0.5f, -0.9f, 0.45f), 1.1f);

        var settings = new TestSlopeSettings { stripeSurface = SurfaceType.LooseDirt };
        var track = new SceneObject("Mountain").AddComponent<MountainTrack>();
        track.Build(settings);
        Log.Info($"[Slope] {GraphicsQuality.Current} tier, {track.SampleCount} samples, {track.GeometryRoot!.ChildCount} objects, {track.TotalLength:0.0} m");

        var see = new Material("Tarnhollow/UnlitTransparent") { Name = "WallPreview" };
        see.SetColor("_BaseColor", new Color(0.35f, 0.65f, 1f, 0.28f));
        see.SetFloat("_VertexColors", 0f);
        see.Cull = CullMode.Off;
        foreach (var c in track.GeometryRoot.SceneObject.GetComponentsInChildren<MeshCollider>())
        {
            if (c.SceneObject.Layer != MountainTrack.BarrierLayer || c.SharedMesh == null) continue;
            var r = c.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = c.SharedMesh;
            r.Material = see;
            r.ShadowMode = ShadowMode.Off;
        }

        // a plain field under the run-up, so the slope stands on something
        var field = Primitives.Create(PrimitiveType.Plane, "Field");
        field.Transform.Position = new Vector3(0f, track.StartHeight - 2.2f, 60f);
        field.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        var fieldRenderer = field.GetComponent<MeshRenderer>()!;
        var grass = fieldRenderer.Mesh!.Copy("Field");
        grass.Colors32 = new Color32[grass.VertexCount]; // no dirt, no rock: all grass
        fieldRenderer.Mesh = grass;
        fieldRenderer.Material = SurfaceVisuals.Hillside();

        // beside the run-up, looking up the climb
        float start = track.SlopeStartDistance;
        track.GetPose(start * 0.4f, out var from, out _);
        track.GetPose(start + settings.slopeLength * 0.45f, out var at, out _);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, track.HeadingAt(start)));
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = from - right * 16f + Vector3.UnitY * 9f - track.HeadingAt(0f) * 14f;
        camObj.Transform.LookAt(at);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 600f;
    }
}
