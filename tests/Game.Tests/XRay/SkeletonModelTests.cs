/*
 * Checks how SkeletonModel loads a JSON description with its meshes and fits it to a rider's
 * bones, and that the generator still produces the shipped files. XRayRigs.Use swaps in a small
 * handmade description and has to come before Load or Fit, because the outcome of a load is
 * remembered. Fit loads by itself and answers null if that fails, while Breaks stays empty until
 * something has loaded. Fitted parts stay tied to the rider's bones, so a joint asked for later
 * follows their movement.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game;
using Tarnhollow.Tools.Skeleton;

namespace Tarnhollow.Game.Tests.XRay;

public class SkeletonModelTests : IDisposable
{
    readonly Scene scene = new();

    public SkeletonModelTests()
    {
        Time.Reset();
        Scene.Current = scene;
    }

    /// <summary>
    /// The loaded model is static, so the shipped one is put back before the next test.
    /// </summary>
    public void Dispose()
    {
        XRayRigs.UseShipped();
        scene.Clear();
    }

    static readonly Vector3 Up = Vector3.UnitY;

    // hips→head is 0.6 in bind space: a "length" part of model length L has the ratio 0.6 / L
    public static TheoryData<float[], float> Medians => new()
    {
        { Array.Empty<float>(), 1f },
        { new[] { 0.9f, 1.1f }, 1.1f },
        { new[] { 1.3f, 0.8f, 1.0f }, 1.0f },
    };

    /// <summary>
    /// The ratios are sorted and the one at n/2 is taken: 0.9 and 1.1 give 1.1, while 0.8, 1.0 and
    /// 1.3 give 1.0. With none the scale is 1.
    /// </summary>
    [Theory, MemberData(nameof(Medians))]
    public void Global_scale_is_the_upper_median_of_the_length_ratios_and_length_parts_keep_their_own(float[] ratios, float expected)
    {
        // Dividing the rider's 0.6 by the wanted ratio gives the model length: a ratio of 0.9
        // needs a part about 0.667 long.
        var parts = ratios.Select((r, i) => XRayRigs.Part("len" + i, "hips", "head", Vector3.Zero, Up * (0.6f / r), "length")).ToList();
        // Without "length" a part takes the global scale. Its own ratio would be 0.3, and the
        // expected medians show that it isn't counted.
        parts.Add(XRayRigs.Part("plain", "hips", "head", Vector3.Zero, Up * 2f));
        XRayRigs.Use(XRayRigs.Json(string.Join(",", parts)), parts.Select((_, i) => i < ratios.Length ? "len" + i : "plain").ToArray());
        var m = SkeletonModel.Fit(XRayRigs.Small())!;
        Assert.Equal(expected, m.GlobalScale, 4);
        Assert.Equal(expected, m.PartOf("plain")!.Scale, 4);
        for (int i = 0; i < ratios.Length; i++) Assert.Equal(ratios[i], m.PartOf("len" + i)!.Scale, 4);
    }

    /// <summary>
    /// The sign of the description's leftHandX is compared with the side on which the hand_l mesh
    /// lies. If they differ, X is negated in the description's vectors, and the meshes are left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.3f, true)]   // zero counts as positive: a left hand at −X disagrees
    [InlineData(-1f, -0.3f, false)]
    [InlineData(1f, 0.3f, false)]
    [InlineData(-1f, 0.3f, true)]
    public void The_description_is_mirrored_when_the_left_hand_is_on_the_other_side(float leftHandX, float handMeshX, bool mirrored)
    {
        var json = XRayRigs.Json(XRayRigs.Part("skull", "hips", "head", new Vector3(0.2f, 0, 0), Up), XRayRigs.Break("b", "skull", new Vector3(0.1f, 0, 0), Vector3.UnitX, 0.01f), leftHandX);
        XRayRigs.Use(json, new[] { ("skull", Vector3.Zero), ("hand_l", new Vector3(handMeshX, 0, 0)) });
        Assert.True(SkeletonModel.Load());
        Assert.Equal(mirrored ? -0.1f : 0.1f, SkeletonModel.Break("b")!.C[0]);
        Assert.Equal(mirrored ? -1f : 1f, SkeletonModel.Break("b")!.U[0]);
        // The centre is midway between the part's two points, so its X is half of 0.2 before any
        // mirroring.
        Assert.Equal(mirrored ? -0.1f : 0.1f, SkeletonModel.CenterOf("skull").X, 5);
        // the meshes themselves stay as they are
        Assert.Equal(handMeshX + 0.005f, SkeletonModel.MeshOf("hand_l")!.Bounds.Center.X, 4);
    }

    /// <summary>
    /// Two loads and a fit look at the source just once: failure is remembered like success. The
    /// lookups then answer with null, an empty list or a zero vector and don't throw.
    /// </summary>
    [Fact]
    public void A_failed_load_answers_false_for_good_without_looking_again()
    {
        int looks = 0;
        SkeletonModel.ForgetForTests();
        SkeletonModel.Source = () => { looks++; return (null, null); };
        Assert.False(SkeletonModel.Load());
        Assert.False(SkeletonModel.Load());
        Assert.Null(SkeletonModel.Fit(XRayRigs.Small()));
        Assert.Equal(1, looks);
        Assert.Null(SkeletonModel.MeshOf("skull"));
        Assert.Null(SkeletonModel.Break("ribs"));
        Assert.Empty(SkeletonModel.Breaks("concussion"));
        Assert.Empty(SkeletonModel.PartNames());
        Assert.Equal(Vector3.Zero, SkeletonModel.CenterOf("skull"));
    }

    /// <summary>
    /// The first text fails to parse; the second is valid JSON that yields a null object. Both must
    /// end in false.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void A_broken_description_is_a_failed_load_not_a_throw(string json)
    {
        XRayRigs.Use(json, "skull");
        Assert.False(SkeletonModel.Load());
    }

    [Fact]
    public void Short_vectors_read_as_zeros_and_fit_nothing()
    {
        // Missing components count as zero, so P is (1,0,0) and D is the origin. With no hand_l
        // mesh to compare sides with, the centre keeps its positive X.
        XRayRigs.Use("{\"parts\":[{\"name\":\"skull\",\"rigA\":\"hips\",\"rigB\":\"head\",\"P\":[1],\"D\":[],\"F\":[0,0,1],\"Fbind\":[0,0,1],\"center\":[0.5]}],\"breaks\":[],\"leftHandX\":-1}", "skull");
        Assert.True(SkeletonModel.Load());
        Assert.Equal(new Vector3(0.5f, 0, 0), SkeletonModel.CenterOf("skull"));
        // P (1,0,0) to D (0,0,0) is a usable axis; a degenerate one would be skipped
        Assert.NotNull(SkeletonModel.Fit(XRayRigs.Small()));
    }

    [Fact]
    public void Neck_falls_back_on_the_head_and_spine_on_the_hips()
    {
        // The small rig has no neck or spine bones, so each part has to hang on the nearest bone
        // there is.
        XRayRigs.Use(XRayRigs.Json(string.Join(",", XRayRigs.Part("n", "neck", "hips", Up, Vector3.Zero), XRayRigs.Part("s", "spine", "head", Vector3.Zero, Up),
            XRayRigs.Part("s1", "spine1", "head", Vector3.Zero, Up))), "n", "s", "s1");
        var rig = XRayRigs.Small();
        var m = SkeletonModel.Fit(rig)!;
        Assert.Same(rig.head, m.PartOf("n")!.Bone);
        Assert.Same(rig.hips, m.PartOf("s")!.Bone);
        Assert.Same(rig.hips, m.PartOf("s1")!.Bone);
    }

    [Fact]
    public void Head_top_and_hand_middle_are_offsets_that_follow_their_bones()
    {
        XRayRigs.Use(XRayRigs.Json(string.Join(",", XRayRigs.Part("top", "headTop", "head", Up, Vector3.Zero), XRayRigs.Part("mid", "lHandMiddle", "lHand", Up, Vector3.Zero))), "top", "mid");
        var rig = XRayRigs.Small();
        var m = SkeletonModel.Fit(rig)!;
        // Turned after the fit, so JointA has to be worked out from the bone's present pose. The
        // head's offset of 0.22 up now points to −X, and the hand's −0.09 along X to +Z.
        rig.head!.Rotation = MathX.AngleAxis(90f, Vector3.UnitZ);
        rig.leftHand!.Rotation = MathX.AngleAxis(90f, Vector3.UnitY);
        AssertNear(rig.head.Position + Vector3.Transform(new Vector3(0, 0.22f, 0), rig.head.Rotation), m.PartOf("top")!.JointA());
        // 0.09 beyond the hand along forearm → hand (−X in bind space), turned with the hand
        AssertNear(rig.leftHand.Position + Vector3.Transform(new Vector3(-0.09f, 0, 0), rig.leftHand.Rotation), m.PartOf("mid")!.JointA());
    }

    [Fact]
    public void A_hand_middle_without_a_forearm_bind_sits_on_the_hand()
    {
        // The offset runs from forearm to hand. Without a forearm there is no direction for it, so
        // the joint is the hand itself.
        XRayRigs.Use(XRayRigs.Json(XRayRigs.Part("mid", "lHandMiddle", "head", Up, Vector3.Zero)), "mid");
        var rig = XRayRigs.Rig(("hips", null, new Vector3(0, 1, 0)), ("head", "hips", new Vector3(0, 1.6f, 0)), ("lHand", "hips", new Vector3(-0.8f, 1.4f, 0)));
        AssertNear(rig.leftHand!.Position, SkeletonModel.Fit(rig)!.PartOf("mid")!.JointA());
    }

    [Fact]
    public void Breaks_by_prefix_keep_the_description_order()
    {
        // The names are out of alphabetical order and ribs sits between them, so sorting or a
        // missing filter would show.
        var b = string.Join(",", new[] { "concussion_b", "ribs", "concussion", "concussion_a" }.Select(n => XRayRigs.Break(n, "skull", Vector3.Zero, Up, 0.01f)));
        XRayRigs.Use(XRayRigs.Json(XRayRigs.Part("skull", "hips", "head", Vector3.Zero, Up), b), "skull");
        // Asking by prefix doesn't load anything; the list fills after Load.
        Assert.Empty(SkeletonModel.Breaks("concussion"));
        Assert.True(SkeletonModel.Load());
        Assert.Equal(new[] { "concussion_b", "concussion", "concussion_a" }, SkeletonModel.Breaks("concussion").Select(x => x.name));
        Assert.Equal("ribs", SkeletonModel.Break("ribs")!.name);
        // Looking up a single break needs the whole name; a prefix isn't enough.
        Assert.Null(SkeletonModel.Break("concussio"));
    }

    [Fact]
    public void Every_shipped_part_fits_the_real_rider_and_lies_on_its_joints()
    {
        XRayRigs.UseShipped();
        var rig = XRayRigs.Rider();
        var m = SkeletonModel.Fit(rig)!;
        // Same names in the same order, so the fit has skipped no part.
        Assert.Equal(SkeletonModel.PartNames(), m.Parts.Select(p => p.Name));
        Assert.NotNull(SkeletonModel.Albedo);
        var joints = SkeletonContent.Joints();
        // The description is read a second time, straight from the resource, so the fit is
        // compared with the raw figures.
        var data = System.Text.Json.JsonSerializer.Deserialize<SkeletonModel.Data>(Engine.Platform.Resources.LoadText(SkeletonModel.ResourcePath)!)!;
        foreach (var def in data.parts)
        {
            var p = m.PartOf(def.name)!;
            // model point D lands on joint B in the rider's A-pose
            AssertNear(rig.Transform.TransformPoint(joints[def.rigB]), p.Position + Vector3.Transform(SkeletonModel.V(def.D) * p.Scale, p.Rotation), 0.002f);
        }
        // A break whose part or meshes were missing would show up only when a player suffered that
        // injury, so the names are resolved here.
        foreach (var b in data.breaks)
        {
            Assert.NotNull(m.PartOf(b.part));
            Assert.NotNull(SkeletonModel.MeshOf(b.a));
            Assert.NotNull(SkeletonModel.MeshOf(b.b));
            foreach (var f in b.frags) Assert.NotNull(SkeletonModel.MeshOf(f));
        }
        Assert.True(SkeletonModel.Breaks("concussion").Count >= 3);
        foreach (var key in new[] { "collarbone", "wrist", "forearm", "ribs", "shin", "ankle", "tailbone", "concussion" }) Assert.NotNull(SkeletonModel.Break(key));
    }

    [Fact]
    public void The_generator_remakes_the_shipped_skeleton_and_plates()
    {
        // The random name keeps runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "th-skeleton-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            var files = SkeletonContent.Write(dir);
            foreach (var f in files)
            {
                var a = File.ReadAllBytes(Path.Combine(dir, f));
                var b = File.ReadAllBytes(Path.Combine(shipped, f));
                // Other files must match byte for byte. Pictures are decoded first, because the
                // same pixels can be compressed into different bytes.
                if (!f.EndsWith(".png")) { Assert.True(a.AsSpan().SequenceEqual(b), f); continue; }
                var ta = Texture2D.LoadImage(a)!; var tb = Texture2D.LoadImage(b)!;
                Assert.Equal((tb.Width, tb.Height), (ta.Width, ta.Height));
                int off = 0;
                // Colour bytes may differ by up to 2. Larger differences must stay under a
                // thousandth of all bytes: for 4,000,000 that is at most 3,999.
                for (int i = 0; i < ta.RawBytes!.Length; i++) if (Math.Abs(ta.RawBytes[i] - tb.RawBytes![i]) > 2) off++;
                Assert.True(off < ta.RawBytes.Length / 1000, f);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Compares the distance between the points, not each coordinate, and prints both on failure.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) <= tol, $"want {want}, got {got}");
}
