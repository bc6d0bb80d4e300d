using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum ParticleRenderMode { Billboard, StretchedBillboard, HorizontalBillboard, VerticalBillboard }
public enum ParticleSortMode { None, Distance, OldestInFront, YoungestInFront }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box, Circle }
public enum SimulationSpace { World, Local }
public enum ParticleStopAction { None, Destroy, Disable }

/// <summary>One live particle, in world space (or the system's space when simulating locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Velocity over lifetime, fixed per particle from its random pick.</summary>
    public Vector3 ExtraVelocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>Height over width of this particle's quad (confetti strips); 0 counts as square.</summary>
    public float StartAspect;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public int StartFrame;
    public float NoiseSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Age01 => StartLifetime <= 0 ? 1f : 1f - RemainingLifetime / StartLifetime;
}

/// <summary>
/// Start values of an explicit emission. A value left null takes the system's own setting; a value
/// set stays in the record until it is set again.
/// </summary>
public sealed class EmitParams
{
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    /// <summary>Height over width of the particle's quad.</summary>
    public float? StartAspect;
    public float? StartLifetime;
    public Color? StartColor;
    public float? Rotation;
    public float? AngularVelocity;

    public void Reset()
    {
        Position = null; Velocity = null; StartSize = null; StartAspect = null; StartLifetime = null; StartColor = null; Rotation = null; AngularVelocity = null;
    }
}

