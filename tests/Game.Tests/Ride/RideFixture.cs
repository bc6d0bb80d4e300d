using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Ride;

/// <summary>A scene with a track, a ride manager on the root and a scripted rider.</summary>
public class RideFixture : IDisposable
{
    public readonly Scene Scene;
    public readonly FrameLoop Loop;
    public readonly MountainTrack Track;
    public readonly RunManager Run;
    public readonly ScriptedBikeInput Input = new();
    public readonly List<RunState> States = new();

    public RideFixture()
    {
        Time.Reset();
        Scene = new Scene();
        Scene.Current = Scene;
        PhysicsWorld.Of(Scene);
        Loop = new FrameLoop(Scene);
        Track = new SceneObject("Mountain").AddComponent<MountainTrack>();
        Run = new SceneObject("Root").AddComponent<RunManager>();
        Run.track = Track;
        Run.inputOverride = Input;
        Run.StateChanged += States.Add;
    }

    public void Dispose() => Scene.Clear();

    /// <summary>The practice slope, built with its colliders.</summary>
    public void PracticeSlope(TestSlopeSettings? settings = null) => Track.Build(settings ?? new TestSlopeSettings());

    /// <summary>Only the centre line: route queries work, nothing collides.</summary>
    public void Sampled(MountainDefinition d) => Track.SampleOnly(d);

    /// <summary>Frames of 1/60 s: two physics steps each.</summary>
    public void Seconds(float s)
    {
        int n = (int)MathF.Round(s * 60f);
        for (int i = 0; i < n; i++) Loop.RunFrame(1.0 / 60.0);
    }

    public void Hold(float throttle = 0, float steer = 0, float lean = 0, float brake = 0) =>
        Input.State = new BikeInputState { throttle = throttle, steer = steer, lean = lean, brake = brake };

    public static MountainDefinition Straight(bool freeRide = false)
    {
        var d = new MountainDefinition { runup = 20, plateau = 15, freeRide = freeRide };
        d.sections.Add(new MountainSection { length = 100, angle = 20 });
        return d;
    }
}
