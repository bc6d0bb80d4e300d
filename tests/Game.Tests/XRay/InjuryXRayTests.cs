/*
 * Drives the InjuryXRay effect by hand, one enumerator step at a time: a test sets frame and calls
 * Step, which moves the effect on by that many seconds. The first step of Run builds the objects
 * in Owned and slows Time; a later stage, which a long frame can reach at once, calls the break
 * callback. Ending or Cleanup gives back the time settings and the rider's materials. With
 * XRayRigs.Use(null) there is no skeleton model and procedural bones are built instead. Time, the
 * current scene, FindShader and the skeleton source are static, so they are reset around the
 * tests.
 */
using System.Collections;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.XRay;

public class InjuryXRayTests : IDisposable
{
    readonly Scene scene = new();
    /// <summary>
    /// Seconds the next step will advance. Make passes it through a lambda, so a change takes
    /// effect in a run already under way.
    /// </summary>
    float frame = 1f / 60f;

    /// <summary>
    /// The tests count on a time scale of 1 and a fixed step of 1/120 s to start from, and on their
    /// objects landing in this scene.
    /// </summary>
    public InjuryXRayTests()
    {
        Time.Reset();
        Scene.Current = scene;
        XRayRigs.UseShipped();
    }

    public void Dispose()
    {
        // One test replaces the lookup with one that finds nothing. The normal lookup registers
        // the X-ray shaders first, so that Shader.Find can know them.
        InjuryXRay.FindShader = name => { XRayShaders.Register(); return Shader.Find(name); };
        XRayRigs.UseShipped();
        Time.Reset();
        scene.Clear();
    }

    InjuryXRay Make(RiderRig rig, BodyPart part, Camera? cam = null)
    {
        // A constant 0.5 for the random numbers gives all dust particles the same life, which the
        // fade test needs for its figures.
        var x = new InjuryXRay(rig, part, null, cam) { FrameSeconds = () => frame, Random01 = () => 0.5f };
        return x;
    }

    static bool Step(IEnumerator e) => e.MoveNext();

    /// <summary>
    /// Evaluated lazily over Owned, so the result reflects the objects at the time it is read.
    /// </summary>
    static IEnumerable<SceneObject> Named(InjuryXRay x, string name) => x.Owned.Where(o => o.Name == name);

    [Fact]
    public void One_long_frame_cracks_then_breaks_and_calls_the_break_once()
    {
        int breaks = 0;
        var x = Make(XRayRigs.Rider(), BodyPart.Shin);
        var run = x.Run(() => breaks++, null);
        // The break is not yet due at 0.1 s. The next step jumps to 0.7 s, past the start of the
        // crack and the break together, so both stages have to run in that one step and in that
        // order.
        frame = 0.1f;
        Assert.True(Step(run));
        Assert.Equal(0, breaks);
        frame = 0.6f;
        Assert.True(Step(run));
        Assert.Equal(1, breaks);
        // the crack lines were made in that step and put away by the break
        Assert.Equal(4, x.Owned.Count(o => o.Name == "XRayBone" && !o.ActiveSelf));
        Assert.Contains(x.Owned, o => o.Name == "XRay_shin_b");
        frame = 0.5f;
        while (Step(run)) { }
        Assert.Equal(1, breaks);
        Assert.False(x.Active);
    }