/// <summary>
/// Particles simulated on the CPU and drawn in one batch of camera-facing quads per system.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    static int seedCounter = 1;

    Particle[] particles = new Particle[64];
    int count;
    Rng rng;
    int seed;
    float time, emitAccumulator;
    bool playing, emitting, awakeRan;
    Bounds bounds;
    readonly Mesh mesh = new("Particles") { Dynamic = true };
    int[] order = Array.Empty<int>();
    Vector3[] vPos = Array.Empty<Vector3>();
    Color32[] vCol = Array.Empty<Color32>();
    Vector4[] vUv = Array.Empty<Vector4>();
    int[] vIdx = Array.Empty<int>();
    float[] sortKeys = Array.Empty<float>();

    // ---- main ----
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMax StartRotation { get; set; } = 0f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Multiplies 9.81 m/s² downward.</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;
    public int MaxParticles { get; set; } = 1000;
    public ParticleStopAction StopAction { get; set; }

    // ---- emission and shape ----
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    // ---- over lifetime ----
    /// <summary>A velocity added each frame, picked per particle between the two (world or local axes).</summary>
    public (Vector3 Min, Vector3 Max)? VelocityOverLifetime { get; set; }
    public SimulationSpace VelocitySpace { get; set; } = SimulationSpace.World;
    /// <summary>Speed above which particles are slowed.</summary>
    public float? SpeedLimit { get; set; }
    /// <summary>Fraction of the speed above the limit removed per 1/30 s.</summary>
    public float LimitDampen { get; set; } = 1f;
    public float NoiseStrength { get; set; }
    public float NoiseFrequency { get; set; } = 0.5f;
    public float NoiseScrollSpeed { get; set; }
    /// <summary>Degrees per second, picked per particle.</summary>
    public MinMax? RotationOverLifetime { get; set; }
    public Curve? SizeOverLifetime { get; set; }
    public Gradient? ColorOverLifetime { get; set; }

    // ---- texture sheet ----
    public int SheetTilesX { get; set; } = 1;
    public int SheetTilesY { get; set; } = 1;
    /// <summary>Start tile (0 = top-left, row by row), picked per particle.</summary>
    public MinMax SheetStartFrame { get; set; } = 0f;
    /// <summary>Tile over lifetime as a fraction of the tile count; null keeps the start tile.</summary>
    public Curve? SheetFrameOverTime { get; set; }
    public int SheetCycles { get; set; } = 1;

    // ---- drawing ----
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    public float VelocityScale { get; set; }
    public float LengthScale { get; set; } = 2f;
    public ParticleSortMode SortMode { get; set; } = ParticleSortMode.None;
    /// <summary>Largest particle as a fraction of the view's height.</summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    static Material? defaultMaterial;
    /// <summary>Soft white dots, for systems given no material.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial != null) return defaultMaterial;
            defaultMaterial = new Material("Tarnhollow/Particles") { Name = "Default-Particle" };
            defaultMaterial.SetFloat("_SoftDisc", 1f);
            return defaultMaterial;
        }
    }

    public ParticleSystem()
    {
        Material = DefaultMaterial;
        seed = seedCounter++ * 7919;
        rng = new Rng(seed);
        ShadowMode = ShadowMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>The random seed; setting it restarts the random sequence.</summary>
    public int Seed { get => seed; set { seed = value; rng = new Rng(value); } }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public bool IsAlive => playing && emitting || count > 0;
    public float Time => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public override int ExecutionOrder => 10000;

    protected override void Awake()
    {
        awakeRan = true;
        if (PlayOnAwake) Play();
    }

    protected override void Start()
    {
        if (!awakeRan && PlayOnAwake) Play();
    }

    public void Play()
    {
        if (!playing) { time = 0; emitAccumulator = 0; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles play out unless clear is true.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) Finish();
    }

    public void Clear() => count = 0;

    void Finish()
    {
        playing = false;
        emitting = false;
        if (!IsAttached) return;
        if (StopAction == ParticleStopAction.Destroy) Destroy(SceneObject);
        else if (StopAction == ParticleStopAction.Disable) SceneObject.SetActive(false);
    }

    protected override void LateUpdate() => Simulate(Core.Time.DeltaTime);

    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) EmitOne(null);
    }

    public void Emit(EmitParams p, int n)
    {
        for (int i = 0; i < n; i++) EmitOne(p);
    }

    float R => rng.Value;

    void EmitOne(EmitParams? p)
    {
        if (count >= MaxParticles) return;
        // past the first few, straight to the most there can be: a system fed at a random rate
        // otherwise grew its array at a random moment of a ride
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(MaxParticles, 16));
        // every random pick happens whether or not the record overrides it, so overrides do not shift the sequence
        var (shapePos, shapeDir) = ShapePoint();
        float life = StartLifetime.Lerp(R);
        float speed = StartSpeed.Lerp(R);
        float size = StartSize.Lerp(R);
        float rot = StartRotation.Lerp(R);
        var color = StartColor.Lerp(R);
        float ang = RotationOverLifetime is { } ro ? ro.Lerp(R) : 0f;
        var extra = Vector3.Zero;
        if (VelocityOverLifetime is { } vol)
            extra = new Vector3(MathX.LerpUnclamped(vol.Min.X, vol.Max.X, R), MathX.LerpUnclamped(vol.Min.Y, vol.Max.Y, R), MathX.LerpUnclamped(vol.Min.Z, vol.Max.Z, R));
        int tiles = Math.Max(1, SheetTilesX * SheetTilesY);
        int frame = Math.Clamp((int)SheetStartFrame.Lerp(R), 0, tiles - 1);
        float noiseSeed = R * 100f;

        Vector3 pos, vel;
        if (SimulationSpace == SimulationSpace.World && IsAttached)
        {
            pos = Transform.TransformPoint(shapePos);
            vel = Transform.TransformDirection(shapeDir) * speed;
        }
        else { pos = shapePos; vel = shapeDir * speed; }
        if (VelocitySpace == SimulationSpace.Local && IsAttached && SimulationSpace == SimulationSpace.World) extra = Transform.TransformDirection(extra);

        ref var q = ref particles[count++];
        q.Position = p?.Position ?? pos;
        q.Velocity = p?.Velocity ?? vel;
        q.ExtraVelocity = extra;
        q.StartLifetime = p?.StartLifetime ?? life;
        q.RemainingLifetime = q.StartLifetime;
        q.StartSize = p?.StartSize ?? size;
        q.StartAspect = p?.StartAspect ?? 1f;
        q.Rotation = p?.Rotation ?? rot;
        q.AngularVelocity = p?.AngularVelocity ?? ang;
        q.StartColor = p?.StartColor ?? color;
        q.StartFrame = frame;
        q.NoiseSeed = noiseSeed;
        if (!playing) playing = true;
    }

    (Vector3 pos, Vector3 dir) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit();
                if (Shape == ParticleShape.Hemisphere && d.Z < 0) d.Z = -d.Z;
                return (d * ShapeRadius * MathF.Cbrt(R), d);
            }
            case ParticleShape.Cone:
            {
                float a = R * MathF.PI * 2f, r = MathF.Sqrt(R);
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float spread = MathF.Tan(ShapeAngle * MathX.Deg2Rad);
                var dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return (disc * ShapeRadius, dir);
            }
            case ParticleShape.Box:
            {
                var b = ShapeBox;
                return (new Vector3((R - 0.5f) * b.X, (R - 0.5f) * b.Y, (R - 0.5f) * b.Z), Vector3.UnitZ);
            }
            case ParticleShape.Circle:
            {
                float a = R * MathF.PI * 2f, r = MathF.Sqrt(R) * ShapeRadius;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                return (d * r, d);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    Vector3 RandomUnit()
    {
        float z = R * 2f - 1f, a = R * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>Advances the simulation: ages, moves and removes particles, then emits by rate.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0 || !float.IsFinite(dt)) return;
        if (!playing && count == 0) return;
        long started = Core.FrameCounters.Start();
        try { Step(dt); }
        finally { Core.FrameCounters.Stop(Core.FrameCounters.ParticlesCounter, started); }
    }

    void Step(float dt)
    {
        // unseen, particles still age, die and are emitted, so counts and the random sequence stay as
        // drawn ones would, but none moves
        if (Unseen) { Age(dt); EmitByRate(dt); return; }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float damp = SpeedLimit.HasValue ? 1f - MathF.Pow(1f - Math.Clamp(LimitDampen, 0f, 1f), dt * 30f) : 0f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var q = particles[i];
            q.RemainingLifetime -= dt;
            if (!(q.RemainingLifetime > 0)) continue; // a NaN lifetime ends too, or the system never finishes
            q.Velocity += gravity * dt;
            if (SpeedLimit is { } lim)
            {
                float sp = q.Velocity.Length();
                if (sp > lim) q.Velocity *= (sp - (sp - lim) * damp) / sp;
            }
            var v = q.Velocity + q.ExtraVelocity;
            if (NoiseStrength != 0) v += Noise(q.Position, q.NoiseSeed) * NoiseStrength;
            q.Position += v * dt;
            q.Rotation += q.AngularVelocity * dt;
            particles[w++] = q;
        }
        count = w;
        EmitByRate(dt);
        UpdateBounds();
    }

    // unseen, order does not matter: a dead particle takes the last one's place, so only deaths copy
    void Age(float dt)
    {
        for (int i = 0; i < count;)
        {
            ref var q = ref particles[i];
            q.RemainingLifetime -= dt;
            if (q.RemainingLifetime > 0) { i++; continue; }
            // the last one, not aged yet, takes this place and is aged when the loop looks here again
            count--;
            if (i == count) break;
            q = particles[count];
        }
    }

    void EmitByRate(float dt)
    {
        if (playing && emitting)
        {
            time += dt;
            float rate = EmissionRate > 0 ? EmissionRate : 0f; // NaN emits nothing
            float span = dt;
            if (!Loop && time > Duration) span = MathF.Max(0, dt - (time - Duration));
            emitAccumulator += rate * span;
            if (emitAccumulator >= 1f)
            {
                // a long step or a huge rate owes more than fits: emit what fits, drop the rest
                float whole = MathF.Floor(emitAccumulator);
                emitAccumulator = float.IsFinite(whole) ? emitAccumulator - whole : 0f;
                int n = (int)MathF.Min(whole, MaxParticles - count);
                for (int i = 0; i < n; i++) EmitOne(null);
            }
            if (!Loop && time >= Duration) emitting = false;
        }
        if (playing && !emitting && count == 0) Finish();
    }

    Vector3 Noise(Vector3 p, float s)
    {
        float f = NoiseFrequency, t = time * NoiseScrollSpeed;
        float nx = Perlin.Noise(p.Y * f + s, p.Z * f + t) * 2f - 1f;
        float ny = Perlin.Noise(p.Z * f + t, p.X * f + s + 31.7f) * 2f - 1f;
        float nz = Perlin.Noise(p.X * f + s + 57.3f, p.Y * f + t) * 2f - 1f;
        return new Vector3(nx, ny, nz);
    }

    void UpdateBounds()
    {
        if (count == 0) { bounds = new Bounds(IsAttached ? Transform.Position : Vector3.Zero, Vector3.Zero); return; }
        Vector3 min = particles[0].Position, max = min;
        float big = 0;
        for (int i = 0; i < count; i++)
        {
            min = Vector3.Min(min, particles[i].Position);
            max = Vector3.Max(max, particles[i].Position);
            big = MathF.Max(big, particles[i].StartSize);
        }
        float grow = big * MathF.Max(1f, LengthScale) + 0.1f;
        var b = Bounds.FromMinMax(min - new Vector3(grow), max + new Vector3(grow));
        bounds = SimulationSpace == SimulationSpace.Local && IsAttached ? b.Transformed(Transform.LocalToWorld) : b;
    }

    public override Bounds Bounds => bounds;
    internal override Mesh? DrawMesh => count > 0 ? mesh : null;
    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    internal override void Prepare(Camera camera) => BuildMesh(camera);

    /// <summary>Fills the batch with one quad per particle facing the camera, in world space.</summary>
    public void BuildMesh(Camera camera)
    {
        if (count == 0) return;
        int n = count;
        if (vPos.Length < n * 4)
        {
            int cap = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 16)) * 4;
            vPos = new Vector3[cap]; vCol = new Color32[cap]; vUv = new Vector4[cap];
        }
        if (order.Length < n) { order = new int[Math.Max(n, 16)]; sortKeys = new float[order.Length]; }
        var camT = camera.Transform;
        var camPos = camT.Position;
        var camRight = camT.Right;
        var camUp = camT.Up;
        var camFwd = camT.Forward;
        bool local = SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < n; i++) order[i] = i;
        if (SortMode != ParticleSortMode.None)
        {
            for (int i = 0; i < n; i++)
            {
                ref var q = ref particles[i];
                sortKeys[i] = SortMode switch
                {
                    // far ones first so near ones blend over them
                    ParticleSortMode.Distance => -Vector3.DistanceSquared(local ? Vector3.Transform(q.Position, toWorld) : q.Position, camPos),
                    // the front one draws last: oldest in front sorts by age, youngest in front against it
                    ParticleSortMode.OldestInFront => q.Age01,
                    _ => -q.Age01,
                };
            }
            Array.Sort(sortKeys, order, 0, n);
        }
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        int tilesX = Math.Max(1, SheetTilesX), tilesY = Math.Max(1, SheetTilesY), tiles = tilesX * tilesY;
        float tw = 1f / tilesX, th = 1f / tilesY;
        for (int k = 0; k < n; k++)
        {
            ref var q = ref particles[order[k]];
            float t = q.Age01;
            var pos = local ? Vector3.Transform(q.Position, toWorld) : q.Position;
            float size = q.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            float dist = MathF.Max(Vector3.Dot(pos - camPos, camFwd), camera.NearClip);
            float maxSize = camera.Orthographic ? MaxParticleSize * 2f * camera.OrthographicSize : MaxParticleSize * 2f * dist * tanHalf;
            if (size > maxSize) size = maxSize;
            float h = size * 0.5f;
            Vector3 right, up;
            switch (RenderMode)
            {
                case ParticleRenderMode.StretchedBillboard:
                {
                    var vel = q.Velocity + q.ExtraVelocity;
                    if (local) vel = Vector3.TransformNormal(vel, toWorld);
                    float speed = vel.Length();
                    var axis = speed > 1e-5f ? vel / speed : camUp;
                    var side = Vector3.Cross(axis, pos - camPos);
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : camRight;
                    float len = size * LengthScale + speed * VelocityScale;
                    right = side * h;
                    up = axis * (len * 0.5f);
                    // the quad trails behind the particle
                    pos -= up;
                    break;
                }
                case ParticleRenderMode.HorizontalBillboard:
                    Rot(Vector3.UnitX, Vector3.UnitZ, q.Rotation, out right, out up);
                    right *= h; up *= h;
                    break;
                case ParticleRenderMode.VerticalBillboard:
                {
                    var r0 = Vector3.Normalize(new Vector3(camRight.X, 0, camRight.Z) + new Vector3(1e-6f, 0, 0));
                    Rot(r0, Vector3.UnitY, q.Rotation, out right, out up);
                    right *= h; up *= h;
                    break;
                }
                default:
                    Rot(camRight, camUp, q.Rotation, out right, out up);
                    right *= h; up *= h * (q.StartAspect > 0f ? q.StartAspect : 1f);
                    break;
            }
            int v = k * 4;
            vPos[v] = pos - right - up;
            vPos[v + 1] = pos - right + up;
            vPos[v + 2] = pos + right + up;
            vPos[v + 3] = pos + right - up;
            Color32 c = q.StartColor * (ColorOverLifetime?.Evaluate(t) ?? Color.White);
            vCol[v] = vCol[v + 1] = vCol[v + 2] = vCol[v + 3] = c;
            int frame = q.StartFrame;
            if (SheetFrameOverTime != null) frame = (int)(SheetFrameOverTime.Evaluate(t * SheetCycles % 1f) * tiles);
            frame = Math.Clamp(frame, 0, tiles - 1);
            // tile 0 is the top-left; texture v runs upward
            float u0 = frame % tilesX * tw, v1 = 1f - frame / tilesX * th, v0 = v1 - th;
            vUv[v] = new Vector4(u0, v0, 0, 0);
            vUv[v + 1] = new Vector4(u0, v1, 0, 0);
            vUv[v + 2] = new Vector4(u0 + tw, v1, 0, 0);
            vUv[v + 3] = new Vector4(u0 + tw, v0, 0, 0);
        }
        // arrays keep their largest size; only the live quads are drawn
        bool grown = mesh.Vertices != vPos;
        if (vIdx.Length != vPos.Length / 4 * 6)
        {
            int quads = vPos.Length / 4;
            vIdx = new int[quads * 6];
            for (int k = 0; k < quads; k++)
            {
                int v = k * 4, i = k * 6;
                vIdx[i] = v; vIdx[i + 1] = v + 1; vIdx[i + 2] = v + 2;
                vIdx[i + 3] = v; vIdx[i + 4] = v + 2; vIdx[i + 5] = v + 3;
            }
            grown = true;
        }
        mesh.Vertices = vPos;
        mesh.Colors32 = vCol;
        mesh.SetUv(0, vUv, 2);
        if (grown) mesh.SetTriangles(vIdx, 0, false);
        mesh.SetDrawCount(0, n * 6);
        mesh.Bounds = bounds;
    }

    static void Rot(Vector3 r, Vector3 u, float degrees, out Vector3 right, out Vector3 up)
    {
        if (degrees == 0) { right = r; up = u; return; }
        float a = degrees * MathX.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        right = r * c + u * s;
        up = u * c - r * s;
    }
}
