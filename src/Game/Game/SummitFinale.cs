/*
 * Stages confetti, smoke flares, fireworks and booms around a point just past the finish.
 * Celebrate ends any running show, creates a new object and calls Begin, which measures the
 * plateau, builds three particle systems that emit nothing by themselves and starts the Volleys,
 * Flares and Fireworks routines. These and the confetti rain in Update emit particles by hand
 * through one shared parameter object. Stop or the object's destruction ends the show, and
 * OnDestroy removes the particle systems. Materials and the boom clip are static and serve later
 * shows too.
 */
using System.Collections;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game;

/// <summary>The celebration on the final summit: confetti volleys and rain, smoke flares and fireworks.</summary>
public sealed class SummitFinale : Component
{
    public static readonly Color[] Palette =
    {
        new(1f, 0.48f, 0.1f), new(1f, 0.85f, 0.2f), new(0.3f, 0.8f, 1f), new(1f, 0.3f, 0.45f),
        new(0.5f, 0.95f, 0.5f), new(1f, 1f, 1f), new(0.75f, 0.5f, 1f),
    };
    /// <summary>
    /// 19845 samples at 22050 per second make a boom of 0.9 seconds.
    /// </summary>
    public const int BoomRate = 22050, BoomSamples = 19845;

    static SummitFinale? instance;
    static Material? confettiMaterial, sparkMaterial;
    static AudioClip? boom;

    ParticleSystem? confetti, smoke, sparks;
    AudioSource? pops;
    /// <summary>
    /// The frame that effects are placed in: center is the route's pose archAhead past the finish,
    /// heading points along the route and right across it.
    /// </summary>
    Vector3 center, heading, right;
    /// <summary>
    /// half is half the track's width at center, plateau the length from finish to plateau end, and
    /// rain the fraction of a confetti piece carried between frames.
    /// </summary>
    float half, plateau, archAhead, rain;
    bool grand;
    Color accent;
    double startedAt;
    /// <summary>
    /// Shared by every emitter, so each use must start with Reset and reach Emit without yielding;
    /// otherwise one effect's colour, size or lifetime would leak into another's.
    /// </summary>
    readonly EmitParams emit = new();
    static readonly Random random = Random.Shared;

    public static bool Running => instance != null;
    public static SummitFinale? Current => instance;
    public ParticleSystem? Confetti => confetti;
    public ParticleSystem? Smoke => smoke;
    public ParticleSystem? Sparks => sparks;

