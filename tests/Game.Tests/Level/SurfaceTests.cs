using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class SurfaceTests
{
    [Fact]
    public void Untagged_and_missing_colliders_read_as_hard_dirt()
    {
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(null));
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf("some other tag"));
        var p = Surface.PropsOf(null);
        Assert.Equal((1f, 0.75f, 1f), (p.Mu, p.SlideRatio, p.Drag));
    }

    [Fact]
    public void A_surface_tag_gives_its_type_and_props()
    {
        Time.Reset();
        Scene.Current = new Scene();
        var s = new SceneObject("ground").AddComponent<Surface>();
        s.type = SurfaceType.Chalk;
        Assert.Equal(SurfaceType.Chalk, Surface.TypeOf(s));
        Assert.Equal("Мел", Surface.PropsOf(s).DisplayName);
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
        Assert.Equal(10f, deep.Drag / hard.Drag);
        Assert.Equal(0.55f, deep.Mu / hard.Mu);
        Assert.Equal(new Color(0.24f, 0.18f, 0.12f, 1f), SurfaceProps.Of(SurfaceType.Forest).Color);
        Assert.Equal("Лесная тропа", SurfaceProps.Of(SurfaceType.Forest).DisplayName);
        foreach (var t in Enum.GetValues<SurfaceType>()) Assert.Equal(1f, SurfaceProps.Of(t).Color.A);
    }
}
