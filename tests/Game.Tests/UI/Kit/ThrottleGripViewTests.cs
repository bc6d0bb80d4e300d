/*
 * Tests the grip that is modelled in 3D and rendered to a texture: its studio scene, when it
 * renders again, how a flash tints it, and its meshes. View picks a graphics tier and builds the
 * view on a fake studio, which counts renders instead of drawing and whose clock the test moves by
 * hand. Building renders once, so counts start at 1. Tests then advance studio.Now, call Render
 * with a throttle and a flash, and compare the count and the shown state.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

/// <summary>
/// IDisposable is named again so that interface calls reach the Dispose below. Without it they
/// would go to the base one, and the graphics tier would leak into later tests.
/// </summary>
public class ThrottleGripViewTests : KitFixture, IDisposable
{
    sealed class FakeStudio : IGripStudio
    {
        public double Now { get; set; } = 10;
        public int Renders;
        public void Render(ThrottleGripView view) => Renders++;
    }

    readonly FakeStudio studio = new();
    /// <summary>
    /// Read while the test object is being built, before View can change the shared setting.
    /// </summary>
    readonly GraphicsQuality.Tier tier = GraphicsQuality.Current;

    ThrottleGripView View(GraphicsQuality.Tier t = GraphicsQuality.Tier.Medium)
    {
        // The tier has to be applied before the view is built and used, since it sets the throttle
        // step and the interval between renders.
        GraphicsQuality.Apply(t.ToString().ToLowerInvariant());
        return ThrottleGripView.Make(false, studio);
    }

    public new void Dispose()
    {
        GraphicsQuality.Apply(tier.ToString().ToLowerInvariant());
        base.Dispose();
    }

    [Fact]
    public void HeadLessThereIsNoViewAndTheFirstPictureIsRenderedAtOnce()
    {
        Assert.Null(ThrottleGripView.Create(false));
        var v = View();
        Assert.Equal(1, studio.Renders);
        Assert.Equal(0f, v.Shown);
        Assert.Equal((768, 320), (v.Texture!.Width, v.Texture.Height));
        var root = v.SceneObject;
        Assert.Equal(new Vector3(0, -400, 0), root.Transform.Position);
        Assert.All(root.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(ShadowMode.Off, r.ShadowMode));
        Assert.Equal(ThrottleGripView.Layer, root.Layer);
        Assert.Equal(Layers.StudioMask, v.StudioCamera!.CullingMask);
        Assert.Equal(Layers.StudioMask, v.Sun!.CullingMask);
        // The light and camera are off so that nothing else in the game triggers them; the picture
        // is made only through the studio.
        Assert.False(v.Sun.Enabled);
        Assert.False(v.StudioCamera.Enabled);
        Assert.Equal(0f, v.StudioCamera.BackgroundColor.A);
    }

    // (tier, throttle steps as (seconds later, throttle), renders after each)
    public static TheoryData<GraphicsQuality.Tier, (double, float)[], int[]> Throttles() => new()
    {
        // 0.5 renders; 0.505 is under the step
        { GraphicsQuality.Tier.Medium, [(1, 0.5f), (1, 0.505f)], [2, 2] },
        // a change within 1/30 s waits; the next call past the interval takes it
        { GraphicsQuality.Tier.Medium, [(1, 0.5f), (0.02, 0.6f), (0.02, 0.6f)], [2, 2, 3] },
        // Low: a step of 0.02 and 1/15 s
        { GraphicsQuality.Tier.Low, [(1, 0.5f), (0.01, 0.515f), (0.04, 0.6f), (0.02, 0.6f)], [2, 2, 2, 3] },
        // full and zero throttle render at once, inside the interval too
        { GraphicsQuality.Tier.Medium, [(1, 0.5f), (0.001, 1f), (0.001, 0f)], [2, 3, 4] },
    };

    [Theory, MemberData(nameof(Throttles))]
    public void TheThrottleRendersOnlyWhenItVisiblyMovesAndNotTooOften(GraphicsQuality.Tier t, (double, float)[] steps, int[] renders)
    {
        var v = View(t);
        for (int i = 0; i < steps.Length; i++)
        {
            // Waits add up until a render happens. In the Low row 0.01 + 0.04 = 0.05 s is still
            // under 1/15 s, and another 0.02 passes it.
            studio.Now += steps[i].Item1;
            v.Render(steps[i].Item2, 0);
            Assert.Equal(renders[i], studio.Renders);
        }
    }

    [Fact]
    public void AFlashThatEndsRestoresTheBaseColoursAndLightAtOnce()
    {
        var v = View();
        var bases = v.FlashMaterials.Select(m => m.GetColor("_BaseColor")).ToArray();
        studio.Now += 1;
        v.Render(0, 0.3f);
        Assert.Equal(2, studio.Renders);
        // A flash of 0.3 lifts the light by 0.4 × 0.3 = 12% and moves the rubber 0.6 × 0.3 = 0.18
        // of the way to the glow.
        Assert.Equal(1.6f * 1.12f, v.Sun!.Intensity, 5);
        var g = ControlsTour.FlashGlow;
        var rubber = v.FlashMaterials[0].GetColor("_BaseColor");
        Assert.Equal(bases[0].R + (g.R - bases[0].R) * 0.18f, rubber.R, 4);
        studio.Now += 0.001;
        // Only 1 ms has passed, so this render shows that the end of a flash does not wait for the
        // interval. The colours must match exactly, with no tint left behind.
        v.Render(0, 0);
        Assert.Equal(3, studio.Renders);
        Assert.Equal(bases, v.FlashMaterials.Select(m => m.GetColor("_BaseColor")).ToArray());
        Assert.Equal(1.6f, v.Sun.Intensity);
    }

    [Fact]
    public void ASmallFlashChangeIsNotAppliedEvenWhenTheThrottleRenders()
    {
        var v = View();
        studio.Now += 1;
        v.Render(0.5f, 0.03f);
        Assert.Equal(2, studio.Renders);
        // The throttle alone caused this render; a flash 0.03 away from the shown one is left out
        // until it has moved further, as 0.05 has.
        Assert.Equal(0f, v.ShownFlash);
        Assert.Equal(1.6f, v.Sun!.Intensity);
        studio.Now += 1;
        v.Render(0.5f, 0.05f);
        Assert.Equal(0.05f, v.ShownFlash);
    }

    [Fact]
    public void ThrottleClampsTurnTheGripAtMostEightyDegreesAndALostCameraIsHarmless()
    {
        var v = View();
        studio.Now += 1;
        v.Render(3f, 0);
        Assert.Equal(1f, v.Shown);
        var turned = Vector3.Transform(Vector3.UnitY, v.Grip!.Transform.LocalRotation);
        // The grip turns about the x axis, so the up vector keeps x = 0 and its y falls to cos 80°
        // = 0.174.
        Assert.Equal(MathF.Cos(80 * MathF.PI / 180), turned.Y, 4);
        Assert.Equal(0f, turned.X, 4);
        studio.Now += 1;
        v.Render(-2f, 0);
        Assert.Equal(0f, v.Shown);

        v.StudioCamera!.SceneObject.Scene.DestroyImmediate(v.StudioCamera.SceneObject);
        int before = studio.Renders;
        studio.Now += 1;
        v.Render(0.7f, 0.7f);
        Assert.Equal(before, studio.Renders);
    }

    [Fact]
    public void TheRubberIsATubeOfRingsCarvedByGroovesAndTheCapsAreCylinders()
    {
        var m = ThrottleGripView.GripMesh();
        // 161 rings close 160 bands, and each ring has 73 points for 72 sides because the last
        // repeats the first at the seam. Each side of a band is two triangles, six indices.
        Assert.Equal(161 * 73, m.VertexCount);
        Assert.Equal(160 * 72 * 6, m.IndexCount);
        // The tube runs along x, so the radius is measured in y and z. Points are 5° apart, which
        // puts j = 3 at 15°.
        float R(int ring, int j) { var p = m.Vertices[73 * ring + j]; return MathF.Sqrt(p.Y * p.Y + p.Z * p.Z); }
        // the flange end carries no grooves
        for (int j = 0; j < 73; j++) Assert.Equal(0.0155f, R(0, j), 6);
        // ring 20 sits between ring grooves: the crown at 0°, a lengthwise groove at 15°
        Assert.Equal(0.01572f, R(20, 0), 5);
        Assert.Equal(0.0155f - 0.0011f * 0.8f, R(20, 3), 5);
        // ring 17 is near the middle of a ring groove
        Assert.InRange(R(17, 0), 0.0155f - 0.0011f, 0.0147f);
        Assert.True(Vector3.Distance(m.Vertices[0], m.Vertices[72]) < 1e-6f);

        var flange = ThrottleGripView.Cylinder(-0.0695f, -0.0625f, 0.023f, 48, true);
        Assert.Equal("Flange", flange.Name);
        // Two side rings of 49 points, plus a centre and 49 rim points for each cap, make 198. The
        // side and the caps give 96 triangles each.
        Assert.Equal(2 * 49 + 2 * 50, flange.VertexCount);
        Assert.Equal((48 * 2 + 48 * 2) * 3, flange.IndexCount);
        Assert.Equal("BarEnd", ThrottleGripView.Cylinder(0.0625f, 0.0685f, 0.01426f, 48, true).Name);
    }
}
