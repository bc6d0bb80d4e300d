/*
 * Guards the camera's frame step against garbage in each of its views. One scene with a bike,
 * visual, rider model and bail serves them all; the view name picks which call opens the view, and
 * the bytes allocated on this thread are compared before and after 600 steps.
 */
using System.Numerics;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Game.Tests.Cameras;

public class ViewAllocationTests : ChaseFixture, IDisposable
{
    public void Dispose() => Pointer.Reset();

    [Theory]
    [InlineData("chase")]
    [InlineData("helmet")]
    [InlineData("orbit")]
    [InlineData("focus")]
    [InlineData("cinematic")]
    [InlineData("eyes")]
    [InlineData("framed")]
    [InlineData("flyover")]
    public void SixHundredFramesOfAViewAllocateNothing(string view)
    {
        FlatGround();
        var track = Track(100f, 20f);
        var bike = Bike(Vector3.Zero);
        new SceneObject("Visual", bike.SceneObject, Scene).AddComponent<FakeVisual>();
        var model = RiderModelTemplate.Load()!.Instantiate();
        model.Transform.SetParent(bike.rider!.Transform, false);
        bike.rider.head = model.head;
        Follow(bike, 0.5f);
        Chase.concussion = true;
        Chase.continuousShake = 0.01f;
        var bail = new FakeBail { eye = new Vector3(0, 1.6f, 0), rider = new Vector3(0, 0.9f, 0), bike = new Vector3(1, 0.5f, 0), rig = bike.rider };
        var focus = new Vector3(0, 1f, 0);
        // The delegate and its captured variable are allocated here, ahead of the count.
        Func<Vector3> point = () => focus;
        switch (view)
        {
            case "helmet": Chase.SetHelmet(true, true); break;
            case "orbit":
                Pointer.MouseButton(3, true, Vector2.Zero);
                Pointer.MouseMove(new Vector2(5, 5), new Vector2(5, 5));
                Pointer.NextFrame();
                break;
            case "focus": Chase.Focus(point); break;
            case "cinematic": Chase.Cinematic(true, 1f); break;
            case "eyes": Chase.SetHelmet(true, true); Chase.FollowBail(bail); break;
            case "framed": Chase.FollowBail(bail); break;
            // Long enough that the fly-over cannot run out within the 660 frames.
            case "flyover": Chase.BeginIntro(track, 1000f); break;
        }
        // Lets the view open and first-use allocations happen before counting starts.
        Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Chase.Kick(0.5f);
            // Steps the camera directly, so nothing the fixture's Frames() does is counted. The
            // kick each round keeps the shake code busy.
            Chase.Step();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