    static float Scale => GraphicsQuality.ParticleScale;
    static float U(float a, float b) => a + (b - a) * (float)random.NextDouble();
    static Vector3 InSphere()
    {
        // Draws from the cube until a point falls inside the unit sphere, which spreads points
        // evenly through it. About 52 percent of draws pass, so two tries are typical.
        while (true)
        {
            var v = new Vector3(U(-1, 1), U(-1, 1), U(-1, 1));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
    static Vector3 Direction(Vector3 v) => v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>A count scaled by the tier, rounded half to even.</summary>
    public static int Scaled(int n) => (int)Math.Round(n * Scale, MidpointRounding.ToEven);

    /// <summary>The accent colour: the selected livery's swatch, orange for the factory look or a dark one.</summary>
    public static Color Accent(int selected)
    {
        var c = selected > 0 && selected < BikeLivery.Palette.Length ? BikeLivery.Palette[selected].Swatch : Palette[0];
        // Judges darkness by the brightest channel: a swatch of (0.1, 0.1, 0.2) would barely show
        // as smoke and becomes orange.
        return MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.3f ? Palette[0] : c;
    }

    /// <summary>How far past the finish the celebration stands and how far past it the far flares burn.</summary>
    public static (float archAhead, float farFlares) Geometry(float plateau, float? archAhead)
    {
        // A plateau of 10 puts the centre 3 past the finish; from about 13.3 upwards it stays at
        // 4.
        float ahead = archAhead ?? MathF.Min(0.3f * plateau, 4f);
        // Measured from the centre, leaving 2 before the plateau's end: a plateau of 10 gives 5,
        // and one of 20 gives 8 through the cap.
        return (ahead, MathF.Min(plateau - ahead - 2f, 8f));
    }

    /// <summary>
    /// The old show ends even when no new one starts, as on a free ride or without the dust
    /// material.
    /// </summary>
    public static void Celebrate(MountainTrack? track, bool grand)
    {
        Stop();
        if (track == null || track.Definition == null || track.Definition.freeRide) return;
        var dust = Resources.Load<Material>("Materials/Dust");
        if (dust == null) return;
        var obj = new SceneObject("SummitFinale", null, track.SceneObject.Scene);
        instance = obj.AddComponent<SummitFinale>();
        instance.Begin(track, grand, dust);
    }

    public static void Stop()
    {
        if (instance == null) return;
        var s = instance;
        // Cleared before the destruction, so Running is already false while OnDestroy runs.
        instance = null;
        if (!s.SceneObject.IsDestroyed) s.SceneObject.Scene.DestroyImmediate(s.SceneObject);
    }

    protected override void Awake() => startedAt = Time.UnscaledTime;

    protected override void OnDestroy()
    {
        // The systems sit on parentless objects of their own, so destroying this object would not
        // take them along.
        foreach (var ps in new[] { confetti, smoke, sparks })
            if (ps != null && !ps.SceneObject.IsDestroyed) ps.SceneObject.Scene.DestroyImmediate(ps.SceneObject);
        // Only the current show may clear the field; a late destruction of an older one must not
        // drop its successor.
        if (instance == this) instance = null;
    }

    void Begin(MountainTrack track, bool grand, Material dust)
    {
        this.grand = grand;
        plateau = track.PlateauEnd - track.FinishDistance;
        (archAhead, _) = Geometry(plateau, null);
        float at = track.FinishDistance + archAhead;
        track.GetPose(at, out center, out _);
        heading = track.HeadingAt(at);
        right = Direction(Vector3.Cross(Vector3.UnitY, heading));
        half = track.WidthAt(at) / 2f;
        accent = Accent(BikeLivery.Selected);
        confettiMaterial ??= FinaleMaterial(dust, "FinaleConfetti", Texture2D.White);
        sparkMaterial ??= FinaleMaterial(dust, "FinaleSpark", SparkTexture());
        var scene = SceneObject.Scene;
        // Pieces are shot at 7 to 14 but limited to 1.6, so they brake in the air and then flutter
        // down under weak gravity. Piece replaces the start size given here.
        confetti = System(scene, "FinaleConfetti", 1400, new MinMax(4f, 7f), 1f, 0.35f, 1.6f, 0.12f, confettiMaterial, (1f, 0.9f));
        confetti.StartRotation = new MinMax(0f, 2f * MathF.PI);
        confetti.NoiseStrength = 0.7f; confetti.NoiseFrequency = 0.6f; confetti.NoiseScrollSpeed = 0.4f;
        confetti.RotationOverLifetime = new MinMax(-7f, 7f);
        // The slightly negative gravity lets the smoke rise. It uses the dust material itself, not
        // a copy.
        smoke = System(scene, "FinaleSmoke", 700, new MinMax(3.5f, 5.5f), new MinMax(0.7f, 1.2f), -0.02f, 1.2f, 0.06f, dust, (0.75f, 0.45f), 0.25f);
        smoke.StartRotation = new MinMax(0f, 2f * MathF.PI);
        smoke.RotationOverLifetime = new MinMax(-0.5f, 0.5f);
        smoke.SizeOverLifetime = new Curve((0f, 0.6f), (0.5f, 2.3f), (1f, 4f));
        smoke.SortMode = ParticleSortMode.OldestInFront;
        smoke.MaxParticleSize = 0.35f;
        sparks = System(scene, "FinaleSparks", 1100, new MinMax(1.1f, 1.9f), new MinMax(0.3f, 0.5f), 0.45f, 2.5f, 0.07f, sparkMaterial, (1f, 1f), 0.6f);
        sparks.SizeOverLifetime = Curve.Linear(1f, 0.35f);
        sparks.RenderMode = ParticleRenderMode.StretchedBillboard;
        sparks.VelocityScale = 0.06f; sparks.LengthScale = 1f;
        pops = SceneObject.AddComponent<AudioSource>();
        pops.SpatialBlend = 0f;
        BatchModeMute.Apply(pops);
        boom ??= AudioClip.FromSamples("FinaleBoom", SynthBoom(), 1, BoomRate);
        // The routines start last because they use the frame, systems and sound set above, and the
        // first volley has no delay.
        StartRoutine(Volleys());
        StartRoutine(Flares());
        StartRoutine(Fireworks());
    }

    ParticleSystem System(Scene scene, string name, int max, MinMax life, MinMax size, float gravity, float limit, float dampen,
        Material material, (float start, float middle) fade, float at = 0.9f)
    {
        var ps = new SceneObject(name, null, scene).AddComponent<ParticleSystem>();
        ps.Stop(); ps.Clear();
        ps.Loop = true; ps.PlayOnAwake = false;
        ps.SimulationSpace = SimulationSpace.World;
        // With no emission rate the looping system only simulates what Emit hands it. Emit calls
        // that set no lifetime or size rely on the start values below.
        ps.StartSpeed = 0f; ps.MaxParticles = max; ps.EmissionRate = 0f;
        ps.StartLifetime = life; ps.StartSize = size; ps.GravityModifier = gravity;
        ps.SpeedLimit = limit; ps.LimitDampen = dampen;
        // Opacity goes from fade.start to fade.middle at the life fraction given by at, then to
        // zero. Smoke starts at 0.75, reaches 0.45 after a quarter of its life and fades out over
        // the rest.
        ps.ColorOverLifetime = new Gradient([(0f, Color.White), (1f, Color.White)], [(0f, fade.start), (at, fade.middle), (1f, 0f)]);
        ps.Material = material;
        ps.ShadowMode = ShadowMode.Off;
        ps.Play();
        return ps;
    }

    static Material FinaleMaterial(Material dust, string name, Texture texture)
    {
        // Works on a copy because the smoke draws with the dust material and must keep its texture
        // and keywords.
        var m = new Material(dust) { Name = name };
        m.SetColor("_BaseColor", Color.White);
        m.DisableKeyword("_SOFTPARTICLES_ON");
        m.SetTexture("_BaseMap", texture);
        return m;
    }

    public static byte[] SparkBytes()
    {
        var b = new byte[32 * 32 * 4];
        for (int j = 0; j < 32; j++)
            for (int i = 0; i < 32; i++)
            {
                // Falls from near 1 at the centre to 0 at 16 pixels; the clamp keeps the corners,
                // which lie further out, from going negative.
                float dx = i + 0.5f - 16f, dy = j + 0.5f - 16f, a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) / 16f, 0f, 1f);
                int k = (j * 32 + i) * 4;
                b[k] = b[k + 1] = b[k + 2] = 255;
                // Smooths the falloff so neither centre nor rim shows an edge: 0.5 stays 0.5 and
                // is stored as 127, while 0.25 drops to about 0.16. The white colour bytes leave
                // the tint to StartColor.
                b[k + 3] = (byte)(255f * a * a * (3f - 2f * a));
            }
        return b;
    }

