using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bench;

/// <summary>One rider on a model bike: a frame of its riding pose, and the skinning of its body for the frame.</summary>
[MemoryDiagnoser]
public class RiderRigBench
{
    Scene scene = null!;
    RiderRig rig = null!;
    SkinnedMeshRenderer skin = null!;
    Camera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        var bike = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        rig = (RiderRig)bike.riderModel!;
        skin = rig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    [Benchmark]
    public Vector3 Pose()
    {
        rig.PoseOnBike(1f / 60f);
        return rig.hips!.Position;
    }

    [Benchmark]
    public Mesh? Skin()
    {
        Time.FrameCount++;
        skin.Prepare(camera);
        return skin.DrawMesh;
    }
}
