/*
 * Times three separate costs of the bike models. Setup makes one template and one posed bike in a
 * shared scene; BuildFamily builds meshes anew, Instantiate copies the template into a scene made
 * for each iteration, and PoseAndSlide keeps advancing the one posed bike with unchanging input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bench;

/// <summary>
/// The bike models: building one family's meshes (once per process in the game), making a copy
/// of the tree over them (every bike the factory builds), and one frame of pose and rear slide.
/// </summary>
[MemoryDiagnoser]
public class BikeModelBench
{
    Scene scene = null!;
    BikeModelTemplate template = null!;
    BikeVisual posed = null!;
    BikeVisual.SlideInput input;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        template = (BikeModelTemplate)BikeCatalog.ModelLoader("Bike/BikeVisual")!;
        // Read only for the getter's work, so that it is done before any copy is timed.
        _ = template.Meshes;
        var bike = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        posed = bike.GetComponentInChildren<BikeVisual>()!;
        input = new BikeVisual.SlideInput
        {
            speed = 9f, throttle = 0.8f, rearGrounded = true, rearAngularVelocity = 30f, rearRadius = 0.35f, rearLongitudinalSpeed = 9f,
            frontLocalCenter = new Vector3(0, 0.55f, 0.74f), frontRadius = 0.36f, rearLocalCenter = new Vector3(0, 0.5f, -0.74f), bodyRight = Vector3.UnitX,
        };
    }

    [Benchmark]
    public int BuildFamily() => BikeModels.Build(BikeModels.Yarrow).AllMeshes.Count;

    Scene copies = null!;

    /// <summary>
    /// Gives the copies a current scene of their own, so they don't pile up beside the posed bike
    /// from Setup.
    /// </summary>
    [IterationSetup(Target = nameof(Instantiate))]
    public void FreshScene() { copies = new Scene(); Scene.Current = copies; }

    /// <summary>
    /// Setup ran only once, so its scene has to be made current again here.
    /// </summary>
    [IterationCleanup(Target = nameof(Instantiate))]
    public void ClearScene() { copies.Clear(); Scene.Current = scene; }

    /// <summary>
    /// One call makes 20 copies, and the reported figures are divided by 20 to stand for one.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 20)]
    public BikeVisual Instantiate()
    {
        BikeVisual v = null!;
        for (int i = 0; i < 20; i++) v = template.Instantiate();
        return v;
    }

    [Benchmark]
    public float PoseAndSlide()
    {
        posed.StepSlide(input, 0.3f, 1f / 60f);
        posed.Pose();
        return posed.SlideYaw;
    }
}