    [Fact]
    public void The_slow_motion_gives_back_exactly_what_it_found()
    {
        // Starts from a scale that isn't 1, so restoring fixed defaults would fail. The step
        // shrinks with the scale: 0.25/120 × 0.04/0.25 = 0.04/120.
        Time.TimeScale = 0.25f;
        Time.FixedDeltaTime = 0.25f / 120f;
        var x = Make(XRayRigs.Rider(), BodyPart.Wrist);
        var run = x.Run(null, null);
        Step(run);
        Assert.True(x.Active);
        Assert.Equal(0.04f, Time.TimeScale);
        Assert.Equal(0.04f / 120f, Time.FixedDeltaTime, 9);
        frame = 0.5f;
        while (Step(run)) { }
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0.25f / 120f, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_pause_ends_it_next_frame_keeping_the_pause_and_taking_back_the_slow_step()
    {
        // The second argument of Run is asked on each step whether the ride goes on; false ends
        // the effect in that step.
        bool riding = true;
        var x = Make(XRayRigs.Rider(), BodyPart.Ribs);
        var run = x.Run(null, () => riding);
        Step(run);
        Assert.NotEmpty(x.Owned);
        // Copied before the end, so the objects can still be checked whatever the clean-up does to
        // Owned.
        var made = x.Owned.ToList();
        // The pause has overwritten the effect's 0.04, so the clean-up must leave the scale alone.
        // The fixed step is still the effect's 0.04/120 = 1/3000 and has to go back.
        Time.TimeScale = 0f;
        riding = false;
        Assert.False(Step(run));
        Assert.False(x.Active);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0f, Time.TimeScale);
        // without this the resumed crash would run at 1/3000 s a step and crawl under the step cap
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Starting_at_time_scale_zero_restores_zero_and_the_step_found()
    {
        Time.TimeScale = 0f;
        Time.FixedDeltaTime = 1f / 120f;
        var x = Make(XRayRigs.Rider(), BodyPart.Collarbone);
        var run = x.Run(null, null);
        Step(run);
        // The found scale is the divisor and would be zero, so 0.001 takes its place: 0.04 / 120 /
        // 0.001 ≈ 0.333 s.
        Assert.Equal(0.04f * (1f / 120f) / 0.001f, Time.FixedDeltaTime, 5);
        x.Cleanup();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        // A second clean-up must change nothing, since both a test or owner and the run itself may
        // end the effect.
        x.Cleanup();
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Without_callbacks_or_a_camera_it_runs_its_full_length()
    {
        var x = Make(XRayRigs.Rider(), BodyPart.Forearm);
        var run = x.Run(null, null);
        int steps = 0;
        frame = 0.125f;
        while (Step(run)) steps++;
        // 2.625 s after 21 frames; it ends in the step after
        Assert.Equal(21, steps);
        Assert.False(x.Active);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void No_break_call_after_a_failed_build_or_a_clean_up()
    {
        int breaks = 0;
        // With no shader the build fails in the first step: the run ends there, the callback stays
        // uncalled and time keeps its normal speed.
        InjuryXRay.FindShader = _ => null;
        var failed = Make(XRayRigs.Rider(), BodyPart.Shin);
        Assert.False(Step(failed.Run(() => breaks++, null)));
        Assert.False(failed.Active);
        Assert.Equal(1f, Time.TimeScale);

        InjuryXRay.FindShader = name => { XRayShaders.Register(); return Shader.Find(name); };
        var x = Make(XRayRigs.Rider(), BodyPart.Shin);
        var run = x.Run(() => breaks++, null);
        Step(run);
        x.Cleanup();
        // The enumerator outlives the clean-up. One second would carry it past the break, so it
        // has to notice that the effect is over before calling back.
        frame = 1f;
        Assert.False(Step(run));
        Assert.Equal(0, breaks);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Every_material_slot_of_the_rider_is_shelled_and_given_back()
    {
        var rig = XRayRigs.Rider();
        // An added renderer with three slots shows that the shell goes on all of them; replacing
        // just the first would leave the others drawn in their own material.
        var extra = new SceneObject("Pads", rig.SceneObject).AddComponent<MeshRenderer>();
        var own = new Material?[] { new Material("Tarnhollow/Unlit"), new Material("Tarnhollow/Unlit"), new Material("Tarnhollow/Unlit") };
        extra.Materials = own;
        var x = Make(rig, BodyPart.Shin);
        Step(x.Run(null, null));
        Assert.Equal(3, extra.Materials.Length);
        Assert.All(extra.Materials, m => Assert.Equal("XRayShell", m!.Name));
        Assert.All(rig.SceneObject.GetComponentsInChildren<Renderer>(true).Where(r => r is SkinnedMeshRenderer), r => Assert.Equal("XRayShell", r.Material!.Name));
        x.Cleanup();
        // The very same array comes back, not an equal copy.
        Assert.Same(own, extra.Materials);
    }

    /// <summary>
    /// Rigs of hips and head, with or without a neck between them. Positions are in world space:
    /// the head is at height 1.6, not 1.6 above the hips.
    /// </summary>
    static RiderRig NoSpine(bool neck) => neck
        ? XRayRigs.Rig(("hips", null, new Vector3(0, 1, 0)), ("neck", "hips", new Vector3(0, 1.5f, 0)), ("head", "neck", new Vector3(0, 1.6f, 0)))
        : XRayRigs.Rig(("hips", null, new Vector3(0, 1, 0)), ("head", "hips", new Vector3(0, 1.6f, 0)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_spine_bones_the_spine_runs_from_the_hips_on(bool neck)
    {
        XRayRigs.Use(null);
        var x = Make(NoSpine(neck), BodyPart.Tailbone);
        Step(x.Run(null, null));
        // The middle of the first spine segment: hips at 1 to neck at 1.5 gives 1.25, hips
        // straight to head at 1.6 gives 1.3. The neck adds one segment, hence 2 or 1 in the count
        // below.
        var mid = neck ? new Vector3(0, 1.25f, 0) : new Vector3(0, 1.3f, 0);
        Assert.Contains(Named(x, "XRayBone"), o => Vector3.Distance(o.Transform.Position, mid) < 1e-4f);
        // no arms, no collarbones; ribs and pelvis always
        Assert.Equal((neck ? 2 : 1) + 1 + 40, Named(x, "XRayBone").Count());
    }

    [Fact]
    public void Without_the_model_a_concussion_shows_a_glowing_cracked_skull_and_breaks_nothing()
    {
        XRayRigs.Use(null);
        var x = Make(XRayRigs.Rider(), BodyPart.Concussion);
        int breaks = 0;
        var run = x.Run(() => breaks++, null);
        // One step of 1/60 s is enough here: the skull glows and shows its cracks from the start.
        Step(run);
        Assert.Contains(Named(x, "XRaySphere"), o => o.GetComponent<MeshRenderer>()!.Material!.Name == "XRayBoneHot");
        Assert.Equal(4, Named(x, "XRayBone").Count(o => o.GetComponent<MeshRenderer>()!.Material!.Name == "XRayCrack"));
        Assert.Contains(Named(x, "XRaySphere"), o => o.GetComponent<MeshRenderer>()!.Material!.Name == "XRayCrack");
        // The callback still comes although a concussion throws no fragments or dust, so a caller
        // waiting for it isn't left hanging.
        frame = 0.7f;
        Step(run);
        Assert.Equal(1, breaks);
        Assert.Empty(Named(x, "XRayFragment"));
        Assert.Empty(Named(x, "XRayDust"));
    }

    /// <summary>
    /// The camera is placed relative to the head at height 1.6. From 5 above, the crack at +Y faces
    /// it; from 5 to the left, the one at −X. NaN means no camera, and then the plain name wins
    /// although concussion_left comes first in the list.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, "concussion_top")]
    [InlineData(-5f, 0f, 0f, "concussion_left")]
    [InlineData(float.NaN, 0f, 0f, "concussion")]
    public void A_concussion_takes_the_crack_that_faces_the_camera(float camX, float camY, float camZ, string chosen)
    {
        var skull = XRayRigs.Part("skull", "head", "hips", Vector3.Zero, -Vector3.UnitY);
        var b = string.Join(",", XRayRigs.Break("concussion_left", "skull", new Vector3(-0.1f, 0, 0), Vector3.UnitZ, 0.01f),
            XRayRigs.Break("concussion", "skull", new Vector3(0, 0, 0.1f), Vector3.UnitX, 0.01f),
            XRayRigs.Break("concussion_top", "skull", new Vector3(0, 0.1f, 0), Vector3.UnitX, 0.01f));
        XRayRigs.Use(XRayRigs.Json(skull, b), "skull", "a", "b");
        Camera? cam = null;
        if (!float.IsNaN(camX))
        {
            cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(camX, 1.6f + camY, camZ);
        }
        var x = Make(XRayRigs.Small(), BodyPart.Concussion, cam);
        Step(x.Run(null, null));
        Assert.Equal(chosen, x.BreakName);
    }

    [Fact]
    public void Coincident_ends_make_a_ball_that_keeps_its_rotation()
    {
        var t = new SceneObject("b").Transform;
        var q = MathX.AngleAxis(30f, Vector3.UnitX);
        t.Rotation = q;
        // Equal ends give no direction, so the rotation is kept. Y scale is half the length, as 1
        // long gives 0.5 below; 0.02 therefore makes the piece 0.04 high, the same as its width.
        InjuryXRay.Place(t, Vector3.One, Vector3.One, 0.02f);
        Assert.Equal(new Vector3(0.04f, 0.02f, 0.04f), t.LocalScale);
        Assert.True(Quaternion.Dot(q, t.Rotation) > 0.9999f);
        InjuryXRay.Place(t, Vector3.Zero, new Vector3(1, 0, 0), 0.02f);
        Assert.Equal(new Vector3(0.04f, 0.5f, 0.04f), t.LocalScale);
        // The piece's own Y axis is turned along the line between the ends.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, t.Rotation)) < 1e-5f);
    }

    [Fact]
    public void The_vignette_follows_a_change_of_field_of_view_in_the_same_frame()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.AspectOverride = 2f;
        var x = Make(XRayRigs.Rider(), BodyPart.Shin, cam);
        var run = x.Run(null, null);
        Step(run);
        var v = Named(x, "XRayVignette").Single().Transform;
        Assert.Same(cam.Transform, v.Parent);
        // Changed after the vignette was built, so a size worked out just once would be wrong in
        // the next step.
        cam.FieldOfView = 30f;
        Step(run);
        // The view's height at distance d is 2d·tan(fov/2), with 15° as half of 30°. The plane is
        // 1.6 times that, and its width is doubled again by the aspect of 2.
        float d = cam.NearClip + 0.02f, h = 2f * d * MathF.Tan(15f * MathF.PI / 180f);
        Assert.Equal(h * 1.6f, v.LocalScale.Y, 5);
        Assert.Equal(h * 2f * 1.6f, v.LocalScale.X, 5);
        Assert.Equal(d, v.LocalPosition.Z, 5);
    }

    [Fact]
    public void A_vertical_bone_cracks_across_itself()
    {
        XRayRigs.Use(null);
        // The shin drops 0.4 and leans by just 0.01, so a cross product with the up axis would
        // nearly vanish. The direction across the bone must still have length 1.
        var rig = XRayRigs.Rig(("hips", null, new Vector3(0, 1, 0)), ("head", "hips", new Vector3(0, 1.6f, 0)),
            ("rLeg", "hips", new Vector3(0.1f, 0.5f, 0)), ("rFoot", "rLeg", new Vector3(0.1f, 0.1f, 0.01f)));
        var x = Make(rig, BodyPart.Shin);
        Step(x.Run(null, null));
        var ax = x.AxisNow;
        var perp = x.PerpNow;
        Assert.Equal(1f, perp.Length(), 4);
        Assert.True(MathF.Abs(Vector3.Dot(ax, perp)) < 1e-4f);
    }

    [Fact]
    public void The_procedural_break_opens_shocks_glows_and_settles_on_time()
    {
        XRayRigs.Use(null);
        var x = Make(XRayRigs.Rider(), BodyPart.Shin);
        var run = x.Run(null, null);
        // One step reaches the break, and its clock starts at zero in that step: glow and shock
        // have their first sizes, 0.072 and 0.04.
        frame = 0.75f;
        Step(run);
        var crack = Named(x, "XRayCrack").Single().Transform;
        var shock = Named(x, "XRayShock").Single();
        const float r = 0.02f;
        Assert.Equal(3.6f * r, crack.LocalScale.X, 5);
        Assert.Equal(2f * r, shock.Transform.LocalScale.X, 5);
        Assert.Equal(16, Named(x, "XRayFragment").Count());
        Assert.Equal(28, Named(x, "XRayDust").Count());
        // Half a second later the shock ring has grown from 2 r to 18 r, 0.36 across, and is
        // switched off.
        frame = 0.5f;
        Step(run);
        Assert.Equal(18f * r, shock.Transform.LocalScale.X, 5);
        Assert.False(shock.ActiveSelf);
        frame = 1.3f;
        Step(run);
        // 1.8 s after the break: the break is open 1.25 and the glow has shrunk to 2.1 r
        Assert.Equal(2.1f * r, crack.LocalScale.X, 5);
    }

    [Fact]
    public void Dust_fades_with_the_particle_nearest_its_end_and_clears_when_all_are_gone()
    {
        XRayRigs.Use(null);
        var x = Make(XRayRigs.Rider(), BodyPart.Shin);
        var run = x.Run(null, null);
        // Dust already ages by the whole frame in which it appears, so the next 0.065 s brings it
        // to 0.665 of 0.95 s. The expected alpha is 0.8 × 0.6, where 0.6 is twice the 0.3 left.
        frame = 0.6f;
        Step(run);
        var dust = Named(x, "XRayDust").First().GetComponent<MeshRenderer>()!.Material!;
        // every particle lives 0.95 s here: at 0.665 s 30 % is left
        frame = 0.065f;
        Step(run);
        Assert.Equal(0.8f * 0.6f, dust.GetColor("_Color").A, 3);
        // With no live particle the shared material goes back to its full 0.8, and the objects are
        // switched off.
        frame = 0.5f;
        Step(run);
        Assert.Equal(0.8f, dust.GetColor("_Color").A, 3);
        Assert.All(Named(x, "XRayDust"), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_model_break_without_crack_or_fragments_splits_into_rest_and_two_pieces()
    {
        var part = XRayRigs.Part("bone", "hips", "head", Vector3.Zero, Vector3.UnitY);
        // The empty name means no crack mesh. The b_cap mesh gets no object of its own in Owned
        // but hangs under piece b as its child cap.
        XRayRigs.Use(XRayRigs.Json(part, XRayRigs.Break("shin", "bone", new Vector3(0, 0.3f, 0), Vector3.UnitY, 0.001f, "a", "b", "", "rest")), "bone", "a", "b", "rest", "b_cap");
        var x = Make(XRayRigs.Small(), BodyPart.Shin);
        var run = x.Run(null, null);
        frame = 0.7f;
        Step(run);
        Assert.Equal(new[] { "XRay_a", "XRay_b", "XRay_bone", "XRay_rest" }, x.Owned.Where(o => o.Name.StartsWith("XRay_")).Select(o => o.Name).Order());
        Assert.NotNull(Named(x, "XRay_b").Single().Transform.Find("cap"));
        // The whole bone stays in Owned with just its renderer off, so the pieces take its place
        // on screen.
        Assert.False(Named(x, "XRay_bone").Single().GetComponent<MeshRenderer>()!.Enabled);
        var dust = Named(x, "XRayDust").ToList();
        Assert.Equal(28, dust.Count);
        // The break is given a radius of 0.001, but the dust is sized from 0.012, giving 0.00096
        // to 0.0024.
        Assert.All(dust, d => Assert.InRange(d.Transform.LocalScale.X, 0.012f * 0.08f - 1e-6f, 0.012f * 0.2f + 1e-6f));
    }
}

/// <summary>
/// Counts what InjuryXRay.Warmup asks for when it is called twice: the shaders are requested and
/// the skeleton source is read only the first time, even though that source has nothing to give.
/// </summary>
public class InjuryXRayWarmupTests
{
    [Fact]
    public void The_warm_up_asks_for_the_five_shaders_and_reads_the_skeleton_once()
    {
        // Both memories are static and may be filled by earlier tests, so they are cleared before
        // counting.
        InjuryXRay.ForgetWarmupForTests();
        int looks = 0;
        SkeletonModel.ForgetForTests();
        SkeletonModel.Source = () => { looks++; return (null, null); };
        try
        {
            // Requested keeps what others asked for earlier; only entries beyond this count belong
            // to the calls below.
            int before = ShaderWarmup.Requested.Count;
            InjuryXRay.Warmup();
            InjuryXRay.Warmup();
            Assert.Equal(new[] { "Tarnhollow/XRayShell", "Tarnhollow/XRayBone", "Tarnhollow/XRayVignette", "Tarnhollow/XRayDepthClear", "Tarnhollow/XRayBoneLit" },
                ShaderWarmup.Requested.Skip(before));
            Assert.Equal(1, looks);
            ShaderWarmup.Drain(_ => { });
        }
        finally { XRayRigs.UseShipped(); }
    }
}
