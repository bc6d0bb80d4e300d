/*
 * Checks the bike that BikeFactory assembles, both from primitive shapes and around a loaded
 * model. Which of the two is built depends on the static BikeCatalog.ModelLoader, so tests that
 * need the primitive bike hold NoModels() in a using declaration for their whole body. They
 * compare names, layers, sizes and component order with the config, or run the simulation to see
 * the visuals follow it. The model test leaves the loader alone and checks that the frame box
 * stays only as a collider.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Bike;

public class FactoryTests : BikeFixture
{
    /// <summary>A loader that finds no model, so the factory builds the primitive bike.</summary>
    public static IDisposable NoModels()
    {
        // The loader in force is kept, not a fixed default, so disposing puts back whatever was
        // set before the call.
        var old = BikeCatalog.ModelLoader;
        BikeCatalog.ModelLoader = _ => null;
        return new Restore(() => BikeCatalog.ModelLoader = old);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void ABikeComesWithItsBodyCollidersLooksAndComponentsInOrder()
    {
        using var _ = NoModels();
        // A wheelbase of 1.6 puts the front mount at z = 0.8 and makes the frame box 0.65 * 1.6 =
        // 1.04 long.
        var cfg = new BikeConfig { wheelbase = 1.6f };
        var b = BikeFactory.Create(new Vector3(1, 2, 3), MathX.Euler(0, 90, 0), cfg);
        var o = b.SceneObject;
        Assert.Equal("Bike", o.Name);
        Assert.True(o.ActiveSelf);
        Assert.Same(cfg, b.config);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);

        var body = o.GetComponent<Rigidbody>()!;
        Assert.Same(body, b.Body);
        Assert.Equal(cfg.TotalMass, body.Mass);
        Assert.True(body.Interpolate);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.CollisionDetection);
        Assert.Equal(0.3f, body.AngularDamping);
        Assert.Equal(20f, body.MaxAngularVelocity);

        var types = o.Components.Select(c => c.GetType()).ToList();
        // Both the set and the order of components are compared, so adding or moving one in the
        // factory means changing this list.
        Assert.Equal(new[] { typeof(Rigidbody), typeof(BikeController), typeof(CrashDetector), typeof(WheelDust), typeof(BikeWater),
            typeof(TireTracks), typeof(BikeMud), typeof(ExhaustSteam), typeof(EngineAudio), typeof(BikeFeel), typeof(ImpactAudio) }, types);

        var frame = o.Transform.Find("Frame")!.SceneObject;
        var frameCollider = frame.GetComponent<Collider>()!;
        Assert.Equal("Frame", frameCollider.Material!.Name);
        // Minimum takes the lower friction of two touching materials, so the frame slides with at
        // most 0.15 whatever it hits.
        Assert.Equal(PhysicsMaterialCombine.Minimum, frameCollider.Material.FrictionCombine);
        Assert.Equal(0.15f, frameCollider.Material.DynamicFriction);
        Assert.Same(body, frameCollider.AttachedRigidbody);
        Assert.Equal(new Vector3(0.28f, 0.35f, 0.65f * 1.6f), frame.Transform.LocalScale);

        var stops = o.GetComponentsInChildren<SphereCollider>();
        Assert.Equal(2, stops.Count);
        Assert.All(stops, s => Assert.Equal("BumpStop", s.Material!.Name));
        // The first stop is the front one, at z = +0.8. It sits at the wheel's mount with only 0.8
        // of the wheel's radius.
        Assert.Equal(0.8f * cfg.frontWheelRadius, stops[0].Radius);
        Assert.Equal(new Vector3(0, cfg.mountHeight, 0.8f), stops[0].Transform.LocalPosition);

        // only the frame and the bump stops collide; every collider lies on the bike's layer
        Assert.Equal(3, o.GetComponentsInChildren<Collider>().Count);
        Assert.All(o.GetComponentsInChildren<Collider>(), c => Assert.Equal(Layers.OwnBike, c.Layer));

        Assert.Equal("Rider", b.riderVisual!.SceneObject.Name);
        Assert.All(b.riderVisual.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Layers.Rider, r.Layer));
        Assert.Equal("FrontWheel", b.frontWheelVisual!.SceneObject.Name);
        Assert.Equal("RearWheel", b.rearWheelVisual!.SceneObject.Name);
        Assert.Equal("Fork", b.forkVisual!.SceneObject.Name);
        Assert.NotNull(b.forkVisual.Find("Bars"));
        Assert.NotNull(b.frontWheelVisual.Find("Tire"));

        // the wheels were built from the final configuration
        Assert.Equal(new Vector3(0, cfg.mountHeight, 0.8f), b.Front.LocalMount);
    }

    [Fact]
    public void AMissingConfigGetsADefaultOne()
    {
        var b = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, null);
        Assert.NotNull(b.config);
        Assert.Equal(new BikeConfig().wheelbase, b.config.wheelbase);
    }

    [Fact]
    public void TheVisualsFollowTheSimulation()
    {
        using var _ = NoModels();
        Flat();
        var b = Bike();
        b.Shift(2);
        Hold(throttle: 1, steer: 1, lean: 1);
        Seconds(0.5f);
        // Positions must match exactly; the steering angle goes through a quaternion and back, so
        // it gets a tolerance.
        Assert.Equal(b.Front.LocalCenter, b.frontWheelVisual!.LocalPosition);
        Assert.Equal(b.RiderLocalPosition, b.riderVisual!.LocalPosition);
        Assert.Equal(b.SteerAngle, MathX.ToEuler(b.forkVisual!.LocalRotation).Y, 2);
    }

    [Fact]
    public void WithAModelTheFrameBoxOnlyCollidesAndTheModelRidesOnTheBody()
    {
        var b = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        var frame = b.Transform.Find("Frame")!.SceneObject;
        // The renderer is switched off while its object stays, because the box still carries the
        // frame's collider.
        Assert.False(frame.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(frame.GetComponent<Collider>());
        Assert.Null(b.Transform.Find("Tank"));
        Assert.Null(b.frontWheelVisual);
        Assert.Null(b.forkVisual);
        var visual = b.GetComponentInChildren<BikeVisual>()!;
        Assert.Same(b, visual.Bike);
        Assert.Same(b.Transform, visual.Transform.Parent);
        // the model adds no collider of its own
        Assert.Equal(3, b.GetComponentsInChildren<Collider>().Count);
        Assert.All(visual.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Layers.OwnBike, r.Layer));
    }
}
