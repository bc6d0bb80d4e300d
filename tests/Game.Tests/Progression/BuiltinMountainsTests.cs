using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class BuiltinMountainsTests : SessionFixture
{
    [Fact]
    public void EveryBuiltInMountainIsValidAsWritten()
    {
        var texts = Resources.LoadFolderTexts("Mountains").Where(t => t.Name != "campaign").ToList();
        Assert.NotEmpty(texts);
        foreach (var (name, text) in texts)
        {
            var m = MountainDefinition.FromJson(text)!;
            Assert.Equal(name, m.id);
            var validated = m.Clone();
            validated.Validate();
            Assert.Equal(m.ToJson(), validated.ToJson());
        }
    }

    [Fact]
    public void TheBuiltInContentMakesACampaignInOrder()
    {
        var s = GameSession.LoadFromResources(SavePath, CustomDir);
        Assert.Equal(15, s.Mountains.Count);
        Assert.Equal("m01", s.Mountains[0].id);
        Assert.Equal("m15", s.Mountains[^1].id);
        Assert.NotEmpty(s.Training);
        Assert.NotEmpty(s.Unconquerable);
        Assert.Equal(s.Mountains.Count, s.Mountains.Select(m => m.name).Distinct().Count());
    }
}
