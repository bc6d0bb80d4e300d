/*
 * Checks the Mesh type, the built-in primitives and the skinning done by SkinnedMeshRenderer. Most
 * tests build tiny meshes by hand, so that bounds, normals and skinned positions can be worked out
 * on paper. Vertices have to be set before triangles, because SetTriangles checks its indices
 * against the vertices present at that moment. The skinning tests also follow ownership: a
 * renderer makes its own copy of a weighted mesh, draws an unweighted one directly, and may free
 * no more than its copy.
 */
using System.Numerics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class MeshTests : RenderFixture
{
    static Mesh Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var m = new Mesh { Vertices = [a, b, c] };
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    [Fact]
    public void Bounds_follow_the_vertices_and_normals_point_out_of_clockwise_fronts()
    {
        // seen from −Z (the default camera's side), a → b → c turns clockwise
        var m = Triangle(new(0, 0, 2), new(0, 3, 2), new(4, 0, 2));
        // No recalculation was asked for; the bounds are already right after setting vertices and
        // triangles.
        Assert.Equal(new Vector3(0, 0, 2), m.Bounds.Min);
        Assert.Equal(new Vector3(4, 3, 2), m.Bounds.Max);
        m.RecalculateNormals();
        // (b - a) × (c - a) is (0, 3, 0) × (4, 0, 0) = (0, 0, -12), which normalizes to -Z,
        // towards the viewer.
        foreach (var n in m.Normals!) Assert.Equal(-Vector3.UnitZ, n);
    }

    [Fact]
    public void A_freed_mesh_keeps_its_bounds_and_refuses_changes()
    {
        var m = Triangle(new(0, 0, 2), new(0, 3, 2), new(4, 0, 2));
        var b = m.Bounds;
        // This is a request: the data stays readable until FreeCpuCopy, called directly here in
        // the backend's place, lets it go.
        m.UploadAndFree();
        Assert.True(m.IsReadable); // until the backend has uploaded it
        m.FreeCpuCopy();
        Assert.False(m.IsReadable);
        // With the vertices gone this must keep the old bounds rather than throw or shrink them to
        // nothing, since culling still needs them.
        m.RecalculateBounds();
        Assert.Equal(b, m.Bounds);
        Assert.Throws<InvalidOperationException>(() => m.RecalculateNormals());
        Assert.Throws<InvalidOperationException>(() => m.Copy());
        Assert.Throws<InvalidOperationException>(() => new Mesh().Combine([new Mesh.CombineInstance(m, Matrix4x4.Identity)]));
    }

    [Fact]
    public void Indices_outside_the_vertices_are_refused()
    {
        var m = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is one too far. The next call fails because
        // two indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
    }

    [Theory]
    [InlineData("normals")]
    [InlineData("tangents")]
    [InlineData("combine")]
    public void Work_on_triangles_that_point_past_shrunk_vertices_is_refused(string what)
    {
        var m = new Mesh("quad") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Shrinking the vertices is accepted even though the triangles no longer fit; the check
        // comes when something walks the triangles.
        m.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)]; // the triangles still name vertex 3
        // Normals and UVs are cut to three as well, so the triangles are the one thing left that
        // does not match.
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Uv = [new(0, 0), new(0, 1), new(1, 1)];
        Action work = what switch
        {
            "normals" => m.RecalculateNormals,
            "tangents" => m.RecalculateTangents,
            _ => () => new Mesh().Combine([new Mesh.CombineInstance(m, Matrix4x4.Identity), new Mesh.CombineInstance(Primitives.GetMesh(PrimitiveType.Quad), Matrix4x4.Identity)]),
        };
        var e = Assert.Throws<InvalidOperationException>(work);
        // The message has to name the offending index, which rules out an exception raised for
        // some other reason.
        Assert.Contains("index 3", e.Message);
        // Once the triangles fit, the same action on the same mesh has to succeed, so the refusal
        // leaves no lasting mark.
        m.SetTriangles([0, 1, 2], 0);
        work();
    }

    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new(1, 1, 1) },
        { PrimitiveType.Sphere, new(1, 1, 1) },
        { PrimitiveType.Cylinder, new(1, 2, 1) },
        { PrimitiveType.Capsule, new(1, 2, 1) },
        { PrimitiveType.Plane, new(10, 0, 10) },
        { PrimitiveType.Quad, new(1, 1, 0) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Primitives_have_their_size_centred_and_faces_wound_outward(PrimitiveType type, Vector3 size)
    {
        var m = Primitives.GetMesh(type);
        var b = m.Bounds;
        Assert.True(Vector3.Distance(size, b.Size) < 1e-3f, $"{type} size {b.Size}");
        Assert.True(b.Center.Length() < 1e-3f, $"{type} centre {b.Center}");
        var v = m.Vertices;
        var n = m.Normals!;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With clockwise fronts this cross product points out of the front face, so it must
            // agree with the summed vertex normals. A triangle wound the wrong way gives a
            // negative dot product.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // the poles' slivers
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{type} triangle {i / 3} faces inward");
        }
        Assert.Equal(v.Length, m.Tangents!.Length);
    }

    [Fact]
    public void Combine_carries_each_part_by_its_matrix_and_keeps_sub_meshes_apart_on_request()
    {
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        var parts = new[]
        {
            new Mesh.CombineInstance(cube, Matrix4x4.CreateTranslation(10, 0, 0)),
            new Mesh.CombineInstance(quad, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0)),
        };
        var merged = new Mesh();
        merged.Combine(parts);
        Assert.Equal(cube.VertexCount + quad.VertexCount, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        // The cube spans x from 9.5 to 10.5. The quad is scaled first and lifted after, giving x
        // from -1 to 1 and y from 4 to 6; in the opposite order its centre would land at y = 10.
        // The corners checked mix both parts.
        Assert.Equal(new Vector3(-1, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 6f, 0.5f), merged.Bounds.Max);

        var split = new Mesh();
        split.Combine(parts, mergeSubMeshes: false);
        Assert.Equal(2, split.SubMeshCount);
        Assert.Equal(quad.IndexCount, split.GetTriangles(1).Length);
        // The quad's indices are shifted by the cube's vertex count, because both sub-meshes share
        // one vertex array.
        Assert.All(split.GetTriangles(1), i => Assert.True(i >= cube.VertexCount));
    }

    [Fact]
    public void Tangents_run_along_u()
    {
        var m = Primitives.GetMesh(PrimitiveType.Plane);
        // Only the direction is compared; the tangent's fourth component is left out.
        foreach (var t in m.Tangents!) Assert.True(Vector3.Distance(new Vector3(t.X, t.Y, t.Z), Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void Skinning_moves_vertices_with_their_bone()
    {
        var root = new Tarnhollow.Engine.Core.SceneObject("Skin");
        var bone0 = new Tarnhollow.Engine.Core.SceneObject("b0", root);
        var bone1 = new Tarnhollow.Engine.Core.SceneObject("b1", root);
        bone1.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        // One entry per vertex: the first follows bone 0, the second bone 1, the third half of
        // each. The indices refer to positions in both Bones and BindPoses, so those two must list
        // the bones in the same order.
        mesh.BoneWeights =
        [
            new BoneWeight { Index0 = 0, Weight0 = 1 },
            new BoneWeight { Index0 = 1, Weight0 = 1 },
            new BoneWeight { Index0 = 0, Weight0 = 0.5f, Index1 = 1, Weight1 = 0.5f },
        ];
        // bind poses: mesh space → each bone's space at bind time
        mesh.BindPoses = [bone0.Transform.WorldToLocal, bone1.Transform.WorldToLocal];
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone0.Transform, bone1.Transform];

        // Bone 1 moves by 2 along Z. The second vertex takes all of it and the third half, so (1,
        // 1, 0) ends at (1, 1, 1).
        bone1.Transform.LocalPosition = new Vector3(0, 1, 2);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 0, 0), baked.Vertices[0]);
        Assert.Equal(new Vector3(0, 1, 2), baked.Vertices[1]);
        Assert.Equal(new Vector3(1, 1, 1), baked.Vertices[2]);
    }

    [Fact]
    public void A_new_shared_mesh_is_skinned_with_its_own_triangles_and_uvs()
    {
        var root = new Tarnhollow.Engine.Core.SceneObject("Skin");
        var bone = new Tarnhollow.Engine.Core.SceneObject("b0", root);
        // built the same way, so both meshes have had the same number of changes
        Mesh Make(int[] tris, float u)
        {
            // With equal change counts, a renderer that compared nothing else would take b for a
            // and keep the old triangles and UVs. It has to notice that the mesh itself is another
            // one.
            var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
            m.Uv = [new(u, 0), new(u, 1), new(u, 1), new(u, 0)];
            m.SetTriangles(tris, 0);
            m.BoneWeights = [new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }];
            m.BindPoses = [Matrix4x4.Identity];
            return m;
        }
        var a = Make([0, 1, 2], 0.25f);
        var b = Make([0, 2, 3], 0.75f);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.Bones = [bone.Transform];
        smr.SharedMesh = a;
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal([0, 1, 2], baked.GetTriangles(0));

        smr.SharedMesh = b;
        // Bakes into the same target as before, so the triangles and UVs left from a have to be
        // replaced along with the positions.
        smr.BakeMesh(baked);
        Assert.Equal([0, 2, 3], baked.GetTriangles(0));
        Assert.Equal(0.75f, baked.Uv![0].X);
    }

    [Fact]
    public void Swapping_shared_meshes_frees_only_the_renderers_own_skinned_copy()
    {
        var root = new Tarnhollow.Engine.Core.SceneObject("Skin");
        var bone = new Tarnhollow.Engine.Core.SceneObject("b0", root);
        Mesh Make(bool weighted)
        {
            var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
            m.SetTriangles([0, 1, 2], 0);
            if (weighted)
            {
                m.BoneWeights = [new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }, new BoneWeight { Weight0 = 1 }];
                m.BindPoses = [Matrix4x4.Identity];
            }
            return m;
        }
        var plain = Make(false); // drawn as it is, maybe by other renderers too
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.Bones = [bone.Transform];
        smr.SharedMesh = plain;
        // Without weights there is nothing to skin, so the shared mesh itself is drawn and the
        // renderer does not own it.
        Assert.Same(plain, smr.DrawMesh);
        plain.Gpu = new object(); // as if uploaded

        smr.SharedMesh = Make(true);
        var firstCopy = smr.DrawMesh!;
        Assert.NotSame(plain, firstCopy);
        // The swap away from plain must leave its GPU data alone, as other renderers may still
        // draw with it.
        Assert.NotNull(plain.Gpu);
        firstCopy.Gpu = new object();

        // Another weighted mesh makes the first copy useless, and since the renderer made that
        // copy, it is the one to release it.
        smr.SharedMesh = Make(true);
        Assert.NotSame(firstCopy, smr.DrawMesh);
        Assert.Null(firstCopy.Gpu); // handed to the backend for deletion
        Assert.NotNull(plain.Gpu);
        // Empties the static release queue, so that the plain object used as a handle above does
        // not stay there for later code to pick up.
        while (GpuRelease.TryTake(out _)) { }
    }
}
