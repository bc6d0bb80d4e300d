/*
 * Tests BikeWheel's suspension, ground detection, spin, braking, slip curve, edge contact and
 * replay against real physics. The constructor sets up a fresh scene, Box adds the ground and
 * obstacles, and TwoWheeler carries a front and a rear wheel on one rigid body. Steps runs the
 * frame loop, and TwoWheeler.FixedUpdate then simulates both wheels unless a test turns that off
 * to call Simulate by hand. The spin and slip tests need no body and call BikeWheel directly.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Bike;

public class WheelTests
{
    readonly Scene scene;
    readonly FrameLoop loop;
    const float Step = 1f / 120f;

    public WheelTests()
    {
        Time.Reset();
        // Box and TwoWheeler.Make name no scene for their objects, so the current scene has to be
        // set before a test builds anything.
        scene = new Scene();
        Scene.Current = scene;
        PhysicsWorld.Of(scene);
        loop = new FrameLoop(scene);
    }

    void Steps(int n) { for (int i = 0; i < n; i++) loop.RunFrame(Step); }

    static SceneObject Box(Vector3 pos, Vector3 size, SurfaceType surface = SurfaceType.HardDirt, Quaternion? rot = null) =>
        BikeFixture.Box(pos, size, rot, surface);

    /// <summary>A bike-like body on the two wheels of the stock configuration, stepped each physics step.</summary>
    sealed class TwoWheeler : Component
    {
        public Rigidbody body = null!;
        public BikeWheel front = null!, rear = null!;
        public float drive, brake = 0f, frontBrake = 0f;
        /// <summary>
        /// When false, FixedUpdate leaves the wheels alone, so the test's own Simulate calls are
        /// the only ones.
        /// </summary>
        public bool simulate = true;

        public static TwoWheeler Make(Vector3 at)
        {
            var cfg = new BikeConfig();
            var o = new SceneObject("bike");
            o.Transform.Position = at;
            var frame = new SceneObject("Frame", o);
            // The frame box spans 0.85 to 1.15 m above the body origin, clear of the ground, so
            // the wheels carry the bike.
            frame.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
            frame.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.8f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = cfg.TotalMass;
            // Z = 0 is halfway between the two mounts at plus and minus half the wheelbase; the
            // settling test relies on this even split of the weight.
            rb.CenterOfMass = new Vector3(0, 0.75f, 0);
            // a stand-in for the roll assist: only pitch matters here
            rb.InertiaTensor = new Vector3(cfg.inertia.X, 1e6f, 1e6f);
            var t = o.AddComponent<TwoWheeler>();
            t.body = rb;
            t.front = new BikeWheel(new Vector3(0, cfg.mountHeight, cfg.wheelbase / 2), cfg.frontWheelRadius, cfg.frontTravel, cfg.frontSpring, cfg.frontDamper, cfg.frontWheelInertia);
            t.rear = new BikeWheel(new Vector3(0, cfg.mountHeight, -cfg.wheelbase / 2), cfg.rearWheelRadius, cfg.rearTravel, cfg.rearSpring, cfg.rearDamper, cfg.rearWheelInertia);
            return t;
        }

        protected override void FixedUpdate()
        {
            if (!simulate) return;
            float dt = Time.FixedDeltaTime;
            // The drive goes to the rear wheel only, and each wheel has a brake value of its own.
            front.Simulate(body, dt, 0f, frontBrake, 0f, 1.1f, 0.015f, 1f, 0.15f, 0f, false, 0f);
            rear.Simulate(body, dt, drive, brake, 0f, 1.1f, 0.015f, 1f, 0.15f, drive > 0 ? 1f : 0f, false, 0f);
        }
    }

    [Fact]
    public void ABikeSettlesOnItsSpringsAtTheStaticCompression()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var b = TwoWheeler.Make(new Vector3(0, 0.1f, 0));
        // 240 steps are 2 s for the springs to settle; the 60 after them must then move the body
        // less than 1 cm.
        Steps(240);
        var start = b.body.Transform.Position;
        Steps(60);
        Assert.True(b.front.Grounded && b.rear.Grounded);
        float g = 9.81f, m = b.body.Mass;
        // the centre of mass sits midway: each spring carries half the weight
        Assert.Equal(m * g / 2 / 11000f, b.front.Compression, 0.05f * m * g / 2 / 11000f);
        // Compression is force over stiffness, within 5%. The 11000 and 14000 are written out
        // here, so they have to follow the stock configuration's front and rear springs.
        Assert.Equal(m * g / 2 / 14000f, b.rear.Compression, 0.05f * m * g / 2 / 14000f);
        Assert.True(Vector3.Distance(start, b.body.Transform.Position) < 0.01f);
    }

    [Fact]
    public void AWheelSunkIntoTheGroundReadsAirborne()
    {
        Box(new Vector3(0, 0.5f, 0), new Vector3(40, 3, 40)); // top at y = 2: the mounts are under it
        var b = TwoWheeler.Make(Vector3.Zero);
        // A kinematic body stays where it was put, so neither gravity nor the overlap with the box
        // can move the mounts before the wheels are read.
        b.body.IsKinematic = true;
        Steps(1);
        Assert.False(b.front.Grounded);
        Assert.False(b.rear.Grounded);
    }

    [Fact]
    public void ASteepFaceIsNotGround()
    {
        // The slab is tilted 60° about the X axis, so there is a surface near the front wheel but
        // it is too steep to count as ground.
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), rot: MathX.Euler(60, 0, 0));
        var b = TwoWheeler.Make(new Vector3(0, 0.2f, 0));
        b.body.IsKinematic = true;
        Steps(1);
        Assert.False(b.front.Grounded);
    }

    [Fact]
    public void AFreeSpinHalvesInAboutASecondAndABrakedWheelStopsAtZero()
    {
        var w = new BikeWheel(Vector3.Zero, 0.35f, 0.3f, 14000, 1650, 1.4f);
        w.SpinFree(0f, 1.4f * 100f, 0f); // no time: no change
        // The first step's torque of 16,800 over 1/120 s on an inertia of 1.4 gives 100 rad/s. The
        // other 119 steps each keep 1 - 0.5/120 of the speed, which leaves about 61 rad/s.
        for (int i = 0; i < 120; i++) w.SpinFree(Step, i == 0 ? 1.4f * 100f * 120f : 0f, 0f);
        Assert.InRange(w.AngularVelocity, 100f * MathF.Pow(1 - 0.5f * Step, 119) - 0.5f, 100f * MathF.Pow(1 - 0.5f * Step, 119) + 0.5f);
        // The brake could take off 1000 × 1 / 1.4, about 714 rad/s, far more than the 5 there is;
        // the result must stop at zero and not reverse, whichever way the wheel turns.
        Assert.Equal(0f, w.ApplyBrake(5f, 1000f, 1f));
        Assert.Equal(0f, w.ApplyBrake(-5f, 1000f, 1f));
        // A torque equal to the inertia takes off 1 rad/s in 1 s, so 5 becomes 4.
        Assert.Equal(4f, w.ApplyBrake(5f, 1.4f, 1f), 4);
    }

    /// <summary>
    /// The curve reaches 1 at a slip of 0.12 and keeps the sign of the slip. Half that slip gives
    /// 0.75, and far past the peak the value is the ratio itself, which may lie above 1.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0.7f, 1f)]
    [InlineData(-0.06f, 0.7f, -0.75f)]
    [InlineData(2f, 0.7f, 0.7f)]
    [InlineData(1f, 1.3f, 1.3f)]
    [InlineData(0f, 0.5f, 0f)]
    public void SlipCurvePoints(float slip, float ratio, float expected) => Assert.Equal(expected, BikeWheel.SlipCurve(slip, ratio), 5);

    /// <summary>
    /// Both cases use the same block, so only the surface type can change the result. Its face is
    /// at z = 1.27 - 0.2 = 1.07, 3 cm inside the tread at 0.74 + 0.36 = 1.10.
    /// </summary>
    [Theory]
    [InlineData(SurfaceType.Rock, true)]
    [InlineData(SurfaceType.HardDirt, false)]
    public void OnlyRockAndLogEdgesPushTheWheel(SurfaceType surface, bool edge)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // a block just ahead of the front tyre, its face touching the tread
        Box(new Vector3(0, 0.2f, 0.74f + 0.36f + 0.2f - 0.03f), new Vector3(2, 0.4f, 0.4f), surface);
        var b = TwoWheeler.Make(new Vector3(0, 0.05f, 0));
        b.body.IsKinematic = true;
        b.simulate = false;
        Steps(1);
        var dt = Step;
        b.front.Simulate(b.body, dt, 0, 0, 0, 1.1f, 0.015f, 1, 0.15f, 0, false, 0);
        Assert.Equal(edge, b.front.EdgeContact);
    }

    [Fact]
    public void AStepOfBothWheelsAllocatesNothing()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(new Vector3(0, 0.2f, 1.3f), new Vector3(2, 0.4f, 0.4f), SurfaceType.Rock);
        var b = TwoWheeler.Make(new Vector3(0, 0.05f, 0));
        b.drive = 100f;
        b.simulate = false;
        Steps(5);
        void Both()
        {
            b.front.Simulate(b.body, Step, 0, 0, 3, 1.1f, 0.015f, 1, 0.15f, 0, false, 0);
            b.rear.Simulate(b.body, Step, 200, 0, 0, 1.1f, 0.015f, 1, 0.15f, 1, false, 0);
        }
        // One call before measuring keeps first-call allocations out of the count.
        Both();
        Assert.Equal(0, Allocations.PerRound(_ => Both(), 100));
    }

    [Fact]
    public void ReplayCaptureRoundTrips()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var b = TwoWheeler.Make(new Vector3(0, 0.1f, 0));
        b.drive = 150f;
        Steps(120);
        var r = b.rear.CaptureReplay(b.body.Transform);
        // The copy has never been simulated, so the spin, centre and contact point compared below
        // can only come from the replay record.
        var copy = new BikeWheel(b.rear.LocalMount, 0.35f, 0.3f, 14000, 1650, 1.4f);
        copy.ApplyReplay(ref r, b.body.Transform);
        Assert.Equal(b.rear.SpinAngle, copy.SpinAngle);
        Assert.Equal(b.rear.LocalCenter.Y, copy.LocalCenter.Y);
        Assert.True(Vector3.Distance(b.rear.ContactPoint, copy.ContactPoint) < 1e-4f);
        // Shows the wheel really was turning, so the equal spin angles above are not just two
        // untouched zeros.
        Assert.True(b.rear.AngularVelocity > 0f);
    }
}
