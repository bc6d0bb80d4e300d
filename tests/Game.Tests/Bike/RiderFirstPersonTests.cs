/*
 * Checks how a rider's skinned mesh is prepared for the view from inside the helmet. A bone-name
 * rule decides what is hidden, a per-vertex mask in UV channel 3 carries that decision, and a
 * keyworded copy of the material replaces the source until Show puts it back. The masking tests
 * use a small hand-built arm whose expected values can be worked out on paper, and the last one
 * runs on the real rider model.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Bike;

public class RiderFirstPersonTests : IDisposable
{
    readonly Scene scene = new();

    /// <summary>
    /// xUnit builds a new instance for every case, so each starts with an empty scene. It is made
    /// current first because the tests create their objects without naming a scene.
    /// </summary>
    public RiderFirstPersonTests() => Scene.Current = scene;
    public void Dispose() => scene.Clear();

    /// <summary>
    /// The cut runs between upper arm and forearm: RightArm is hidden, LeftForeArm is not. Hips and
    /// legs stay visible too, so being part of the body is not enough to be hidden.
    /// </summary>
    [Theory]
    [InlineData("Head", true)]
    [InlineData("HeadTop_End", true)]
    [InlineData("Neck", true)]
    [InlineData("Spine1", true)]
    [InlineData("LeftShoulder", true)]
    [InlineData("RightArm", true)]
    [InlineData("LeftForeArm", false)]
    [InlineData("LeftHand", false)]
    [InlineData("RightHandIndex2", false)]
    [InlineData("LeftUpLeg", false)]
    [InlineData("Hips", false)]
    public void TheHelmetViewHidesTrunkHeadAndUpperArms(string bone, bool hidden) =>
        Assert.Equal(hidden, RiderFirstPerson.HiddenBone(bone));

    /// <summary>Bones Spine, LeftArm, LeftForeArm (elbow at x 0.3), LeftHand (wrist at x 0.6), one vertex per case.</summary>
    static SkinnedMeshRenderer Fixture(out Material source)
    {
        var root = new SceneObject("Rider");
        var spine = new SceneObject("Spine", root);
        var arm = new SceneObject("LeftArm", spine);
        var fore = new SceneObject("LeftForeArm", arm);
        fore.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        var hand = new SceneObject("LeftHand", fore);
        hand.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        // This order gives the indices used in the bone weights: 0 Spine, 1 LeftArm, 2
        // LeftForeArm, 3 LeftHand.
        var bones = new[] { spine.Transform, arm.Transform, fore.Transform, hand.Transform };
        // Negated positions are enough as bind poses because no bone here is rotated or scaled.
        var mesh = new Mesh("fixture")
        {
            Vertices = new[] { new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), new Vector3(0.9f, 0f, 0f), new Vector3(0.7f, 0f, 0f) },
            BoneWeights = new[]
            {
                new BoneWeight { Index0 = 0, Weight0 = 1f },
                new BoneWeight { Index0 = 2, Weight0 = 0.5f, Index1 = 1, Weight1 = 0.5f },
                new BoneWeight { Index0 = 2, Weight0 = 1f },
                new BoneWeight { Index0 = 2, Weight0 = 1f },
                new BoneWeight { Index0 = 3, Weight0 = 1f },
            },
            BindPoses = bones.Select(b => Matrix4x4.CreateTranslation(-b.Position)).ToArray(),
        };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0, false);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;
        source = new Material(Shader.Find(BikeLivery.TintedShader)!) { Name = "Body" };
        skin.Materials = new Material?[] { source };
        return skin;
    }

    [Fact]
    public void TheMaskHoldsVisibilityAndThePlaceAlongTheForearm()
    {
        var skin = Fixture(out _);
        Assert.True(RiderFirstPerson.Hide(skin));
        var mask = skin.SharedMesh!.GetUv2(3)!;
        Assert.Equal(new Vector2(0f, 2f), mask[0]);   // trunk only: hidden, off the forearm
        // Weight 0.5 on the hidden LeftArm leaves 0.5 for the visible forearm.
        Assert.Equal(0.5f, mask[1].X, 5);             // half upper arm, half forearm
        Assert.Equal(0f, mask[2].Y, 5);               // at the elbow
        // The vertex is at x 0.9, with the elbow at 0.3 and the wrist at 0.6, so (0.9 - 0.3) / 0.3
        // = 2 is held at 1. That keeps it apart from the value 2, which marks a vertex off the
        // forearm.
        Assert.Equal(1f, mask[3].Y, 5);               // beyond the wrist
        Assert.Equal(new Vector2(1f, 2f), mask[4]);   // the hand
    }

    [Fact]
    public void HidingTwiceChangesNothingAndShowingRestoresTheSource()
    {
        var skin = Fixture(out var source);
        Assert.True(RiderFirstPerson.Hide(skin));
        var fp = skin.Materials[0]!;
        Assert.Equal("Body_FP", fp.Name);
        Assert.True(fp.IsKeywordEnabled(RiderFirstPerson.Keyword));
        // A repeated call still reports success but must not make a copy of the copy.
        Assert.True(RiderFirstPerson.Hide(skin));
        Assert.Same(fp, skin.Materials[0]);
        RiderFirstPerson.Show(skin);
        Assert.Same(source, skin.Materials[0]);
        // the shared copy serves the next rider
        var other = Fixture(out _);
        // Fixture makes a new source material each time, so the first one is put in to make both
        // riders share it.
        other.Materials = new Material?[] { source };
        RiderFirstPerson.Hide(other);
        Assert.Same(fp, other.Materials[0]);
    }

    [Fact]
    public void TheRiderModelCanBeMaskedAndAPlainRendererCannot()
    {
        var rig = RiderModelTemplate.Load()!.Instantiate();
        var skin = rig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.True(RiderFirstPerson.EnsureMask(skin));
        var mask = skin.SharedMesh!.GetUv2(3)!;
        Assert.Contains(mask, m => m.X < 0.01f);
        Assert.Contains(mask, m => m.X > 0.99f && m.Y < 1f);
        // The helmet is a plain MeshRenderer without bone weights to build a mask from, so Hide
        // reports false.
        Assert.False(RiderFirstPerson.Hide(rig.head!.Find("Helmet")!.SceneObject.GetComponent<MeshRenderer>()));
    }
}
