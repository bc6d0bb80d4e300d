/*
 * Checks how a collider's tag becomes a surface type, and how that type picks a row of friction,
 * drag and colour values. The collider tests reset the clock and install a new Scene before they
 * create objects; the table tests read SurfaceProps directly and need neither.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Level;

public class SurfaceTests
{
    [Fact]
    public void Untagged_and_missing_colliders_read_as_hard_dirt()
    {
        Time.Reset();
        Scene.Current = new Scene();
        var plain = new SceneObject("rock").AddComponent<BoxCollider>();
        var otherTag = new SceneObject("prop").AddComponent<SphereCollider>();
        otherTag.Tag = "prop";
        // No collider, no tag, and a tag that is a plain string must all fall through to the same
        // row.
        foreach (var c in new Collider?[] { null, plain, otherTag })
        {
            Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(c));
            var p = Surface.PropsOf(c);
            Assert.Equal((1f, 0.75f, 1f), (p.Mu, p.SlideRatio, p.Drag));
        }
    }

    [Fact]
    public void A_surface_tag_gives_its_type_and_props()
    {
        Time.Reset();
        Scene.Current = new Scene();
        var collider = new SceneObject("ground").AddComponent<BoxCollider>();
        var s = Surface.Attach(collider, SurfaceType.Chalk);
        // The tag is the very object Attach returned, not an equal one.
        Assert.Same(s, collider.Tag);
        Assert.Equal(SurfaceType.Chalk, Surface.TypeOf(collider, null));
        Assert.Equal("Мел", Surface.PropsOf(collider).DisplayName);
        Assert.Equal(SurfaceProps.Of(SurfaceType.Chalk), s.Props);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void Numbers_outside_the_enum_get_the_hard_dirt_row(int n) =>
        Assert.Equal(SurfaceProps.Of(SurfaceType.HardDirt), SurfaceProps.Of((SurfaceType)n));

    [Fact]
    public void Table_rows_hold()
    {
        var deep = SurfaceProps.Of(SurfaceType.DeepSand);
        var hard = SurfaceProps.Of(SurfaceType.HardDirt);
        // Hard dirt has Mu 1 and Drag 1, so these ratios are exact and equal deep sand's own
        // values, 10 and 0.55.
        Assert.Equal(10f, deep.Drag / hard.Drag);
        Assert.Equal(0.55f, deep.Mu / hard.Mu);
        Assert.Equal(new Color(0.24f, 0.18f, 0.12f, 1f), SurfaceProps.Of(SurfaceType.Forest).Color);
        Assert.Equal("Лесная тропа", SurfaceProps.Of(SurfaceType.Forest).DisplayName);
        foreach (var t in Enum.GetValues<SurfaceType>()) Assert.Equal(1f, SurfaceProps.Of(t).Color.A);
    }
}
