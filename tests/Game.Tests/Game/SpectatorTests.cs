/*
 * Checks the crowd figures made by Spectator.Create: their seeded look, baked poses, cheering,
 * turning, culling and update rate. The constructor makes a fresh scene current and swaps static
 * hooks such as Spectator.findPlayer, and Dispose puts the saved ones back, because statics
 * outlive a test. Some tests call Step directly with an invented time and bike position. Others
 * run a FrameLoop over the scene and then cull with a camera, so that what was seen in one frame
 * governs the fan's update in the next.
 */
using System.Numerics;
using Tarnhollow.Bike.Models;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Game;

public class SpectatorTests : IDisposable
{
    readonly Scene scene = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the two saved hooks below
    /// hold the values from before the constructor replaces them.
    /// </summary>
    readonly Scene? sceneBefore = Scene.Current;
    readonly Func<Scene, Transform?> findBefore = Spectator.findPlayer;
    readonly Func<RiderModelTemplate?> loadBefore = Spectator.loadRider;
    readonly Transform parent;

    public SpectatorTests()
    {
        Scene.Current = scene;
        Time.Reset();
        GraphicsQuality.Apply("medium");
        Spectator.CheerAll = false;
        // With no player found, a frame loop gives the fans no bike to follow unless a test
        // installs its own lookup.
        Spectator.findPlayer = _ => null;
        parent = new SceneObject("Crowd", null, scene).Transform;
    }

    public void Dispose()
    {
        Spectator.findPlayer = findBefore;
        Spectator.loadRider = loadBefore;
        Spectator.CheerAll = false;
        MountainTrack.SpectatorMaker = null;
        GraphicsQuality.Apply("medium");
        scene.Clear();
        Time.Reset();
        // Put back only when there was a scene before; otherwise the cleared one stays current.
        if (sceneBefore != null) Scene.Current = sceneBefore;
    }

    /// <summary>
    /// Create returns null when the rider model can't be loaded, so the ! makes a loadable model a
    /// precondition of each test using this helper. The generator is new per call, so a seed gives
    /// the same fan whatever was created before it.
    /// </summary>
    static Spectator Fan(Transform parent, int seed, Vector3 at = default) =>
        Spectator.Create(at, Vector3.UnitZ, parent, new Rng(seed))!;

