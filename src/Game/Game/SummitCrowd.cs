/*
 * Parks bikes with riders along both edges of the summit plateau and makes the riders cheer on
 * demand. Spawn clears the previous crowd, seeds one generator from the mountain, takes the spots
 * from Layout and hands each pose to Park, which builds and dresses the bike and starts Settle to
 * freeze it. That generator runs on from Layout into Park, so the order of draws fixes places,
 * models and gear alike. Finished bikes stay in a static list that Cheer and Clear walk.
 */
using System.Collections;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game;

/// <summary>Bikes with riders parked on the summit plateau, the same for a mountain every time.</summary>
public static class SummitCrowd
{
    static readonly List<SceneObject> spawned = new();
    /// <summary>
    /// Available catalogue entries, one per ModelId. Null means the next Park rebuilds the list and
    /// draws a new starting index.
    /// </summary>
    static List<BikeCatalog.Entry>? models;
    static int nextModel;

    public static bool Parked => spawned.Count > 0;
    public static bool Cheering { get; private set; }
    public static IReadOnlyList<SceneObject> Bikes => spawned;
    /// <summary>Makes a parked bike; tests stand in for the factory.</summary>
    internal static Func<Vector3, Quaternion, BikeConfig?, BikeController> create = BikeFactory.Create;

    /// <summary>Bikes per side for a plateau span.</summary>
    public static int PerSide(float span, bool festive, GraphicsQuality.Tier tier)
    {
        // Past this test a side gets at least one bike. A span of 15 gives two; 18 gives three
        // only when festive on the High tier, otherwise two.
        if (span < 8f || tier == GraphicsQuality.Tier.Low) return 0;
        if (span > 16f && festive && tier == GraphicsQuality.Tier.High) return 3;
        return span > 14f ? 2 : 1;
    }

    /// <summary>Where a parked bike stands: distance along the route, side, and the turn of its facing.</summary>
    public readonly record struct Spot(float Distance, float Side, float Turn);

