/*
 * Create assembles a bike as one inactive object: first the rigid body and its colliders, then the
 * looks, then the controller, which is handed the config and the moving visuals, then the effect
 * and sound components, and last the activation. The looks come from the selected catalogue model
 * or, when none loads, from primitives made by PrimitiveBike. The rider is chosen after the bike,
 * because a posed rider needs a model to ride on. The helpers only build children under the object
 * they are given and keep no state, so a bike depends on its config, the catalogue and the shared
 * colours and materials here.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>Builds a complete bike: body, frame and bump stops, looks, rider, simulation, crash, sound and feel components.</summary>
public static class BikeFactory
{
    public static readonly Color FrameColor = new(0.95f, 0.45f, 0.05f, 1f);
    public static readonly Color DarkColor = new(0.12f, 0.12f, 0.13f, 1f);
    public static readonly Color RiderColor = new(0.15f, 0.3f, 0.65f, 1f);
    public static readonly Color HelmetColor = new(0.95f, 0.95f, 0.95f, 1f);
    static readonly Color SpokeColor = new(0.8f, 0.8f, 0.8f, 1f);

    // the camera's and the bike's own casts leave these layers out
    const int BikeLayer = Layers.OwnBike;
    const int RiderLayer = Layers.Rider;

    /// <summary>
    /// One instance serves the frame of each bike built here, so changing it at run time is not a
    /// per-bike setting.
    /// </summary>
    public static readonly PhysicsMaterial FrameMaterial = new("Frame")
    {
        DynamicFriction = 0.15f, StaticFriction = 0.2f, FrictionCombine = PhysicsMaterialCombine.Minimum,
    };

    /// <summary>
    /// Zero friction with the minimum rule lets a stop slide along the ground instead of braking
    /// the bike.
    /// </summary>
    public static readonly PhysicsMaterial BumpStopMaterial = new("BumpStop")
    {
        DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum,
    };

    /// <summary>Builds and activates one bike at a world pose. The config itself (not a copy) becomes the controller's.</summary>
    public static BikeController Create(Vector3 position, Quaternion rotation, BikeConfig? config)
    {
        // The sizes and masses are read once, here. Changing wheelbase, mountHeight or a wheel
        // radius in the config later does not move or resize the colliders and primitives already
        // built.
        var cfg = config ?? new BikeConfig();

        // everything is added while inactive, so the components wake with their final settings
        var bike = new SceneObject("Bike");
        bike.SetActive(false);
        bike.Layer = BikeLayer;
        bike.Transform.SetPositionAndRotation(position, rotation);

        var body = bike.AddComponent<Rigidbody>();
        // The rider's weight is carried by this one body; the primitive rider is only a visual.
        body.Mass = cfg.bikeMass + cfg.riderMass;
        body.Interpolate = true;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        body.LinearDamping = 0.02f;
        body.AngularDamping = 0.3f;
        body.MaxAngularVelocity = 20f;

        // The only part that keeps its collider. Its length follows the wheelbase: 1.4 gives a box
        // 0.91 long.
        var frame = Part(PrimitiveType.Cube, "Frame", bike, new Vector3(0f, 0.75f, 0f), new Vector3(0.28f, 0.35f, 0.65f * cfg.wheelbase), FrameColor, keepCollider: true);
        // Adds a box if the primitive came without a collider, so the material below has something
        // to go on.
        var frameCollider = frame.GetComponent<Collider>() ?? frame.AddComponent<BoxCollider>();
        frameCollider.Material = FrameMaterial;
        // they keep the frame out of the ground when a suspension bottoms out or a wheel finds nothing
        BumpStop(bike, new Vector3(0f, cfg.mountHeight, cfg.wheelbase / 2f), 0.8f * cfg.frontWheelRadius);
        BumpStop(bike, new Vector3(0f, cfg.mountHeight, -cfg.wheelbase / 2f), 0.8f * cfg.rearWheelRadius);

        // the selected bike's model when one loads (the frame box then only collides), else primitive parts
        BikeVisual? model = null;
        if (BikeCatalog.LoadSelected() is Models.BikeModelTemplate template)
        {
            model = template.Instantiate();
            // Only the renderer is switched off, since the same object carries the frame collider.
            if (frame.GetComponent<Renderer>() is { } frameRenderer) frameRenderer.Enabled = false;
        }
        // With a model, the default tuple holds three nulls, so the controller gets no primitive
        // fork or wheels.
        var looks = model == null ? PrimitiveBike(bike, cfg) : default;
        // the posed rider model rides only a model bike; the primitive rider sits on the primitive one
        RiderRig? rig = model != null ? Models.RiderModelTemplate.Load()?.Instantiate() : null;
        // Also used on a model bike when the rider model fails to load, so a bike is not left
        // without a rider.
        var rider = rig == null ? PrimitiveRider(bike, cfg) : null;

        var controller = bike.AddComponent<BikeController>();
        controller.config = cfg;
        controller.riderVisual = rider?.Transform;
        controller.frontWheelVisual = looks.front?.Transform;
        controller.rearWheelVisual = looks.rear?.Transform;
        controller.forkVisual = looks.fork?.Transform;
        // Must follow the assignments above: run earlier, any visual it set on the controller
        // would be overwritten with null.
        model?.Attach(controller);
        if (rig != null)
        {
            rig.Attach(controller, model);
            controller.riderModel = rig;
        }

        bike.AddComponent<CrashDetector>();
        EffectContent.EnsureRegistered();
        bike.AddComponent<WheelDust>();
        bike.AddComponent<BikeWater>();
        bike.AddComponent<TireTracks>();
        bike.AddComponent<BikeMud>();
        bike.AddComponent<ExhaustSteam>();
        bike.AddComponent<EngineAudio>();
        // Starts with isPlayer false, so it gives no rumble or shake until the caller sets that
        // flag on the player's bike.
        bike.AddComponent<BikeFeel>();
        bike.AddComponent<ImpactAudio>();

        // Comes last because waking components look for their siblings: BikeFeel, for one, fetches
        // the controller in Awake.
        bike.SetActive(true);
        return controller;
    }

    /// <summary>
    /// An invisible sphere at a wheel's mount point, smaller than the wheel: a wheel radius of 0.35
    /// gives 0.28.
    /// </summary>
    static void BumpStop(SceneObject bike, Vector3 at, float radius)
    {
        var o = new SceneObject("BumpStop", bike) { Layer = BikeLayer };
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Material = BumpStopMaterial;
    }

    static (SceneObject? fork, SceneObject? front, SceneObject? rear) PrimitiveBike(SceneObject bike, BikeConfig c)
    {
        Part(PrimitiveType.Cube, "Tank", bike, new Vector3(0f, 0.98f, 0.25f), new Vector3(0.32f, 0.18f, 0.45f), FrameColor);
        Part(PrimitiveType.Cube, "Seat", bike, new Vector3(0f, 0.98f, -0.3f), new Vector3(0.26f, 0.08f, 0.7f), DarkColor);
        Part(PrimitiveType.Cube, "Engine", bike, new Vector3(0f, 0.45f, 0.05f), new Vector3(0.26f, 0.3f, 0.4f), DarkColor);
        var fork = new SceneObject("Fork", bike) { Layer = BikeLayer };
        // The bars and plate are children of this pivot, so they follow when the controller moves
        // it.
        fork.Transform.LocalPosition = new Vector3(0f, c.mountHeight, c.wheelbase / 2f);
        Part(PrimitiveType.Cube, "Bars", fork, new Vector3(0f, 0.42f, -0.12f), new Vector3(0.75f, 0.04f, 0.04f), DarkColor);
        Part(PrimitiveType.Cube, "Plate", fork, new Vector3(0f, 0.3f, 0.05f), new Vector3(0.22f, 0.2f, 0.04f), HelmetColor);
        var front = WheelVisual(bike, "FrontWheel", c.frontWheelRadius);
        var rear = WheelVisual(bike, "RearWheel", c.rearWheelRadius);
        return (fork, front, rear);
    }

    /// <summary>
    /// The tyre is turned on its own child, laying the cylinder's axis sideways, which leaves the
    /// returned root unrotated. The spoke is 0.9 of the wheel's diameter (0.63 for a radius of
    /// 0.35), so it stays inside the tyre and makes the spin visible.
    /// </summary>
    static SceneObject WheelVisual(SceneObject bike, string name, float r)
    {
        var w = new SceneObject(name, bike) { Layer = BikeLayer };
        var tire = Part(PrimitiveType.Cylinder, "Tire", w, Vector3.Zero, new Vector3(2f * r, 0.06f, 2f * r), DarkColor);
        tire.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
        Part(PrimitiveType.Cube, "Spoke", w, Vector3.Zero, new Vector3(0.14f, 1.8f * r, 0.05f), SpokeColor);
        return w;
    }

    static SceneObject PrimitiveRider(SceneObject bike, BikeConfig c)
    {
        // The parts hang from one root, so moving it shifts the whole rider. Each part must name
        // RiderLayer itself, as Part defaults to the bike's layer.
        var rider = new SceneObject("Rider", bike) { Layer = RiderLayer };
        rider.Transform.LocalPosition = c.riderBasePosition;
        Part(PrimitiveType.Capsule, "Torso", rider, new Vector3(0f, 0.15f, 0.05f), new Vector3(0.38f, 0.38f, 0.3f), RiderColor, RiderLayer);
        Part(PrimitiveType.Sphere, "Helmet", rider, new Vector3(0f, 0.55f, 0.1f), new Vector3(0.3f, 0.3f, 0.32f), HelmetColor, RiderLayer);
        Part(PrimitiveType.Cube, "Legs", rider, new Vector3(0f, -0.38f, 0.1f), new Vector3(0.36f, 0.45f, 0.25f), DarkColor, RiderLayer);
        return rider;
    }

    /// <summary>A coloured primitive shape under a parent, on the bike's or the rider's layer.</summary>
    static SceneObject Part(PrimitiveType kind, string name, SceneObject parent, Vector3 position, Vector3 size, Color color,
        int layer = BikeLayer, bool keepCollider = false)
    {
        var o = ProtoMaterials.Primitive(kind, name, parent.Transform, position, size, color, keepCollider);
        o.Layer = layer;
        return o;
    }
}
