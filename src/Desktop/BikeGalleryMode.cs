using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Desktop;

/// <summary>
/// --bike-gallery: the three bike models side by side in profile, seen from their right: the
/// starter in its factory orange, the second family in the blue livery, the third in gold with the
/// highlight flash on. Riders wear helmet 5, jacket 2 and gloves 1 where a rider model loads.
/// </summary>
internal static class BikeGalleryMode
{
    static readonly (string Id, int Livery, float Flash)[] Shown = { ("korvan", 0, 0f), ("halden", 3, 0f), ("yarrow", 9, 0.45f) };

    public static readonly string[] Pages = { "paint" };

    public static void Setup(Scene scene, IHost host, Options o)
    {
        Screen.Width = host.Width;
        Screen.Height = host.Height;
        if (o.Values.TryGetValue("bike-gallery", out var page) && page == "paint")
        {
            Paint();
            return;
        }
        RenderSettings.Outdoor(new Color(0.72f, 0.8f, 0.9f), 40f, 200f, new Color(0.42f, 0.45f, 0.5f), new Vector3(-0.55f, -0.75f, 0.35f), 1.15f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        ground.GetComponent<MeshRenderer>()!.Material = SurfaceVisuals.SurfaceLit(SurfaceType.HardDirt);

        string selected = BikeCatalog.Selected;
        float z = 2.55f;
        for (int i = 0; i < Shown.Length; i++)
        {
            var (id, livery, flash) = Shown[i];
            BikeCatalog.Selected = id;
            var bike = BikeFactory.Create(new Vector3(0f, 0f, z * (i - 1)), Quaternion.Identity, BikeCatalog.Stock(BikeCatalog.Find(id)));
            bike.BeginReplay();
            var visual = bike.GetComponentInChildren<BikeVisual>();
            // stand the tyres on the ground
            if (visual != null) bike.Transform.Position = new Vector3(0f, -visual.GroundLocalY, z * (i - 1));
            BikeLivery.Apply(bike.SceneObject, id, livery);
            if (bike.riderModel is RiderRig rig) RiderGear.Apply(rig.SceneObject, 5, 2, 1);
            if (flash > 0f) BikeFlash.Set(bike, flash, new Color(1f, 0.72f, 0f, 1f));
            Log.Info($"[Gallery] {id}: {(visual != null ? "model" : "primitive")}, livery {livery}, swapped {BikeLivery.LastSwapped}");
        }
        BikeCatalog.Selected = selected;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(7.6f, 1.3f, 0f);
        camObj.Transform.LookAt(new Vector3(0f, 0.75f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 32f;
        cam.FarClip = 300f;
        new SceneObject("GalleryStats").AddComponent<Stats>();
    }

    /// <summary>
    /// paint: a ball of the starter's plastic in every livery (top row) and of the helmet shell in
    /// every helmet colour (bottom row), under a white ambient light only and no grading, so each
    /// ball's pixels are its albedo. Logs where each ball's centre lands on the screen.
    /// </summary>
    static void Paint()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = Color.White;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 0f, 10f);
        camObj.Transform.LookAt(Vector3.Zero);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.2f;
        cam.PostProcessing = false;
        cam.AntiAliasing = CameraAntiAliasing.None;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.5f, 0f, 0.5f, 1f);

        void Ball(string row, int index, int count, float y, string material, Color native, Action<SceneObject> paint)
        {
            var holder = new SceneObject(row == "helmet" ? "Helmet" : "Bike");
            var ball = Primitives.Create(PrimitiveType.Sphere, row + index);
            ball.Transform.SetParent(holder.Transform, false);
            holder.Transform.Position = new Vector3((index - (count - 1) * 0.5f) * 1.05f, y, 0f);
            var m = new Material("Tarnhollow/Lit") { Name = material };
            m.SetColor("_BaseColor", native);
            ball.GetComponent<MeshRenderer>()!.Material = m;
            paint(holder);
            var p = cam.WorldToScreenPoint(holder.Transform.Position);
            Log.Info($"[Paint] {row} {index} at {p.X:0} {p.Y:0}");
        }

        for (int i = 0; i < BikeLivery.Palette.Length; i++)
        {
            int livery = i;
            Ball("livery", i, BikeLivery.Palette.Length, 1.2f, BikeModels.Korvan.BodyPlastic, BikeModels.Korvan.Plastic,
                h => BikeLivery.Apply(h, "korvan", livery));
        }
        for (int i = 0; i < RiderGear.Helmets.Length; i++)
        {
            int helmet = i;
            Ball("helmet", i, RiderGear.Helmets.Length, -1.2f, "Helmet_Shell", RiderGear.Helmets[0].Color,
                h => RiderGear.Apply(h, helmet, 0, 0));
        }
    }

    sealed class Stats : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount % 30 != 0) return;
            Log.Info($"[Gallery] frame {Time.FrameCount}: draws {RenderStats.DrawCalls}, triangles {RenderStats.Triangles}");
        }
    }
}
