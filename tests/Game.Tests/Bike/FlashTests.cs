/*
 * Checks BikeFlash, which lights up a bike through per-renderer property blocks and leaves the
 * shared materials unchanged. Fixture builds a bike with one hand-made model part, whose material
 * slots the tests then read back block by block. Set adds the flash component when it is first
 * needed; an amount of zero or less, or disabling the component, removes the blocks.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Bike;

public class FlashTests : BikeFixture
{
    static readonly Color Amber = new(1f, 0.72f, 0f, 1f);

    (BikeController bike, MeshRenderer part, Material opaque) Fixture(params Material[] more)
    {
        // Without a loaded model the only BikeVisual is the one added below, so the part's slots
        // are known: opaque paint in 0, the caller's materials from 1 on.
        using var _ = FactoryTests.NoModels();
        var bike = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        var model = new SceneObject("Model", bike.SceneObject);
        model.AddComponent<BikeVisual>();
        var part = new SceneObject("Part", model).AddComponent<MeshRenderer>();
        var opaque = new Material("Tarnhollow/Lit") { Name = "Paint" };
        opaque.SetColor("_BaseColor", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        part.Materials = new Material?[] { opaque }.Concat(more).ToArray();
        return (bike, part, opaque);
    }

    [Fact]
    public void NothingAtZeroOnABikeThatNeverFlashed()
    {
        var (bike, _, _) = Fixture();
        BikeFlash.Set(bike, 0f, Amber);
        Assert.Null(bike.GetComponent<BikeFlash>());
        Assert.False(BikeFlash.Lit(bike));
        // A null bike is accepted; this line passes by not throwing.
        BikeFlash.Set(null, 1f, Amber);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void AFullFlashBrightensTheBaseColourTowardTheFlash(float amount)
    {
        var (bike, part, opaque) = Fixture();
        BikeFlash.Set(bike, amount, Amber);
        var c = part.GetPropertyBlock(0)!;
        Assert.True(c.Has("_BaseColor"));
        var v = GetVector(c, "_BaseColor");
        // Each colour channel is 1.17 * base + 1.43 * flash: red 0.234 + 1.43 = 1.664, blue 0.702
        // + 0. Alpha keeps the base's 0.8, and an amount of 1.5 gives the same result as 1.
        Assert.Equal(1.664f, v.X, 4);
        Assert.Equal(1.4976f, v.Y, 4);
        Assert.Equal(0.702f, v.Z, 4);
        Assert.Equal(0.8f, v.W, 4);
        // the shared material itself is untouched
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), opaque.GetColor("_BaseColor"));
        Assert.True(BikeFlash.Lit(bike));
        // the primitive parts carry no model or rider, so they stay as they are
        Assert.All(bike.Transform.Find("Frame")!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.GetPropertyBlock(0)));
    }

    [Fact]
    public void TintedMaterialsTakeTheFlashColourAndTransparentOnesAreLeftAlone()
    {
        var tinted = new Material(BikeLivery.TintedShader);
        var glass = new Material("Tarnhollow/Lit") { RenderQueue = RenderQueue.Transparent };
        var (bike, part, _) = Fixture(tinted, glass);
        BikeFlash.Set(bike, 0.5f, Amber);
        // The tinted shader gets the flash colour as it is, with the amount in W.
        Assert.Equal(new Vector4(1f, 0.72f, 0f, 0.5f), GetVector(part.GetPropertyBlock(1)!, BikeFlash.FlashId));
        Assert.Null(part.GetPropertyBlock(2));
    }

    [Fact]
    public void ZeroOrLessClearsAndDisablingRestores()
    {
        var (bike, part, _) = Fixture();
        BikeFlash.Set(bike, 0.7f, Amber);
        BikeFlash.Set(bike, -1f, Amber);
        Assert.Null(part.GetPropertyBlock(0));
        Assert.False(BikeFlash.Lit(bike));

        BikeFlash.Set(bike, 0.7f, Amber);
        bike.GetComponent<BikeFlash>()!.Enabled = false;
        Assert.Null(part.GetPropertyBlock(0));
        Assert.False(BikeFlash.Lit(bike));
    }

    [Fact]
    public void APulsingFlashAllocatesNothing()
    {
        var (bike, _, _) = Fixture();
        // The first flash may allocate its component and blocks, so it comes before the count
        // starts. The loop's amounts run from 0.05 to 0.95 and never reach zero, which would clear
        // the blocks.
        BikeFlash.Set(bike, 0.5f, Amber);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) BikeFlash.Set(bike, (i % 10) / 10f + 0.05f, Amber);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static Vector4 GetVector(PropertyBlock block, string name)
    {
        Assert.True(block.TryGetVector(name, out var v), name);
        return v;
    }
}