    static Texture2D SparkTexture()
    {
        var t = new Texture2D(32, 32, mipMaps: false) { Name = "FinaleSpark", Wrap = WrapMode.Clamp };
        SparkBytes().CopyTo(t.RawBytes!, 0);
        t.Apply();
        return t;
    }

    void Piece(Vector3 position, Vector3 velocity)
    {
        float size = U(0.07f, 0.13f);
        emit.Reset();
        emit.Position = position; emit.Velocity = velocity;
        emit.StartColor = Palette[random.Next(Palette.Length)];
        emit.StartSize = size;
        emit.StartAspect = U(0.45f, 1f);
        confetti?.Emit(emit, 1);
    }

    /// <summary>One volley side: pieces shot inward over the track from just outside its edge.</summary>
    public void Volley(float side)
    {
        int n = Scaled(130);
        var launch = center + right * side * (half + 0.3f) + Vector3.UnitY * 1.2f;
        for (int i = 0; i < n; i++)
        {
            float r1 = U(0.3f, 1.3f), r2 = U(-0.5f, 0.9f);
            // Subtracting right times side aims back over the track from either edge. The range of
            // r2 leans forward, so more pieces fly up the route than back.
            var dir = Direction(Vector3.UnitY * 1.6f - right * side * r1 + heading * r2 + InSphere() * 0.35f);
            Piece(launch + InSphere() * 0.2f, dir * U(7f, 14f));
        }
    }

