/*
 * Drives particle systems by hand with fixed seeds and steps, then checks counts, lifetimes,
 * motion and the quads built for drawing. The first class covers ordinary behaviour, the second
 * extreme rates, steps and lifetimes, draw order and curves. Each has its own Make, which attaches
 * a system to a new object; only the second one also starts it. Drawing tests must call BuildMesh
 * with a camera before they read the mesh.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class ParticleTests : RenderFixture
{
    /// <summary>
    /// Leaves the system idle, so a test either calls Play for steady emission or places particles
    /// itself with Emit.
    /// </summary>
    static ParticleSystem Make(int seed = 42)
    {
        var o = new SceneObject("ps");
        var ps = new ParticleSystem { PlayOnAwake = false, Seed = seed, EmissionRate = 10, StartLifetime = 1f, StartSpeed = 2f, MaxParticles = 100 };
        o.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Counts_and_lifetimes_for_a_fixed_seed_and_step()
    {
        var ps = Make();
        ps.Play();
        var counts = new List<int>();
        for (int i = 0; i < 15; i++) { ps.Simulate(0.1f); counts.Add(ps.ParticleCount); }
        // one particle per 0.1 s, each living 1 s: the count settles at 10
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10, 10, 10, 10], counts);
        // The lower bound shows that a particle whose time has run out is gone by the end of the
        // step, not kept at zero.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.RemainingLifetime, 0.0001f, 1f));

        ps.Stop();
        // Stop only ends emission. The system counts as alive until the particles already out have
        // aged away, which takes at most their one-second lifetime, or ten steps.
        Assert.True(ps.IsAlive);
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Unseen_particles_age_and_emit_as_drawn_ones_but_do_not_move()
    {
        (List<int> Counts, Particle[] Left, bool Playing) Run(bool unseen)
        {
            // The switch is static, so the finally block turns it off even when a step throws;
            // otherwise later tests would run unseen.
            Renderer.Unseen = unseen;
            try
            {
                var ps = Make(7);
                ps.GravityModifier = 1f;
                ps.Play();
                var counts = new List<int>();
                for (int i = 0; i < 30; i++)
                {
                    // Emission stops after about 1.56 s and the remaining ten steps add 0.74 s.
                    // That is less than the one-second lifetime, so some particles are left to
                    // compare.
                    if (i == 20) ps.Stop();
                    // uneven steps: a lifetime ends between two of them
                    ps.Simulate(i % 3 == 0 ? 0.13f : 0.05f);
                    counts.Add(ps.ParticleCount);
                }
                return (counts, ps.Particles.ToArray(), ps.IsPlaying);
            }
            finally { Renderer.Unseen = false; }
        }
        var drawn = Run(false);
        var unseen = Run(true);
        Assert.Equal(drawn.Counts, unseen.Counts);
        Assert.Equal(drawn.Playing, unseen.Playing);
        // the same particles live on, in another order, and only the drawn ones flew
        (float, float)[] Kept((List<int>, Particle[] Left, bool) r) => r.Left.Select(p => (p.RemainingLifetime, p.StartSize)).Order().ToArray();
        // Sorting by remaining lifetime and size makes the comparison independent of the order in
        // which particles are stored.
        Assert.Equal(Kept(drawn), Kept(unseen));
        Assert.True(drawn.Left.Length > 0);
        var stayed = unseen.Left.Select(p => p.Position).ToHashSet();
        Assert.DoesNotContain(drawn.Left, p => stayed.Contains(p.Position));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        ParticleSystem Run(int seed)
        {
            var ps = Make(seed);
            // Random ranges and noise give the seed several things to decide, so a repeat must
            // agree on all of them.
            ps.StartLifetime = new MinMax(0.5f, 2f);
            ps.StartSize = new MinMax(0.1f, 0.3f);
            ps.GravityModifier = 1;
            ps.NoiseStrength = 0.5f;
            ps.Play();
            for (int i = 0; i < 30; i++) ps.Simulate(1 / 60f);
            return ps;
        }
        var a = Run(7).Particles.ToArray();
        var b = Run(7).Particles.ToArray();
        var c = Run(8).Particles.ToArray();
        Assert.Equal(a.Select(p => p.Position), b.Select(p => p.Position));
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }

    [Fact]
    public void Explicit_emission_overrides_only_what_it_sets_and_the_maximum_holds()
    {
        var ps = Make();
        ps.EmissionRate = 0;
        ps.StartLifetime = 3f;
        // Fields left unset fall back to the system's own settings; the lifetime set here beats
        // the system's 3 s.
        var e = new EmitParams { Position = new Vector3(1, 2, 3), Velocity = Vector3.UnitY, StartLifetime = 0.5f };
        ps.Emit(e, 2);
        // Null means unset again, so the third particle takes the system's 3 s.
        e.StartLifetime = null;
        ps.Emit(e, 1);
        var p = ps.Particles.ToArray();
        Assert.Equal(3, p.Length);
        Assert.Equal(new Vector3(1, 2, 3), p[0].Position);
        Assert.Equal(0.5f, p[1].StartLifetime);
        Assert.Equal(3f, p[2].StartLifetime);
        // 0.6 s outlasts the two particles with 0.5 s and leaves the third. With 99 places free,
        // the request for 500 below then stops at the maximum of 100.
        ps.Simulate(0.6f);
        Assert.Equal(1, ps.ParticleCount);
        ps.Emit(500);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_and_the_speed_limit_shape_the_motion()
    {
        var ps = Make();
        ps.EmissionRate = 0;
        ps.GravityModifier = 1;
        ps.Emit(new EmitParams { Position = Vector3.Zero, Velocity = Vector3.Zero, StartLifetime = 5 }, 1);
        // Ten steps of 0.1 s make one second of gravity, so the speed reached equals 9.81
        // downwards.
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.Equal(-9.81f, ps.Particles[0].Velocity.Y, 3);

        var slow = Make();
        slow.SpeedLimit = 1f;
        // Full damping brings the speed from 10 down to the limit of 1 within a single step.
        slow.LimitDampen = 1f;
        slow.Emit(new EmitParams { Position = Vector3.Zero, Velocity = new Vector3(10, 0, 0), StartLifetime = 5 }, 1);
        slow.Simulate(0.1f);
        Assert.Equal(1f, slow.Particles[0].Velocity.Length(), 3);
    }

    [Fact]
    public void A_stopped_system_with_the_destroy_action_removes_its_object_after_the_last_particle()
    {
        var host = new Tarnhollow.Engine.Host.HeadlessHost(Scene);
        var ps = Make();
        ps.StopAction = ParticleStopAction.Destroy;
        ps.Play();
        host.Step(30);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop();
        // These steps have to outlast the youngest particle, because the object goes only once
        // none is left.
        host.Step(90);
        Assert.True(ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_batch_has_one_camera_facing_quad_per_particle_with_sheet_tiles()
    {
        var cam = MakeCamera(new(0, 0, -10), Vector3.Zero);
        var ps = Make();
        ps.SheetTilesX = 2;
        ps.SheetTilesY = 2;
        ps.Emit(new EmitParams { Position = Vector3.Zero, Velocity = Vector3.Zero, StartSize = 2 }, 3);
        ps.BuildMesh(cam);
        var m = ps.Particles.Length;
        var items = new List<DrawItem>();
        RenderWorld.Of(Scene).CollectDraws(cam, items, new List<Renderer>());
        var it = Assert.Single(items);
        // Three particles give 18 indices: two triangles of three corners each per quad.
        Assert.Equal(m * 6, it.Mesh.GetDrawCount(0)); // arrays keep room for more; only live quads draw
        var v = it.Mesh.Vertices;
        for (int i = 0; i < m * 4; i++) Assert.Equal(0f, v[i].Z, 4); // facing the camera that looks along +Z
        // Vertices 0 and 2 are opposite corners, so their distance in X is the full start size of
        // 2.
        Assert.Equal(2f, v[2].X - v[0].X, 4);
        var uv = it.Mesh.Uv!;
        // With 2 × 2 tiles each one spans half the sheet: tile 0 covers u from 0 to 0.5 and v from
        // 0.5 to 1.
        Assert.Equal(new Vector2(0, 0.5f), uv[0]); // tile 0 is the top-left quarter
        Assert.Equal(new Vector2(0.5f, 1f), uv[2]);
    }
}

public class ParticleEdgeTests : RenderFixture
{
    /// <summary>
    /// The lifetime of 1e9 s outlasts even the longest step used here, so unless a test sets a
    /// shorter one, counts depend on emission and the maximum alone.
    /// </summary>
    static ParticleSystem Make(float rate, int max = 50)
    {
        var o = new SceneObject("ps");
        var ps = new ParticleSystem { PlayOnAwake = false, Seed = 3, EmissionRate = rate, StartLifetime = 1e9f, MaxParticles = max };
        o.AddComponent(ps);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// The first case owes 100 × 1e6 = 1e8 particles, the second a finite but enormous number, the
    /// third infinitely many.
    /// </summary>
    public static TheoryData<float, float> HugeSteps => new()
    {
        { 100f, 1e6f },              // a frame after hours asleep
        { float.MaxValue, 0.1f },
        { float.PositiveInfinity, 0.1f },
    };

    [Theory, MemberData(nameof(HugeSteps))]
    public async Task A_huge_step_or_rate_fills_the_system_and_returns(float rate, float dt)
    {
        // The step runs on a worker task so that an endless loop fails the test after 30 seconds
        // instead of hanging the whole run.
        var ps = Make(rate);
        // the emission loop once spun forever here: past 2^24 owed particles, taking one away changed nothing
        await Task.Run(() => ps.Simulate(dt)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(50, ps.ParticleCount);

        // nothing owed is left over to burst out once there is room again
        ps.Clear();
        // Ten per second over 0.1 s owes exactly one particle, so a second one could only come
        // from old debt.
        ps.EmissionRate = 10;
        ps.Simulate(0.1f);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void A_particle_given_no_real_lifetime_dies_and_the_system_still_finishes()
    {
        var ps = Make(0);
        // NaN compares false with every number, so a plain test for "no time left" would keep this
        // particle, and with it the system, alive forever.
        ps.Emit(new EmitParams { StartLifetime = float.NaN }, 1);
        ps.Emit(new EmitParams { StartLifetime = 0.05f }, 1);
        ps.Stop();
        ps.Simulate(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_rate_that_is_not_a_number_emits_nothing_and_spoils_nothing()
    {
        var ps = Make(float.NaN);
        ps.Simulate(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        // A NaN added to a running total stays there. The single particle after this change shows
        // that the bad rate left no trace.
        ps.EmissionRate = 10;
        ps.Simulate(0.1f);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSortMode.OldestInFront, new[] { 3, 2, 1 })]
    [InlineData(ParticleSortMode.YoungestInFront, new[] { 1, 2, 3 })]
    public void Age_sorting_draws_the_front_particle_last(ParticleSortMode mode, int[] drawnOrder)
    {
        var cam = MakeCamera(new(0, 0, -10), Vector3.Zero);
        var ps = Make(0);
        ps.SortMode = mode;
        // red value 1 is the oldest, 3 the youngest
        for (int i = 1; i <= 3; i++)
        {
            // All three share one position, so only age can order them. One second passes after
            // each, which leaves ages of 3, 2 and 1 s, well within the lifetime of 10 s.
            ps.Emit(new EmitParams { Position = Vector3.Zero, StartLifetime = 10, StartColor = Color.FromBytes((byte)i, 0, 0, 255) }, 1);
            ps.Simulate(1f);
        }
        ps.BuildMesh(cam);
        // quads draw in index order: the last one lands on top
        var c = ps.DrawMesh!.Colors32!;
        // Each quad has four vertices, so entries 0, 4 and 8 are the first corners of the three
        // quads.
        Assert.Equal(drawnOrder, new[] { c[0].R, c[4].R, c[8].R }.Select(r => (int)r));
    }

    [Fact]
    public void An_eased_curve_is_flat_at_both_keys_and_halfway_in_the_middle()
    {
        // The middle value is 0.4 + 3.6 / 2 = 2.2. Over the first or last 0.05 a straight line
        // moves 0.18, and the eased curve must stay under a fifth of that, 0.036.
        var c = Curve.EaseInOut(0.4f, 4f);
        Assert.Equal(0.4f, c.Evaluate(0f), 5);
        Assert.Equal(2.2f, c.Evaluate(0.5f), 5);
        Assert.Equal(4f, c.Evaluate(1f), 5);
        // near the ends it moves far less than the straight line would
        Assert.True(c.Evaluate(0.05f) - 0.4f < 0.2f * (3.6f * 0.05f));
        Assert.True(4f - c.Evaluate(0.95f) < 0.2f * (3.6f * 0.05f));
        Assert.Equal(0.4f + 3.6f * 0.25f, Curve.Linear(0.4f, 4f).Evaluate(0.25f), 5);
    }
}
