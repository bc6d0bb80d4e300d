/*
 * Checks the rendering maths and settings that can be tested through plain values: camera
 * projections, shadow cascades, quality tiers, post-processing volumes, lens flares and the
 * scratch target pool. Most expectations are worked out by hand from simple positions, such as a
 * 90° view whose half-height equals the depth. Cameras come from MakeCamera, which takes a
 * position and a point to look at. Screen size, the scene and the GPU release queue are shared
 * state, so the order of steps within a test matters.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class CameraTests : RenderFixture
{
    /// <summary>
    /// Compares by distance, as projection and its inverse leave small rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_to_viewport_of_known_points()
    {
        var cam = MakeCamera(new(0, 1, 0), new(0, 1, 10));
        cam.FieldOfView = 90;
        Screen.Width = 200; Screen.Height = 100;
        // X and Y run from 0 to 1 across the view, and Z is the depth in metres along the view
        // direction.
        Near(new(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new(0, 1, 10)));
        // with a 90° vertical view the top edge at depth 10 is 10 m up; the aspect is 2
        Near(new(0.5f, 1f, 10), cam.WorldToViewportPoint(new(0, 11, 10)));
        Near(new(1f, 0.5f, 10), cam.WorldToViewportPoint(new(20, 1, 10)));
        // At depth 4 the half-height is 4 and the half-width 8, so x = −8 is the left edge. y = −1
        // is 2 below the camera, half of the half-height, which gives 0.25.
        Near(new(0f, 0.25f, 4), cam.WorldToViewportPoint(new(-8, -1, 4)));
        // A point behind the camera is told apart by its negative depth.
        Assert.True(cam.WorldToViewportPoint(new(0, 1, -5)).Z < 0);

        // a camera turned to look along +X sees +Z on its left
        var side = MakeCamera(Vector3.Zero, new(10, 0, 0));
        side.FieldOfView = 90;
        Assert.True(side.WorldToViewportPoint(new(10, 0, 5)).X < 0.5f);
    }

    [Fact]
    public void Viewport_to_world_inverts_it_in_both_projections()
    {
        var cam = MakeCamera(new(3, 2, -1), new(5, 1, 9));
        var p = new Vector3(4.2f, 0.7f, 12f);
        var v = cam.WorldToViewportPoint(p);
        Near(p, cam.ViewportToWorldPoint(v));

        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        v = cam.WorldToViewportPoint(p);
        Near(p, cam.ViewportToWorldPoint(v));
        var ray = cam.ViewportPointToRay(new Vector2(v.X, v.Y));
        // In an orthographic view the rays run parallel, so any viewport point gives the forward
        // direction.
        Near(cam.Transform.Forward, ray.Direction);

        // an orthographic projection set as a custom matrix on a perspective camera
        cam.Orthographic = false;
        // The Orthographic flag now says perspective while the matrix doesn't, so the inverse has
        // to follow the matrix.
        cam.ProjectionMatrix = Camera.Ortho(3, 1.5f, 0.3f, 500f);
        v = cam.WorldToViewportPoint(p);
        Near(p, cam.ViewportToWorldPoint(v));
    }

    [Fact]
    public void Target_texture_and_viewport_rect_set_the_aspect_and_a_custom_projection_stays()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.TargetTexture = new RenderTexture(300, 100);
        Assert.Equal(3f, cam.Aspect, 4);
        // Half of the 300 pixel width over the full height gives 150 / 100 = 1.5.
        cam.Rect = new Vector4(0, 0, 0.5f, 1);
        Assert.Equal(1.5f, cam.Aspect, 4);
        var custom = Camera.Ortho(2, 1, 0.1f, 10);
        cam.ProjectionMatrix = custom;
        // Changing the field of view must not rebuild the matrix while a custom one is set;
        // ResetProjection gives it up.
        cam.FieldOfView = 10;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjection();
        Assert.NotEqual(custom, cam.ProjectionMatrix);
    }

    [Fact]
    public void Main_is_the_tagged_camera_else_the_first_drawing_to_the_window()
    {
        // Made first but drawing to a texture, so it must be passed over; the tagged camera wins
        // later although it is made last.
        var off = MakeCamera(Vector3.Zero, Vector3.UnitZ, "preview");
        off.TargetTexture = new RenderTexture(64, 64);
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ, "first");
        Assert.Same(first, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ, "main");
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
    }

    [Fact]
    public void Shadow_cascades_cover_their_slices()
    {
        var cam = MakeCamera(new(0, 2, 0), new(3, 1, 20));
        Span<float> ends = stackalloc float[4];
        ShadowCascades.Splits(cam.NearClip, 80, 4, ends);
        for (int i = 1; i < 4; i++) Assert.True(ends[i] > ends[i - 1]);
        // The last split must land exactly on the shadow distance, or the far end would be left
        // uncovered.
        Assert.Equal(80f, ends[3]);

        var sun = Vector3.Normalize(new Vector3(0.3f, -1, 0.2f));
        float from = cam.NearClip;
        var t = cam.Transform;
        // Half the view height at depth 1; multiplied by a depth it gives the half-height there,
        // and by the aspect the half-width.
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        for (int c = 0; c < 4; c++)
        {
            var m = ShadowCascades.LightViewProjection(cam, sun, from, ends[c], 1024);
            // Checks the eight corners of the slice, four at its near depth and four at its far
            // one. The slice is convex, so if its corners fit inside the light's box, all of it
            // does.
            foreach (var d in new[] { from, ends[c] })
                foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                {
                    var corner = t.Position + t.Forward * d + t.Right * (sx * d * tan * cam.Aspect) + t.Up * (sy * d * tan);
                    var clip = Vector4.Transform(new Vector4(corner, 1), m);
                    Assert.InRange(clip.X, -1.001f, 1.001f);
                    Assert.InRange(clip.Y, -1.001f, 1.001f);
                    Assert.InRange(clip.Z, -1.001f, 1.001f);
                }
            // The next slice begins where this one ends, so no gap is left between cascades.
            from = ends[c];
        }
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "low")]
    [InlineData("Mesa Intel(R) UHD Graphics 620", "high")]
    public void The_automatic_tier_is_low_on_a_software_rasteriser(string renderer, string tier)
    {
        // The tier is chosen from the renderer's name alone, so no graphics context is needed.
        Assert.Equal(tier, QualitySettings.AutoTier(renderer));
        var q = QualitySettings.ForTier(tier)!;
        Assert.Equal(tier == "high", q.ShadowsActive);
        // An unknown tier name gives null rather than a default.
        Assert.Null(QualitySettings.ForTier("ultra"));
    }

    [Fact]
    public void Post_volumes_blend_by_priority_and_weight_and_only_active_overrides_count()
    {
        // With no volumes in the scene, nothing is reported as needing post-processing.
        Assert.False(PostSettings.Resolve(Scene).Any);
        var low = new SceneObject("low").AddComponent<PostProcessVolume>();
        low.Profile.ColorAdjustments.Active = true;
        low.Profile.ColorAdjustments.Contrast = 20;
        low.Profile.ColorAdjustments.Saturation = -50;
        low.Profile.WhiteBalance.Temperature = 80; // not active
        var high = new SceneObject("high").AddComponent<PostProcessVolume>();
        // The higher priority is applied later, over the result of the lower one, and its weight
        // sets how far values move.
        high.Priority = 10;
        high.Weight = 0.5f;
        high.Profile.ColorAdjustments.Active = true;
        high.Profile.ColorAdjustments.Contrast = 60;
        high.Profile.MotionBlur.Intensity = 0.3f; // not active yet
        var s = PostSettings.Resolve(Scene);
        Assert.Equal(40f, s.Contrast, 4);     // 20 moved halfway to 60
        Assert.Equal(-25f, s.Saturation, 4);  // −50 moved halfway to the higher volume's 0
        Assert.Equal(0f, s.Temperature);
        Assert.False(s.MotionBlurActive);
        high.Profile.MotionBlur.Active = true;
        // Motion blur starts from 0, so half the weight brings it to 0.15 of the 0.3 asked for.
        Assert.Equal(0.15f, PostSettings.Resolve(Scene).MotionBlur, 4);
        high.Enabled = false;
        // A disabled volume drops out entirely, leaving the lower one's contrast of 20.
        Assert.Equal(20f, PostSettings.Resolve(Scene).Contrast, 4);
    }

    [Fact]
    public void A_flare_shows_only_while_its_sun_is_in_view()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 10));
        var sunObj = new SceneObject("sun");
        sunObj.AddComponent<Light>();
        var flare = sunObj.AddComponent<LensFlare>();
        // The light's forward is the way its rays travel, so the sun is seen in the opposite
        // direction, here straight ahead.
        sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, -1)); // shining at the camera
        var p = flare.ScreenPosition(cam);
        Assert.NotNull(p);
        // Positions are measured from the centre of the screen, so a sun dead ahead lies at zero.
        Assert.True(p!.Value.Length() < 1e-3f);
        sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(0, -0.2f, 1)); // from behind
        Assert.Null(flare.ScreenPosition(cam));
        // The sun now lies towards (1, 0.1, 0.2), about 79° from the view axis and so outside the
        // picture.
        sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(-1, -0.1f, -0.2f)); // far to the right
        Assert.Null(flare.ScreenPosition(cam));
    }
}

/// <summary>
/// Follows the pool of scratch render targets through its frame cycle. Get hands out a target,
/// Recycle makes those in use available again, and EndFrame ages the idle ones until they are
/// dropped.
/// </summary>
public class TemporaryTargetTests : RenderFixture
{
    [Fact]
    public void Scratch_targets_are_reused_by_size_and_sizes_left_behind_by_a_resize_are_freed()
    {
        var pool = new TemporaryTargets();
        var a = pool.Get(320, 180, false);
        Assert.NotSame(a, pool.Get(320, 180, false)); // both in use this frame
        pool.Recycle();
        pool.EndFrame();
        Assert.Same(a, pool.Get(320, 180, false));
        // a size of zero is asked for as 1 × 1 and found again as such
        var tiny = pool.Get(0, 0, false);
        pool.Recycle();
        pool.EndFrame();
        Assert.Same(tiny, pool.Get(0, 0, false));
        // Two targets of 320 × 180, because both were in use at once, and the tiny one.
        Assert.Equal(3, pool.Count);

        // the window is dragged through many sizes: only the recent ones stay
        a.Gpu = new object();
        int pending = GpuRelease.Pending;
        for (int f = 0; f < 200; f++)
        {
            // Each frame asks for a new width, from 100 to 299, so no target is ever reused and
            // the old ones keep ageing.
            pool.Get(100 + f, 60, false);
            pool.Recycle();
            pool.EndFrame();
        }
        Assert.InRange(pool.Count, 1, TemporaryTargets.IdleFrames + 1);
        Assert.Equal(pending + 1, GpuRelease.Pending); // the first one's GL target goes too
        // The release queue is static, so it is emptied to keep the dummy object from reaching
        // other tests.
        while (GpuRelease.TryTake(out _)) { }
    }
}