    /// <summary>The parking spots of a plateau, drawn in order from a generator seeded by the mountain.</summary>
    public static List<Spot> Layout(float finish, float span, bool festive, GraphicsQuality.Tier tier, Rng rng)
    {
        var spots = new List<Spot>();
        int count = PerSide(span, festive, tier);
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < count; i++)
            {
                // The middle of equal slices: two bikes stand at 0.25 and 0.75 of the usable
                // length.
                float share = count == 1 ? 0.5f : (i + 0.5f) / count;
                // Keeps 3.5 clear at both ends before the jitter. With finish 500, span 15 and two
                // bikes, the unjittered spots are 505.5 and 509.5.
                float d = finish + 3.5f + (span - 7f) * share + (rng.Value - 0.5f) * 1.5f;
                float turn = (rng.Value - 0.5f) * 20f;
                spots.Add(new Spot(d, side, turn));
            }
        return spots;
    }

    public static void Spawn(MountainTrack track, BikeConfig config, bool festive)
    {
        // Clearing also nulls the model list, so each Spawn draws the starting model from its own
        // generator and the sequence stays repeatable.
        Clear();
        float span = track.PlateauEnd - track.FinishDistance;
        var rng = new Rng((track.Definition?.seed ?? 1) * 7 + 3);
        foreach (var spot in Layout(track.FinishDistance, span, festive, GraphicsQuality.Current, rng))
        {
            track.GetPose(spot.Distance, out var centre, out _);
            var heading = track.HeadingAt(spot.Distance);
            // A vertical heading gives no sideways direction; right is then zero and Slerp falls
            // back to facing back down the route.
            var right = Vector3.Cross(Vector3.UnitY, heading);
            right = right.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(right);
            var inward = -spot.Side * right;
            // Inward and back along the route are at right angles, so 0.35 turns the bike 31.5
            // degrees from inward towards arriving riders.
            var facing = Slerp(inward, -heading, 0.35f);
            var rotation = MathX.LookRotation(facing, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot.Turn * MathX.Deg2Rad);
            // Stands 1.3 inside the edge: a width of 10 puts the bike 3.7 from the centre line.
            var ground = centre + right * spot.Side * (track.WidthAt(spot.Distance) / 2f - 1.3f);
            try { Park(ground, rotation, config, rng); }
            catch (Exception e) { Log.Warn($"[Crowd] a parked bike failed: {e.Message}"); }
        }
    }

    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (a.LengthSquared() < 1e-10f) return b;
        a = Vector3.Normalize(a); b = Vector3.Normalize(b);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f), theta = MathF.Acos(dot) * t;
        // The part of b at right angles to a. It vanishes when both are parallel or opposite,
        // where no turning plane exists, so a is returned.
        var rel = b - a * dot;
        if (rel.LengthSquared() < 1e-10f) return a;
        return Vector3.Normalize(a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta));
    }

    static void Park(Vector3 point, Quaternion rotation, BikeConfig config, Rng rng)
    {
        if (models == null)
        {
            models = new List<BikeCatalog.Entry>();
            var seen = new HashSet<string>();
            foreach (var e in BikeCatalog.All)
                if (!seen.Contains(e.ModelId) && BikeCatalog.Available(e)) { seen.Add(e.ModelId); models.Add(e); }
            nextModel = rng.Next(1000);
        }
        var model = models.Count > 0 ? models[nextModel % models.Count] : BikeCatalog.Current;
        nextModel++;
        string selected = BikeCatalog.Selected;
        BikeController bike;
        // The factory call takes no model, so the choice goes through the global selection; the
        // finally block restores the player's own even when creation throws.
        BikeCatalog.Selected = model.Id;
        try { bike = create(RunManager.SpawnPosition(config, point, rotation), rotation, config.Clone()); }
        finally { BikeCatalog.Selected = selected; }
        var obj = bike.SceneObject;
        obj.Name = "Spectator";
        BikeLivery.Apply(obj, model.Id, rng.Next(BikeLivery.Palette.Length));
        var rider = bike.riderVisual;
        if (rider != null)
        {
            int helmet = rng.Next(RiderGear.Helmets.Length), jacket = rng.Next(RiderGear.Jackets.Length), gloves = rng.Next(RiderGear.Gloves.Length);
            RiderGear.Apply(rider.SceneObject, helmet, jacket, gloves);
        }
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            if (r.SceneObject.Name.StartsWith("Swingarm_Chain", StringComparison.Ordinal)) r.Enabled = false;
        bike.InputSource = null;
        bike.InputEnabled = false;
        DestroyAll<EngineAudio>(obj); DestroyAll<WheelDust>(obj); DestroyAll<ImpactAudio>(obj);
        DestroyAll<CrashDetector>(obj); DestroyAll<BikeMud>(obj);
        bike.StartRoutine(Settle(bike));
        spawned.Add(obj);
    }

    static void DestroyAll<T>(SceneObject obj) where T : Component
    {
        foreach (var c in obj.GetComponentsInChildren<T>(true)) obj.Scene.DestroyImmediate(c);
    }

    static IEnumerator Settle(BikeController bike)
    {
        // Gives the bike 40 physics steps to come to rest on its wheels before it is made
        // kinematic; freezing it at once would fix it in its spawn pose.
        yield return Wait.FixedSteps(40);
        if (bike.Body == null) yield break;
        bike.Body.IsKinematic = true;
        bike.Enabled = false;
        var fwd = bike.Transform.Forward;
        // Multiplying on the left applies the 4 degree lean about the bike's world-space forward
        // axis.
        bike.Body.Rotation = Quaternion.CreateFromAxisAngle(fwd, -4f * MathX.Deg2Rad) * bike.Body.Rotation;
    }

    public static void Clear()
    {
        foreach (var o in spawned) if (!o.IsDestroyed) o.Scene.Destroy(o);
        spawned.Clear();
        models = null;
        Cheering = false;
    }

    /// <summary>
    /// Reaches only bikes already parked, so call it after Spawn, whose Clear also resets Cheering.
    /// </summary>
    public static void Cheer(bool on)
    {
        Cheering = on;
        Spectator.CheerAll = on;
        foreach (var o in spawned)
            if (!o.IsDestroyed)
                foreach (var rig in o.GetComponentsInChildren<RiderRig>(true)) rig.cheer = on;
    }
}