    IEnumerator Volleys()
    {
        // Waits before each volley, not times from the start: the volleys come at 0, 0.9 and, only
        // for a grand show, 2.5 seconds.
        float[] gaps = { 0f, 0.9f, 1.6f };
        for (int v = 0; v < (grand ? 3 : 2); v++)
        {
            if (gaps[v] > 0f) yield return Wait.Realtime(gaps[v]);
            Volley(-1f); Volley(1f);
        }
    }

    protected override void Update()
    {
        double age = Time.UnscaledTime - startedAt;
        float rate = age < 6.0 ? 70f : grand ? 26f : 0f;
        // Carries the fraction so the rate holds at any frame rate: at scale 1 and 60 frames a
        // second, 70 adds about 1.17, which emits one piece and keeps 0.17.
        rain += rate * Scale * Time.DeltaTime;
        while (rain >= 1f)
        {
            rain -= 1f;
            // Subtracting archAhead turns distances from the finish into distances from center, so
            // the rain covers 2 before the finish up to the plateau's end.
            var pos = center + heading * U(-2f - archAhead, plateau - archAhead) + right * U(-half, half) + Vector3.UnitY * U(6f, 8.5f);
            Piece(pos, new Vector3(U(-0.6f, 0.6f), U(-1.2f, 0f), U(-0.6f, 0.6f)));
        }
    }

    IEnumerator Flares()
    {
        double end = Time.UnscaledTime + (grand ? 16 : 7);
        float far = Geometry(plateau, archAhead).farFlares;
        Vector3 P(float along, float side) => center + heading * along + right * side * (half + 0.2f) + Vector3.UnitY * 0.3f;
        var points = new[] { P(1.5f, -1f), P(1.5f, 1f), P(far, -1f), P(far, 1f) };
        float carry = 0f;
        while (Time.UnscaledTime < end)
        {
            carry += 15f * Scale * Time.DeltaTime;
            while (carry >= 1f)
            {
                carry -= 1f;
                for (int k = 0; k < 4; k++)
                {
                    emit.Reset();
                    emit.Position = points[k] + InSphere() * 0.15f;
                    emit.Velocity = Vector3.UnitY * U(1.6f, 3.2f) + InSphere() * 0.5f;
                    // Points 0 and 3 are the near left and far right flares, so the accent colour
                    // lies on one diagonal and white on the other.
                    emit.StartColor = k is 0 or 3 ? accent : Color.White;
                    smoke?.Emit(emit, 1);
                }
            }
            yield return null;
        }
    }

