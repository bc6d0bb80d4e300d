/*
 * Tests the packer that turns a resource folder into a content bundle. xUnit makes a new instance
 * for each test case, so each starts with its own folder from the constructor and Dispose removes
 * it. That folder lacks a mountain, so a test must add one before packing can succeed.
 */
using Tarnhollow.Tools.ContentBundle;

namespace Tarnhollow.Server.Tests.Services;

public sealed class ContentBundleToolTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-pack-").FullName;

    /// <summary>A folder with a configuration and a campaign, and no mountain yet.</summary>
    public ContentBundleToolTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Content"));
        Directory.CreateDirectory(Path.Combine(dir, "Mountains"));
        File.WriteAllText(Path.Combine(dir, "Content", "config.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "Mountains", "campaign.json"), "{\"order\":[]}");
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Packs_a_resource_folder_by_key_and_refuses_an_incomplete_one()
    {
        Assert.Throws<InvalidDataException>(() => Packer.Pack(dir, "r1", 10, "0.4"));
        File.WriteAllText(Path.Combine(dir, "Mountains", "m01.json"), "{\"id\":\"m01\"}");
        File.WriteAllText(Path.Combine(dir, "Mountains", "notes.png"), "not text");
        var b = Packer.Pack(dir, "r1", 10, "0.4");
        // Keys are the relative paths without the extension, in this order, and notes.png is
        // passed over because it isn't a JSON file.
        Assert.Equal(new[] { "Content/config", "Mountains/campaign", "Mountains/m01" }, b.files!.Select(f => f.name));
        // Null is Check's answer to a bundle it accepts, here one packed with 10 and "0.4" against
        // 9 and version 0.4.1.
        Assert.Null(Tarnhollow.Protocol.ContentBundle.Check(b, 9, "0.4.1", null));
    }

    [Theory]
    [InlineData("2027 hotfix")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    [InlineData("r/1")]
    public void Refuses_a_revision_that_is_not_a_plain_token(string rev)
    {
        // With a mountain in place the folder is complete, so the revision is the one thing left
        // to refuse. The message is checked too, since an incomplete folder throws the same
        // exception type.
        File.WriteAllText(Path.Combine(dir, "Mountains", "m01.json"), "{\"id\":\"m01\"}");
        var e = Assert.Throws<InvalidDataException>(() => Packer.Pack(dir, rev, 10, "0.4"));
        Assert.StartsWith("the revision ", e.Message);
        Assert.NotNull(Packer.Pack(dir, "2027-hotfix_1.2", 10, "0.4"));
    }
}
