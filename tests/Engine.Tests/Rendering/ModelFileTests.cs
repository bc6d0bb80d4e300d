/*
 * Covers three paths: OBJ text parsed directly by ObjReader, model and PNG files loaded through
 * Resources, and shaders queued for warm-up. ObjReader throws on malformed text, whereas Resources
 * answers null for a file it cannot read, so both ways of failing are tested. Resources.Root and
 * its cache are static, and so is the warm-up queue, so the tests put back or drain what they
 * touch.
 */
using System.Numerics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class ModelFileTests
{
    const string Two = """
# two objects sharing the vertex list
v 0 0 0
v 1 0 0
v 1 1 0
v 0 1 0
vt 0 0
vn 0 0 1
o quad
f 1/1/1 2/1/1 3/1/1 4/1/1
o tri
f -4 -3 -2
""";

    [Fact]
    public void Objects_keep_their_names_and_polygons_fan_into_triangles()
    {
        var m = ObjReader.Read(Two, "two");
        Assert.Equal(new[] { "quad", "tri" }, m.Objects.Select(o => o.Name));
        var quad = m.Objects[0].Mesh;
        Assert.Equal(4, quad.VertexCount);
        // A polygon fans out from its first corner: 0 1 2 3 becomes (0, 1, 2) and (0, 2, 3).
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, quad.GetTriangles(0));
        Assert.Equal(Vector3.UnitZ, quad.Normals![0]);
        // negative indices count back from the vertices read so far; no normals: made from the faces
        var tri = m.Objects[1].Mesh;
        // With four vertices read, -4 is the first, -3 the second and -2 the third.
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0) }, tri.Vertices);
        Assert.NotNull(tri.Normals);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), quad.Bounds.Center);
    }

    /// <summary>
    /// In turn: a face with two corners, an index past the only vertex, a coordinate that is no
    /// number, index 0 although OBJ counts from 1, and NaN, which float parsing would accept.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nf 1 1\n")]
    [InlineData("v 0 0 0\nf 1 2 3\n")]
    [InlineData("v 0 0 x\n")]
    [InlineData("v 0 0 0\nf 0 1 1\n")]
    [InlineData("v 0 0 NaN\n")]
    public void Broken_lines_are_refused_as_bad_data(string text)
    {
        Assert.Throws<InvalidDataException>(() => ObjReader.Read(text, "bad"));
    }

    [Fact]
    public void Resources_read_obj_models_and_png_textures_and_a_broken_file_is_a_miss()
    {
        string root = Path.Combine(Path.GetTempPath(), "th-obj-" + Guid.NewGuid().ToString("N"));
        string old = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "M"));
            File.WriteAllText(Path.Combine(root, "M", "two.obj"), Two);
            File.WriteAllText(Path.Combine(root, "M", "bad.obj"), "f 9 9 9\n");
            // The marked pixel sits in the far corner of an uneven 3 × 2 image, so a flip or
            // swapped axes would show.
            var t = new Texture2D(3, 2, TextureFormat.Rgba8, false);
            t.SetPixel(2, 1, new Tarnhollow.Engine.Core.Color(1, 0, 0, 1));
            File.WriteAllBytes(Path.Combine(root, "M", "pic.png"), t.EncodeToPng());
            File.WriteAllBytes(Path.Combine(root, "M", "junk.png"), new byte[] { 1, 2, 3 });
            Resources.Root = root;
            // Results cached under the old root must not answer for the new one; the same holds in
            // reverse in the finally block.
            Resources.ClearCache();
            Assert.Equal(2, Resources.Load<ModelFile>("M/two")!.Objects.Count);
            Assert.Null(Resources.Load<ModelFile>("M/bad"));
            var pic = Resources.Load<Texture2D>("M/pic")!;
            Assert.Equal((3, 2), (pic.Width, pic.Height));
            Assert.Equal(1f, pic.GetPixel(2, 1).R, 2);
            Assert.Null(Resources.Load<Texture2D>("M/junk"));
        }
        finally
        {
            Resources.Root = old;
            Resources.ClearCache();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_warm_up_waits_for_the_next_frame_and_is_recorded()
    {
        var s = Shader.Find("Tarnhollow/Unlit")!;
        // Requested keeps entries from earlier requests, so the new one is looked up at the old
        // count rather than at 0.
        int before = ShaderWarmup.Requested.Count;
        ShaderWarmup.Compile(new[] { s });
        Assert.Equal(1, ShaderWarmup.Pending);
        Assert.Equal("Tarnhollow/Unlit", ShaderWarmup.Requested[before]);
        var got = new List<Material>();
        ShaderWarmup.Drain(ms => got.AddRange(ms));
        Assert.Single(got);
        Assert.Same(s, got[0].Shader);
        Assert.Equal(0, ShaderWarmup.Pending);
        // The callback throws, which proves that draining an empty queue does not call it.
        ShaderWarmup.Drain(_ => throw new InvalidOperationException("nothing waits"));
    }
}