    IEnumerator Fireworks()
    {
        yield return Wait.Realtime(0.5);
        double end = Time.UnscaledTime + (grand ? 120 : 5);
        // Checked only between rounds, so a second shell or a pause already begun still runs past
        // the end.
        while (Time.UnscaledTime < end)
        {
            Shell();
            if (grand && random.NextDouble() < 0.35)
            {
                yield return Wait.Realtime(0.18);
                Shell();
            }
            yield return Wait.Realtime(U(0.55f, grand ? 1.3f : 0.9f));
        }
    }

    /// <summary>A burst of sparks over the plateau with a flash, a puff and a boom; returns the spark count.</summary>
    public int Shell()
    {
        var at = center + heading * U(6f, plateau + 22f) + right * U(-16f - half, half + 16f) + Vector3.UnitY * U(11f, 22f);
        var colour = Palette[random.Next(Palette.Length)];
        // The upper bound is exclusive, so 70 to 109 sparks before the tier's scaling.
        int count = Scaled(random.Next(70, 110));
        float speed = U(7f, 11f);
        for (int i = 0; i < count; i++)
        {
            float t = U(0f, 0.35f);
            emit.Reset();
            emit.Position = at;
            // The tiny upward offset guards against a zero draw, which Direction would turn into a
            // spark that hangs still. Normalising makes the burst a shell, and the speed factor
            // gives it some depth.
            emit.Velocity = Direction(InSphere() + new Vector3(0f, 1e-4f, 0f)) * speed * U(0.75f, 1f);
            emit.StartColor = new Color(colour.R + (1 - colour.R) * t, colour.G + (1 - colour.G) * t, colour.B + (1 - colour.B) * t, colour.A + (1 - colour.A) * t);
            sparks?.Emit(emit, 1);
        }
        emit.Reset();
        // The flash is one large motionless spark that lives 0.18 seconds; it is not part of the
        // returned count.
        emit.Position = at; emit.Velocity = Vector3.Zero; emit.StartColor = Color.White; emit.StartSize = 3.5f; emit.StartLifetime = 0.18f;
        sparks?.Emit(emit, 1);
        emit.Reset();
        emit.Position = at; emit.Velocity = Vector3.UnitY * 0.3f; emit.StartColor = new Color(1f, 1f, 1f, 0.6f); emit.StartSize = 1.6f;
        smoke?.Emit(emit, 1);
        if (boom != null && pops != null)
        {
            // One clip serves all shells, so pitch and volume vary to keep them from sounding
            // alike.
            pops.Pitch = U(0.8f, 1.25f);
            pops.PlayOneShot(boom, U(0.22f, 0.34f));
        }
        return count;
    }

    /// <summary>A bright crack falling to a dark rumble with late crackle.</summary>
    public static float[] SynthBoom()
    {
        // A fixed start value makes the clip identical on each run. It must not be zero, since the
        // xorshift steps below would then yield only zeros.
        uint x = 987654321u;
        var o = new float[BoomSamples];
        // The peak starts just above zero so the final scaling cannot divide by zero.
        float y = 0f, peak = 1e-6f;
        for (int i = 0; i < BoomSamples; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float noise = (x & 0xFFFF) / 32768f - 1f;
            float t = i / (float)BoomRate, a = MathF.Min(1f, 6f * t);
            // A low-pass filter that closes over time: its coefficient falls from 0.35 to 0.04
            // during the first sixth of a second, turning the crack into a rumble.
            y += (0.35f - 0.31f * a) * (noise - y);
            // After 0.12 seconds roughly one sample in 37 gets a fading click. The choice uses the
            // upper bits, as the lower ones already make the noise.
            float crackle = t > 0.12f && (x >> 16) % 37 == 0 ? MathF.Exp(-5f * (t - 0.12f)) * noise * 0.5f : 0f;
            o[i] = MathF.Exp(-7f * t) * y + crackle;
            peak = MathF.Max(peak, MathF.Abs(o[i]));
        }
        // Scales the loudest sample to 0.9, leaving headroom below full scale.
        for (int i = 0; i < o.Length; i++) o[i] *= 0.9f / peak;
        return o;
    }
}
