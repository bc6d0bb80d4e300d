using Tarnhollow.Tools.ContentBundle;

namespace Tarnhollow.Server.Tests.Services;

public sealed class ContentBundleToolTests
{
    [Fact]
    public void Packs_a_resource_folder_by_key_and_refuses_an_incomplete_one()
    {
        var dir = Directory.CreateTempSubdirectory("th-pack-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Content"));
            Directory.CreateDirectory(Path.Combine(dir, "Mountains"));
            File.WriteAllText(Path.Combine(dir, "Content", "config.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "Mountains", "campaign.json"), "{\"order\":[]}");
            Assert.Throws<InvalidDataException>(() => Packer.Pack(dir, "r1", 10, "0.4"));
            File.WriteAllText(Path.Combine(dir, "Mountains", "m01.json"), "{\"id\":\"m01\"}");
            File.WriteAllText(Path.Combine(dir, "Mountains", "notes.png"), "not text");
            var b = Packer.Pack(dir, "r1", 10, "0.4");
            Assert.Equal(new[] { "Content/config", "Mountains/campaign", "Mountains/m01" }, b.files!.Select(f => f.name));
            Assert.Null(Tarnhollow.Protocol.ContentBundle.Check(b, 9, "0.4.1", null));
        }
        finally { Directory.Delete(dir, true); }
    }
}
