/*
 * Checks which renderers and queued draws a camera gets from RenderWorld, and in what order. Each
 * test fills the fixture's Scene, either with cubes from Box or with Graphics draw calls, then
 * calls Cull or CollectDraws with a camera at the origin looking along +Z. Seen reduces a cull to
 * sorted names, while the draw tests read the DrawItem list directly. Shadow casters come from a
 * separate call, CollectShadowCasters, so a renderer can be missing from one list and present in
 * the other.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class CullingTests : RenderFixture
{
    /// <summary>
    /// A null mat leaves the material that the primitive was created with, which the sorting test
    /// relies on as its opaque case.
    /// </summary>
    MeshRenderer Box(string name, Vector3 at, int layer = 0, Material? mat = null)
    {
        var o = Primitives.Create(PrimitiveType.Cube, name);
        o.Layer = layer;
        o.Transform.Position = at;
        var r = o.GetComponent<MeshRenderer>()!;
        if (mat != null) r.Material = mat;
        return r;
    }

    /// <summary>
    /// Names are sorted, so a test says which renderers pass and nothing about cull order; expected
    /// lists must be written alphabetically.
    /// </summary>
    List<string> Seen(Camera cam)
    {
        var list = new List<Renderer>();
        RenderWorld.Of(Scene).Cull(cam, list);
        return list.Select(r => r.Name).OrderBy(n => n).ToList();
    }

    [Fact]
    public void The_culling_mask_layers_enabled_flags_and_frustum_choose_the_renderers()
    {
        // Each box but "ground" breaks one condition: layer 8, behind the camera, component
        // disabled, or object inactive. Those in front stay close to the axis, so the frustum is
        // not what removes them.
        Box("ground", new(0, 0, 10), 0);
        Box("studio", new(1, 0, 10), 8);
        Box("behind", new(0, 0, -10), 0);
        var off = Box("disabled", new(-1, 0, 10), 0);
        off.Enabled = false;
        var hidden = Box("inactive", new(-2, 0, 10), 0);
        hidden.SceneObject.SetActive(false);

        var game = MakeCamera(Vector3.Zero, new(0, 0, 10));
        // Bit n of the mask stands for layer n, so this clears layer 8 and leaves the other 31
        // layers on.
        game.CullingMask = ~(1 << 8);
        Assert.Equal(["ground"], Seen(game));

        game.CullingMask = 1 << 8;
        Assert.Equal(["studio"], Seen(game));

        // -1 has all 32 bits set, so the mask lets both layers through and the other conditions
        // alone keep the remaining three boxes out.
        game.CullingMask = -1;
        Assert.Equal(["ground", "studio"], Seen(game));
        hidden.SceneObject.SetActive(true);
        Assert.Equal(["ground", "inactive", "studio"], Seen(game));
    }

    [Fact]
    public void Opaque_draws_go_front_to_back_and_transparent_back_to_front_after_them()
    {
        var glass = new Material("Tarnhollow/UnlitTransparent");
        // Distances are 5 and 20 for the opaque boxes, 6 and 15 for the glass. One sort over
        // everything would mix them; the expected order is 5, 20, then 15, 6.
        Box("near", new(0, 0, 5));
        Box("far", new(0, 0, 20));
        Box("glassNear", new(0, 0, 6), 0, glass);
        Box("glassFar", new(0, 0, 15), 0, glass);
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var items = new List<DrawItem>();
        RenderWorld.Of(Scene).CollectDraws(cam, items, new List<Renderer>());
        Assert.Equal(["near", "far", "glassFar", "glassNear"], items.Select(i => i.Renderer!.Name).ToList());
    }

    [Fact]
    public void Extra_material_slots_redraw_the_last_sub_mesh_and_shadows_only_renderers_stay_out_of_view()
    {
        var r = Box("outlined", new(0, 0, 5));
        // A cube has one sub-mesh, so the second material has no sub-mesh of its own and draws
        // sub-mesh 0 again.
        r.Materials = [new Material("Tarnhollow/Lit"), new Material("Tarnhollow/Unlit")];
        var caster = Box("caster", new(0, 0, 6));
        caster.ShadowMode = ShadowMode.ShadowsOnly;
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var items = new List<DrawItem>();
        var world = RenderWorld.Of(Scene);
        var overlay = new PropertyBlock();
        overlay.SetColor("_BaseColor", new Color(1, 1, 0));
        // The block is set for slot 1 alone, so the item for slot 0 must carry no block.
        r.SetPropertyBlock(overlay, 1);
        world.CollectDraws(cam, items, new List<Renderer>());
        // Two items are the two slots of "outlined"; a third would mean the shadows-only caster
        // had leaked into the view.
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Equal(0, i.SubMesh));
        Assert.Null(items.Single(i => i.Material == r.Materials[0]).Block);
        Assert.Same(overlay, items.Single(i => i.Material == r.Materials[1]).Block);

        var sun = new SceneObject("sun").AddComponent<Light>();
        world.CollectShadowCasters(cam, sun, items, new List<Renderer>());
        Assert.Contains(items, i => i.Renderer == caster);
    }

    [Fact]
    public void Instanced_draws_count_for_the_frame_they_were_queued_in()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var mats = new List<Matrix4x4> { Matrix4x4.CreateTranslation(0, 0, 10), Matrix4x4.CreateTranslation(1, 0, 10) };
        var mat = new Material("Tarnhollow/Lit");
        // The bounds are centred at x = 0.5, midway between the two instances at x = 0 and x = 1.
        Graphics.DrawMeshInstanced(Primitives.GetMesh(PrimitiveType.Cube), 0, mat, mats, new Bounds(new(0.5f, 0, 10), new(3, 2, 2)));
        // The matrices are the same as above and lie in view; the bounds alone place this batch
        // behind the camera, so culling must go by the bounds passed in.
        Graphics.DrawMeshInstanced(Primitives.GetMesh(PrimitiveType.Cube), 0, mat, mats, new Bounds(new(0, 0, -10), new(2, 2, 2)));
        var items = new List<DrawItem>();
        var world = RenderWorld.Of(Scene);
        world.CollectDraws(cam, items, new List<Renderer>());
        var only = Assert.Single(items); // the second batch is behind the camera
        Assert.Equal(2, only.InstanceCount);
        // Stepping the host ends the frame, and the queued batches go with it. The same list is
        // passed again below, so it also has to be emptied by CollectDraws.
        new Tarnhollow.Engine.Host.HeadlessHost(Scene).Step();
        world.CollectDraws(cam, items, new List<Renderer>());
        Assert.Empty(items);
    }

    [Fact]
    public void Lod_levels_follow_the_screen_height_and_cull_below_the_last()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 1));
        cam.FieldOfView = 60;
        var root = new SceneObject("tree");
        var hi = Box("hi", Vector3.Zero);
        var lo = Box("lo", Vector3.Zero);
        hi.SceneObject.Transform.SetParent(root.Transform, false);
        lo.SceneObject.Transform.SetParent(root.Transform, false);
        var lod = root.AddComponent<LodGroup>();
        lod.Size = 2f;
        // A level is used while the relative height is at least its number: "hi" from 0.5 up, "lo"
        // from 0.1 up to 0.5, nothing below 0.1.
        lod.SetLevels(new LodGroup.Level(0.5f, hi), new LodGroup.Level(0.1f, lo));

        // relative height = size / (2 · d · tan 30°)
        float DistanceFor(float h) => 2f / (2f * h * MathF.Tan(30f * MathX.Deg2Rad));
        void At(float d) => root.Transform.Position = new Vector3(0, 0, d);

        // With size 2 and a 60° field of view, heights 0.6, 0.3 and 0.05 lie at about 2.9, 5.8 and
        // 34.6 units. Each sits well inside its band, so rounding cannot tip the choice.
        At(DistanceFor(0.6f));
        Assert.Equal(0, lod.SelectLevel(cam));
        Assert.Equal(["hi"], Seen(cam));
        At(DistanceFor(0.3f));
        Assert.Equal(1, lod.SelectLevel(cam));
        Assert.Equal(["lo"], Seen(cam));
        At(DistanceFor(0.05f));
        Assert.Equal(-1, lod.SelectLevel(cam));
        Assert.Empty(Seen(cam));

        QualitySettings.Current.LodBias = 4f; // looks four times taller
        // The tree has not moved: 0.05 × 4 = 0.2, which is back between 0.1 and 0.5.
        Assert.Equal(1, lod.SelectLevel(cam));
    }

    [Fact]
    public void A_draw_without_a_material_is_refused_at_the_call_and_the_frame_still_draws()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var at = Matrix4x4.CreateTranslation(0, 0, 10);
        // The exception has to come from the call itself and leave nothing queued, or the single
        // item expected at the end would be joined by a broken one.
        Assert.Throws<ArgumentNullException>(() => Graphics.DrawMesh(cube, at, null!));
        Assert.Throws<ArgumentNullException>(() => Graphics.DrawMeshInstanced(cube, 0, null!, new List<Matrix4x4> { at }, new Bounds(new(0, 0, 10), Vector3.One)));
        Graphics.DrawMesh(cube, at, new Material("Tarnhollow/Lit"));
        var items = new List<DrawItem>();
        RenderWorld.Of(Scene).CollectDraws(cam, items, new List<Renderer>());
        Assert.Single(items);
    }

    [Fact]
    public void A_shadows_only_draw_casts_but_is_not_seen()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var mat = new Material("Tarnhollow/Lit");
        var at = new List<Matrix4x4> { Matrix4x4.CreateTranslation(0, 0, 10) };
        // Both queueing paths, instanced and single, take the shadow mode, so both are tried; the
        // final count of 2 is one caster from each.
        Graphics.DrawMeshInstanced(cube, 0, mat, at, new Bounds(new(0, 0, 10), Vector3.One), shadows: ShadowMode.ShadowsOnly);
        Graphics.DrawMesh(cube, at[0], mat, shadows: ShadowMode.ShadowsOnly);
        var world = RenderWorld.Of(Scene);
        var items = new List<DrawItem>();
        world.CollectDraws(cam, items, new List<Renderer>());
        Assert.Empty(items);
        var sun = new SceneObject("sun").AddComponent<Light>();
        world.CollectShadowCasters(cam, sun, items, new List<Renderer>());
        Assert.Equal(2, items.Count);
    }
}