    [Fact]
    public void AFanDrawsExactlyFiveValuesAndTheSeedFixesIt()
    {
        var rng = new Rng(42);
        var a = Spectator.Create(new Vector3(3f, 1f, 2f), Vector3.UnitX, parent, rng)!;
        // A second generator from the same seed shows how many values Create took: after five
        // draws here, the next value of both must match. One draw more or fewer in Create would
        // shift everything placed later from the same generator.
        var expected = new Rng(42);
        for (int i = 0; i < 5; i++) expected.NextRaw();
        Assert.Equal(expected.NextRaw(), rng.NextRaw());

        var b = Spectator.Create(new Vector3(3f, 1f, 2f), Vector3.UnitX, parent, new Rng(42))!;
        Assert.Equal("Spectator", a.SceneObject.Name);
        Assert.Same(parent, a.Transform.Parent);
        Assert.Equal(a.Transform.Position, b.Transform.Position);
        Assert.Equal(a.Transform.Rotation, b.Transform.Rotation);
        Assert.Equal(a.Transform.LocalScale, b.Transform.LocalScale);
        // Same, not Equal: the two fans must hold one and the same array, not two arrays with
        // equal contents.
        Assert.Same(a.Renderer.Materials, b.Renderer.Materials);
        Assert.Equal((a.phase, a.excitement), (b.phase, b.excitement));
        Assert.InRange(a.Transform.LocalScale.X, 0.94f, 1.06f);
        Assert.InRange(a.excitement, 0.3f, 1f);
        // looking along +x, turned at most 25° off it
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > MathF.Cos(25.01f * MathX.Deg2Rad));
    }

    [Fact]
    public void WithoutTheRiderModelThereIsNoFanAndNoDraw()
    {
        // Templates kept from an earlier fan are dropped first, so that Create has to go through
        // the failing loader.
        Spectator.ResetTemplates();
        Spectator.loadRider = () => null;
        var rng = new Rng(7);
        Assert.Null(Spectator.Create(Vector3.Zero, Vector3.UnitZ, parent, rng));
        // The first value of a fresh generator with seed 7 is still to come from rng, so the
        // failed call drew nothing.
        Assert.Equal(new Rng(7).NextRaw(), rng.NextRaw());
        Assert.Empty(parent.Children);
        // No second ResetTemplates follows, so the next fan also proves that a failed load isn't
        // remembered as final.
        Spectator.loadRider = loadBefore;
        Assert.NotNull(Fan(parent, 1));
        // the baking instance is gone again
        Assert.Null(scene.FindObjectOfType<Tarnhollow.Bike.RiderRig>(true));
    }

    [Fact]
    public void ThreePosesShareSixShirtSetsWithTheHelmetUntinted()
    {
        // Poses is nullable, so a fan is created before it is read.
        Fan(parent, 1);
        var poses = Spectator.Poses!;
        Assert.Equal(new[] { "SpectatorPose0", "SpectatorPose1", "SpectatorPose2" }, poses.Select(p => p.Name));
        // Arrays are compared by reference here, so the set counts distinct array instances: 60
        // fans must share six of them.
        var seen = new HashSet<Material?[]>();
        for (int seed = 0; seed < 60; seed++) seen.Add(Fan(parent, seed).Renderer.Materials);
        Assert.Equal(6, seen.Count);
        foreach (var set in seen)
        {
            Assert.Equal(poses[0].SubMeshCount, set.Length);
            Assert.Single(set, m => m!.Name.Contains("_Fan"));
        }
        // one shirt material per colour, the helmet's shared by all
        int shirt = Array.FindIndex(seen.First(), m => m!.Name.Contains("_Fan")), helmet = shirt == 0 ? 1 : 0;
        // The helmet's index is taken as the other of the first two submeshes: 1 when the shirt is
        // at 0, otherwise 0. A change in the submesh order is tolerated, a third submesh before
        // these two is not.
        Assert.Equal(6, seen.Select(s => s[shirt]).Distinct().Count());
        Assert.Single(seen.Select(s => s[helmet]).Distinct());
        var colours = seen.Select(s => s[shirt]!.GetColor("_BaseColor")).ToHashSet();
        Assert.Equal(Spectator.Shirts.ToHashSet(), colours);

        // standing: hands below the shoulders; cheering: above the helmet, waved to opposite sides
        Assert.InRange(poses[0].Bounds.Max.Y, 1.6f, 1.9f);
        Assert.True(poses[1].Bounds.Max.Y > 2f, $"cheering top {poses[1].Bounds.Max.Y}");
        Assert.True(poses[2].Bounds.Max.Y > 2f);
        Assert.NotEqual(poses[1].Bounds.Center, poses[2].Bounds.Center);
        Assert.InRange(poses[0].Bounds.Size.X, 0.4f, 0.9f);
    }

    [Theory]
    // distance, excitement, cheer-all → cheering
    [InlineData(5f, 0.9f, false, true)]
    [InlineData(20f, 1f, false, false)]
    [InlineData(20f, 0.3f, true, true)]
    [InlineData(60f, 1f, false, false)]
    [InlineData(12f, 0.7f, false, true)]
    [InlineData(12f, 0.6f, false, false)]
    public void AFanCheersWhenTheBikeIsCloseOrEveryoneIsTold(float distance, float excitement, bool all, bool cheers)
    {
        var fan = Fan(parent, 3);
        fan.excitement = excitement;
        Spectator.CheerAll = all;
        // Sixty steps of 1/30 s make two seconds, enough for the cheer to settle. The fan stands
        // at the origin, so the bike's z is its distance.
        for (int i = 0; i < 60; i++) fan.Step(1f / 30f, i / 30f, new Vector3(0f, 0f, distance));
        // Compared exactly, so Cheer has to reach its end value and not merely approach it.
        Assert.Equal(cheers ? 1f : 0f, fan.Cheer);
        // Pose 0 is the standing one. A cheering fan may show either waving pose at the last step,
        // so both are accepted.
        if (!cheers) Assert.Equal(0, fan.ShownPose);
        else Assert.InRange(fan.ShownPose, 1, 2);
    }

    [Theory]
    // bike offset in the fan's frame → settled turn
    [InlineData(10f, 10f, 45f)]
    [InlineData(-10f, 10f, -45f)]
    [InlineData(5f, -20f, 65f)]
    [InlineData(-5f, -20f, -65f)]
    [InlineData(40f, 30f, 0f)]
    public void AFanTurnsTowardsANearBikeAtMost65Degrees(float x, float z, float yaw)
    {
        var fan = Fan(parent, 5);
        // facing the bike at first, so a far bike shows the turn back
        fan.yaw = 30f;
        // The offset is rotated into the fan's own frame before any Step turns the fan, so the
        // seeded facing doesn't affect the result. An offset of (10, 10) lies at atan2(10, 10) =
        // 45°. (5, -20) lies at about 166° and is held at 65°. (40, 30) is 50 m away, which counts
        // as far, so the turn goes back to 0.
        var bike = fan.Transform.Position + MathX.Rotate(fan.Transform.Rotation, new Vector3(x, 0f, z));
        // Four seconds in all. The longest turn, from 30° to -65°, is 95° and takes about 1.06 s
        // at 90° a second.
        for (int i = 0; i < 120; i++) fan.Step(1f / 30f, 0f, bike);
        Assert.Equal(yaw, fan.Yaw, 2);
    }

    [Fact]
    public void TheTurnMovesAtMost90DegreesASecondTheShortWayRound()
    {
        var fan = Fan(parent, 5);
        fan.yaw = -60f;
        var bike = fan.Transform.Position + MathX.Rotate(fan.Transform.Rotation, new Vector3(10f, 0f, 10f));
        // The bike lies at 45°, 105° away from -60°. Half a second allows 45° of turn, so the fan
        // gets to -60 + 45 = -15°.
        fan.Step(0.5f, 0f, bike);
        Assert.Equal(-15f, fan.Yaw, 3);
    }

    /// <summary>
    /// The 60° field of view matters: the distances in the culling test are worked out from it.
    /// </summary>
    static Camera Camera(Scene scene, Vector3 at)
    {
        var cam = new SceneObject("Camera", null, scene).AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.FieldOfView = 60f;
        return cam;
    }

    [Fact]
    public void AFanSmallerThanThreePercentOfTheScreenIsCulled()
    {
        var fan = Fan(parent, 2);
        var cam = Camera(scene, new Vector3(0f, 1f, 5f));
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var seen = new List<Renderer>();
        var loop = new FrameLoop(scene);
        // 1.8 m tall: 3 % of a 60° view is reached at about 52 m
        foreach (var (distance, drawn) in new[] { (5f, true), (40f, true), (70f, false) })
        {
            // The fan's share of the view height is 1.8 / (2 · distance · tan 30°): about 3.9 % at
            // 40 m and 2.2 % at 70 m, one on each side of the limit.
            cam.Transform.Position = new Vector3(0f, 1f, distance);
            // the flag keeps last frame's draw
            loop.RunFrame(1f / 60f);
            // A second frame is run because the visibility left from the previous distance still
            // holds during the first.
            loop.RunFrame(1f / 60f);
            RenderWorld.Of(scene).Cull(cam, seen);
            Assert.Equal(drawn, seen.Contains(fan.Renderer));
            Assert.Equal(drawn, fan.Renderer.IsVisible);
        }
    }

    [Fact]
    public void AnUnseenFanUpdatesOneFrameInEightASeenOneEveryFrame()
    {
        var fan = Fan(parent, 4);
        Spectator.CheerAll = true;
        var loop = new FrameLoop(scene);
        // Counts the frames in which the fan's rotation changed, taking that as the sign of an
        // update. CheerAll is on so that an update has movement to show.
        int Updates(int frames, Camera? cam)
        {
            int n = 0;
            var seen = new List<Renderer>();
            var last = fan.Transform.Rotation;
            for (int i = 0; i < frames; i++)
            {
                loop.RunFrame(1f / 60f);
                if (fan.Transform.Rotation != last) n++;
                last = fan.Transform.Rotation;
                // Culling after the frame marks the fan as seen for the following one. Without a
                // camera nothing marks it, and it runs at the unseen rate.
                if (cam != null) RenderWorld.Of(scene).Cull(cam, seen);
            }
            return n;
        }
        // One frame in eight over 32 frames gives 4 updates.
        Assert.Equal(4, Updates(32, null));
        var cam = Camera(scene, new Vector3(0f, 1f, 6f));
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        // One missing update is allowed: the first frame runs before this camera has culled for
        // the first time, so the fan may still count as unseen in it.
        Assert.InRange(Updates(32, cam), 31, 32);
        // time still counts in the skipped frames: the cheer rose as over the whole time
        Assert.Equal(1f, fan.Cheer);
    }

    [Fact]
    public void TheFansFollowTheRidersBikeFoundOnceASecond()
    {
        var bike = new SceneObject("Bike", null, scene).Transform;
        bike.Position = new Vector3(0f, 0f, 6f);
        int lookups = 0;
        // Counts the calls as well as answering them, so the test can tell a shared lookup from
        // one per fan.
        Spectator.findPlayer = _ => { lookups++; return bike; };
        var fans = Enumerable.Range(0, 5).Select(i => Fan(parent, i, new Vector3(i * 2f, 0f, 0f))).ToList();
        var cam = Camera(scene, new Vector3(0f, 1f, 12f));
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var loop = new FrameLoop(scene);
        var seen = new List<Renderer>();
        for (int i = 0; i < 150; i++)
        {
            loop.RunFrame(1f / 60f);
            RenderWorld.Of(scene).Cull(cam, seen);
        }
        // 150 frames at 60 a second are 2.5 s, so a lookup shared by the fans and made once a
        // second happens about two or three times. One per fan would give at least ten for five
        // fans.
        Assert.InRange(lookups, 2, 4);
        // Even the first fan, with the bike on its z axis, must turn, because its seeded facing is
        // a little off that axis.
        Assert.All(fans, f => Assert.NotEqual(0f, f.Yaw));
        SummitCrowd.Cheer(true);
        Assert.True(Spectator.CheerAll);
        SummitCrowd.Cheer(false);
        Assert.False(Spectator.CheerAll);
    }

    [Fact]
    public void TheFinaleCrowdStandsTheSameOnEveryBuild()
    {
        GraphicsQuality.Apply("medium");
        // The track creates its fans through this static hook. Dispose sets it to null, so tracks
        // built by later tests don't get fans from here.
        MountainTrack.SpectatorMaker = Spectator.Make;
        // Builds a whole new track from an equal definition on each call, so two results agree
        // only if the crowd follows from the definition and not from state left by the first
        // build.
        List<(Vector3, Quaternion, Material?)> Crowd()
        {
            var d = new MountainDefinition { id = "m15", seed = 4, runup = 20, plateau = 30, barrier = "rocks" };
            d.sections.Add(new MountainSection { length = 60, angle = 14 });
            var t = Tarnhollow.Game.Tests.Level.TrackFixture.NewTrack();
            t.Build(d);
            t.BuildFinale();
            return t.GeometryRoot!.SceneObject.GetComponentsInChildren<Spectator>()
                .Select(f => (f.Transform.Position, f.Transform.Rotation, f.Renderer.Material)).ToList();
        }
        var a = Crowd();
        Assert.Equal(12, a.Count);
        // Lists are compared item by item, so the order of the fans has to match as well as their
        // places, turns and shirts.
        Assert.Equal(a, Crowd());
    }
}
