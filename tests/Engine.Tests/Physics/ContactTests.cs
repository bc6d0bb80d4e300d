/*
 * Tests what the physics world does when colliders meet: friction, the collision callbacks and the
 * ways of switching a contact off. The tests build a small scene with the fixture's helpers,
 * advance it with Step, then read positions or the counters of a Recorder. The bounds rest on 120
 * steps making one second, so 60 steps of free fall are about 1.2 m. Callbacks arrive while Step
 * runs, so a Recorder has to be attached before the steps it should count. The ground's top is at
 * y = 0, which puts a resting unit box at y = 0.5.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

public class ContactTests : PhysicsFixture
{
    sealed class Recorder : Component
    {
        public int Enters, Stays, Exits;
        public Vector3 LastImpulse, LastNormal;
        public Collider? LastOther;
        public Rigidbody? LastOtherBody;
        public readonly List<string> Order = new();
        protected override void OnCollisionEnter(Collision c) { Enters++; Take(c); Order.Add("enter"); }
        protected override void OnCollisionStay(Collision c) { Stays++; Take(c); Order.Add("stay"); }
        /// <summary>
        /// An exit reads only the other collider, so LastImpulse, LastNormal and LastOtherBody keep
        /// the values of the last enter or stay.
        /// </summary>
        protected override void OnCollisionExit(Collision c) { Exits++; LastOther = c.Other; Order.Add("exit"); }
        void Take(Collision c) { LastImpulse = c.Impulse; LastNormal = c.Normal; LastOther = c.Other; LastOtherBody = c.OtherBody; }
    }

    static PhysicsMaterial Mat(float friction, PhysicsMaterialCombine combine = PhysicsMaterialCombine.Average) =>
        new() { DynamicFriction = friction, StaticFriction = friction, FrictionCombine = combine };

    /// <summary>
    /// A body sticks while friction exceeds tan 30° = 0.58, so 1 holds and 0 lets go. Without
    /// friction the pull along the ramp is 9.81 * sin 30° = 4.9 m/s².
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void OnAThirtyDegreeRampFrictionDecidesSlidingOrSticking(float friction, bool slides)
    {
        var ramp = StaticBox(Vector3.Zero, new Vector3(20, 1, 20), MathX.Euler(30, 0, 0), "Ramp");
        ramp.GetComponent<BoxCollider>()!.Material = Mat(friction);
        // The centre of the ramp's upper face, raised by half the box's height along the tilted up
        // axis. With the ramp's rotation copied below, the box starts flush on the slope and does
        // not drop or tumble onto it.
        var top = ramp.Transform.TransformPoint(new Vector3(0, 0.5f, 0)) + ramp.Transform.Up * 0.5f;
        var rb = DynamicBox(top, Vector3.One);
        rb.Transform.Rotation = ramp.Transform.Rotation;
        rb.GetComponent<BoxCollider>()!.Material = Mat(friction);
        // The first quarter second lets the contact settle, so that only movement after it counts.
        // A sliding box is then already moving and covers about 3.7 m in the next second, well
        // over the 1.5 m asked for.
        Step(30);
        var start = rb.Transform.Position;
        Step(120);
        float moved = Vector3.Distance(start, rb.Transform.Position);
        if (slides) Assert.True(moved > 1.5f, $"moved {moved}");
        else Assert.True(moved < 0.02f, $"moved {moved}");
    }

    [Fact]
    public void AMinimumMaterialOfFrictionZeroLetsABodySlideAlongAWall()
    {
        Ground();
        // a wall along x; the body is pressed into it and pushed along it
        float Slide(PhysicsMaterial wallMaterial)
        {
            // The wall's near face is at z = 0.5, just where the slider's face starts. The
            // slider's underside is at y = 0.7 and it has no gravity, so the ground adds no
            // friction of its own.
            var wall = StaticBox(new Vector3(0, 1, 1.0f), new Vector3(40, 2, 1), name: "Wall");
            wall.GetComponent<BoxCollider>()!.Material = wallMaterial;
            var rb = DynamicBox(new Vector3(0, 1.2f, 0), Vector3.One, 1f, "Slider");
            rb.UseGravity = false;
            rb.GetComponent<BoxCollider>()!.Material = Mat(1f);
            // The push into the wall gives a normal force of 20 N. Averaging 0 and 1 would still
            // allow 10 N of friction, enough to hold against the 5 N along the wall, so the body
            // slides only if the wall's Minimum wins over the body's Average.
            for (int i = 0; i < 120; i++)
            {
                rb.AddForce(new Vector3(0, 0, 20));  // into the wall
                rb.AddForce(new Vector3(5, 0, 0));   // along it
                Step();
            }
            float x = rb.Transform.Position.X;
            // Both objects must be gone before the next call, which puts its own wall and slider
            // in the same places.
            Component.Destroy(wall); Scene.DestroyImmediate(wall); Scene.DestroyImmediate(rb.SceneObject);
            return x;
        }
        float free = Slide(Mat(0f, PhysicsMaterialCombine.Minimum));
        float held = Slide(Mat(1f));
        Assert.True(free > 2.0f, $"slid {free}"); // 5 m/s² for 1 s: 2.5 m
        Assert.True(held < 0.5f, $"held slid {held}");
    }

    [Fact]
    public void ARestingBoxReportsWeightTimesStepAndEnterStayExitInOrder()
    {
        var ground = Ground();
        // Starts 2 cm above its resting height, so the first touch happens during the loop and is
        // reported as an enter.
        var rb = DynamicBox(new Vector3(0, 0.52f, 0), Vector3.One, 3f);
        var rec = rb.AddComponent<Recorder>();
        for (int i = 0; i < 120; i++)
        {
            int before = rec.Stays;
            bool touching = rec.Enters > 0;
            Step();
            // Once the enter has come, a step must bring exactly one stay, neither skipped nor
            // doubled.
            if (touching) Assert.Equal(before + 1, rec.Stays);
        }
        Assert.Equal(1, rec.Enters);
        // The step that reports the enter brings no stay, hence at most 119. The lower bound
        // leaves room for the short fall, about 8 steps.
        Assert.InRange(rec.Stays, 100, 119);
        // The impulse that carries a weight for one step: 3 * 9.81 / 120 = 0.245 N s.
        float expected = 3f * 9.81f * Time.FixedDeltaTime;
        Assert.Equal(expected, rec.LastImpulse.Length(), expected * 0.05f);
        Assert.True(rec.LastImpulse.Y > 0);
        // The normal points from the other collider towards the body that gets the report, so it
        // is up for a box on the ground.
        Assert.Equal(1f, rec.LastNormal.Y, 1e-3f);
        Assert.Same(ground.GetComponent<BoxCollider>(), rec.LastOther);
        Assert.Null(rec.LastOtherBody);

        int stays = rec.Stays;
        // High enough that 10 steps of falling, a few centimetres, cannot bring a second enter.
        rb.Transform.Position = new Vector3(0, 20, 0);
        Step(10);
        Assert.Equal(1, rec.Exits);
        Assert.Equal(stays, rec.Stays);
        Assert.Equal("exit", rec.Order[^1]);
        Assert.Equal(1, rec.Order.Count(s => s == "enter"));
    }

    [Fact]
    public void ContactsWithABodyNameIt()
    {
        Ground();
        var lower = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Lower");
        // Leaves a gap of 5 cm above the lower box, closed in about 12 of the 30 steps.
        var upper = DynamicBox(new Vector3(0, 1.55f, 0), Vector3.One, name: "Upper");
        var rec = upper.AddComponent<Recorder>();
        Step(30);
        Assert.Same(lower, rec.LastOtherBody);
    }

    /// <summary>Stops a body and the ground from colliding in one of the ways the world offers
    /// ("object layer" moves the body onto layer 4, which the caller has set to ignore the ground's).</summary>
    void Separate(string how, Rigidbody rb, Collider own, Collider ground)
    {
        switch (how)
        {
            case "pair": World.IgnoreCollision(ground, own); break;
            case "layers": rb.SceneObject.Layer = 3; World.IgnoreLayerCollision(0, 3); break;
            case "object layer": rb.SceneObject.Layer = 4; break;
            case "trigger": ground.IsTrigger = true; break;
            case "own trigger": own.IsTrigger = true; break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layers")]
    [InlineData("trigger")]
    public void IgnoredPairsLayerMatrixAndTriggersLetBodiesThrough(string how)
    {
        var ground = Ground().GetComponent<BoxCollider>()!;
        var rb = DynamicBox(new Vector3(0, 1f, 0), Vector3.One);
        var own = rb.GetComponent<BoxCollider>()!;
        Separate(how, rb, own, ground);
        Step(120); // free fall for a second: 4.9 m
        Assert.True(rb.Transform.Position.Y < -3f, $"at {rb.Transform.Position.Y}");

        // and undone, they collide again
        rb.Transform.Position = new Vector3(0, 1f, 0);
        // Moving the body does not stop it: without this it would hit the ground with the speed of
        // a whole second's fall.
        rb.Velocity = Vector3.Zero;
        // All three ways are undone whichever was used. The arguments are in the opposite order to
        // those in Separate, so this also checks that a pair and a layer pair have no direction.
        // The body stays on layer 3.
        World.IgnoreCollision(own, ground, false);
        World.IgnoreLayerCollision(3, 0, false);
        ground.IsTrigger = false;
        Step(120);
        Assert.True(MathF.Abs(rb.Transform.Position.Y - 0.5f) < 0.02f, $"rests at {rb.Transform.Position.Y}");
    }

    [Theory]
    [InlineData("pair")]
    [InlineData("layers")]
    [InlineData("object layer")]
    [InlineData("trigger")]
    [InlineData("own trigger")]
    public void APairIgnoredWhileTouchingLetsGoAtOnce(string how)
    {
        var ground = Ground().GetComponent<BoxCollider>()!;
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        var own = rb.GetComponent<BoxCollider>()!;
        var rec = rb.AddComponent<Recorder>();
        // Set before the first step, so that in the "object layer" case the only change during the
        // contact is the body's own layer. The other cases do not use layer 4.
        World.IgnoreLayerCollision(4, 0);
        Step(60);
        Assert.Equal(1, rec.Enters);
        Separate(how, rb, own, ground);
        Step(60); // half a second of free fall: 1.2 m
        Assert.True(rb.Position.Y < -0.5f, $"still held at {rb.Position.Y}");
        // The exit has to come even though the contact was ended by a setting and not by the
        // shapes moving apart.
        Assert.Equal(1, rec.Exits);
    }

    sealed class LeavesOnTouch : Component
    {
        /// <summary>
        /// Off while the boxes settle, so that the object is switched off in a chosen step, in the
        /// middle of the callbacks.
        /// </summary>
        public bool Armed;
        protected override void OnCollisionStay(Collision c)
        {
            if (Armed) SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void ABodyLeavingInItsCallbackCostsTheOthersNoReport()
    {
        Ground();
        var leaver = DynamicBox(new Vector3(-3, 0.5f, 0), Vector3.One, name: "Leaver").AddComponent<LeavesOnTouch>();
        var rec = DynamicBox(new Vector3(3, 0.5f, 0), Vector3.One, name: "Stayer").AddComponent<Recorder>();
        Step(30);
        int stays = rec.Stays;
        leaver.Armed = true;
        Step();
        Assert.False(leaver.SceneObject.ActiveSelf);
        // The stayer's contact goes on through that step, so it is owed exactly one more stay,
        // whether its report comes before or after the leaver's.
        Assert.Equal(stays + 1, rec.Stays);
    }
}
