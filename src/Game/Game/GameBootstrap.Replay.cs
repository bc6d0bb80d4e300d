using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game;

// The last ride played back on a puppet bike that only follows the recorded frames.
public partial class GameBootstrap
{
    /// <summary>The replay runs on past the last frame for this long, so the tumble settles on screen.</summary>
    public const float ReplayTail = 1.5f;
    public const float ReplaySlowScale = 0.3f;

    BikeController? replayPuppet;
    float replayTime;

    public BikeController? ReplayPuppet => replayPuppet;

    /// <summary>Replay time over the recording's duration, 0..1; 0 for a recording without length.</summary>
    public float ReplayProgress
    {
        get
        {
            float d = Run.Replay.Duration;
            return d > 0f ? MathX.Clamp01(replayTime / d) : 0f;
        }
    }

    /// <summary>The replay plays at 0.3 speed.</summary>
    public bool ReplaySlow { get; private set; }

    /// <summary>Plays the last ride back from the results; nothing without a live bike or with under 2 frames.</summary>
    public void StartReplay()
    {
        var live = Run.Bike;
        var rec = Run.Replay;
        if (live == null || rec.Frames.Count < 2) return;
        StopRoutines();
        resultsTimer = -1f;
        DestroyReplayPuppet();
        live.SceneObject.SetActive(false);
        // a crashed rider lies on the track apart from the bike: two riders would be seen
        Run.ShowRemains(false);

        var first = rec.Frames[0];
        var puppet = BikeFactory.Create(first.position, first.rotation, Run.bikeConfig.Clone());
        puppet.SceneObject.Name = "ReplayPuppet";
        Paint(puppet);
        StripPuppet(puppet);
        puppet.Gear = Run.Gear;
        puppet.BeginReplay();
        puppet.ApplyReplayFrame(ref first);
        replayPuppet = puppet;
        replayTime = 0f;
        ReplaySlow = false;

        Chase.SetTarget(puppet.Body, true);
        Chase.Cinematic(true, Random.Shared.NextSingle() < 0.5f ? -1f : 1f);
        SummitCrowd.Cheer(false);
        SetScreen(GameScreen.Replay);
    }

    /// <summary>A puppet neither crashes, knocks nor shakes the pad, and pushes nothing on the track.</summary>
    static void StripPuppet(BikeController puppet)
    {
        var go = puppet.SceneObject;
        var all = go.Components;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i] is CrashDetector or ImpactAudio or BikeFeel)
            {
                all[i].Enabled = false;
                Component.Destroy(all[i]);
            }
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }

    /// <summary>One rendered frame of the replay: scaled time, so the slow motion slows it too.</summary>
    void StepReplay(float dt)
    {
        if (replayPuppet == null) return;
        replayTime += dt;
        var rec = Run.Replay;
        var frame = rec.Sample(replayTime);
        replayPuppet.ApplyReplayFrame(ref frame);
        if (replayTime >= rec.Duration + ReplayTail) EndReplay();
    }

    public void ToggleReplaySlow()
    {
        ReplaySlow = !ReplaySlow;
        Time.TimeScale = ReplaySlow ? ReplaySlowScale : 1f;
    }

    /// <summary>Leaves the replay for the results with the live bike shown again.</summary>
    public void EndReplay()
    {
        DestroyReplayPuppet();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 1f / PhysicsRate;
        var live = Run.Bike;
        if (live != null)
        {
            live.SceneObject.SetActive(true);
            Run.ShowRemains(true);
            Chase.SetTarget(live.Body, true);
            Chase.Cinematic(true, 1f);
        }
        SetScreen(GameScreen.Results);
    }

    void DestroyReplayPuppet()
    {
        ReplaySlow = false;
        if (replayPuppet == null) return;
        var o = replayPuppet.SceneObject;
        replayPuppet = null;
        // out of the scene at once: the next frame must not draw it
        o.SetActive(false);
        Component.Destroy(o);
    }
}
