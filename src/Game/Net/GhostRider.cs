using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Protocol;

namespace Tarnhollow.Net;

/// <summary>
/// One other rider of the room: their frames in a jitter buffer and a puppet bike in their
/// livery and gear that replays them a little behind the newest. Seen and heard, never felt.
/// </summary>
public sealed class GhostRider
{
    public const float Delay = 0.3f, Starve = 1.5f, EngineVolume = 0.35f;
    /// <summary>Playback that falls this far behind the newest frame snaps forward.</summary>
    public const float CatchUp = 0.6f;
    /// <summary>A rider with no puppet keeps only this much of its newest frames.</summary>
    public const float UnseenKeep = 2f;
    const int StartFrames = 64;

    // removed from a puppet by name, so effects that are not built yet are simply not found
    static readonly string[] Stripped = { "CrashDetector", "ImpactAudio", "BikeFeel", "TireTracks", "BikeMud" };
    static readonly string[] StrippedLow = { "WheelDust", "ExhaustSteam" };

    readonly ReplayRecording buffer = new(StartFrames);
    float offset;
    bool synced;
    float lastReceived = -100f;
    float lastSentTime = -1f;

    public GhostRider(GhostPeer peer)
    {
        Peer = peer;
        Nick = GhostProtocol.SanitizeNick(peer.nick);
    }

    public GhostPeer Peer { get; }
    /// <summary>The peer's nick, cleaned once: it is shown every frame.</summary>
    public string Nick { get; }
    public bool Champion => Peer.champion;
    public BikeController? Puppet { get; private set; }
    public bool Visible { get; private set; }

    /// <summary>Real time until which the rider counts as talking; real time, so a pause ends it too.</summary>
    public float TalkingUntil = -1f;

    public bool Talking => (float)Time.RealtimeSinceStartup < TalkingUntil;
    public bool HasFrames => buffer.Frames.Count > 0;
    public ReplayFrame LastFrame => buffer.Frames[^1];
    public int FrameCount => buffer.Frames.Count;
    public float SinceLastFrame => Now - lastReceived;

    public Vector3 LabelPosition => Puppet == null
        ? Vector3.Zero
        : Puppet.RiderHeadPosition + Vector3.Transform(Vector3.UnitY, Puppet.Transform.Rotation) * 0.45f;

    static float Now => (float)Time.Now;

    public void Spawn(Vector3 position, Quaternion rotation)
    {
        if (Puppet != null) return;
        var entry = BikeCatalog.Find(Peer.bike);
        var saved = BikeCatalog.Selected;
        BikeController? bike = null;
        try
        {
            BikeCatalog.Selected = entry.Id;
            bike = BikeFactory.Create(position, rotation, BikeCatalog.Stock(entry.Id));
            Dress(bike, entry.Id);
        }
        catch
        {
            // half a puppet would ride on as a solid bike
            if (bike != null) Component.Destroy(bike.SceneObject);
            throw;
        }
        finally
        {
            BikeCatalog.Selected = saved;
        }
        bike.Gear = 3;
        bike.BeginReplay();
        bike.SceneObject.SetActive(false);
        Puppet = bike;
        Visible = false;
    }

    void Dress(BikeController bike, string bikeId)
    {
        var go = bike.SceneObject;
        go.Name = "Ghost " + Nick;
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;

        BikeLivery.Apply(go, bikeId, Math.Min((int)Peer.livery, BikeLivery.Palette.Length - 1));
        var rider = bike.riderModel?.SceneObject ?? bike.riderVisual?.SceneObject;
        if (rider != null)
            RiderGear.Apply(rider,
                Math.Min((int)Peer.helmet, RiderGear.Count(RiderGear.Slot.Helmet) - 1),
                Math.Min((int)Peer.jacket, RiderGear.Count(RiderGear.Slot.Jacket) - 1),
                Math.Min((int)Peer.gloves, RiderGear.Count(RiderGear.Slot.Gloves) - 1));

        Strip(go, Stripped);
        if (GraphicsQuality.Low) Strip(go, StrippedLow);
        var engine = go.GetComponent<EngineAudio>();
        if (engine != null) engine.volume *= EngineVolume;
    }

    static void Strip(SceneObject go, string[] names)
    {
        var all = go.Components;
        for (int i = all.Count - 1; i >= 0; i--)
            if (Array.IndexOf(names, all[i].GetType().Name) >= 0) Component.Destroy(all[i]);
    }

    public void Push(IReadOnlyList<ReplayFrame> frames)
    {
        var list = buffer.Frames;
        foreach (var f in frames)
        {
            if (f.time <= lastSentTime) continue;
            lastSentTime = f.time;
            list.Add(f);
        }
        if (frames.Count == 0) return;
        float now = Now;
        float previous = lastReceived;
        lastReceived = now;
        if (!synced || now - previous > Starve)
        {
            synced = true;
            offset = now - lastSentTime + Delay;
        }
        // nobody plays an unseen rider's frames: keep only its newest, for the pose it spawns at
        if (Puppet == null) DropOlderThan(lastSentTime - UnseenKeep);
    }

    void DropOlderThan(float t)
    {
        var list = buffer.Frames;
        int drop = 0;
        while (drop < list.Count - 1 && list[drop].time < t) drop++;
        if (drop > 0) list.RemoveRange(0, drop);
    }

    public void Update()
    {
        if (Puppet == null || !synced) return;
        float now = Now;
        if (now - lastReceived > Starve)
        {
            Hide();
            return;
        }
        var list = buffer.Frames;
        int n = list.Count;
        if (n == 0) return;
        float newest = list[n - 1].time;
        float t = now - offset;
        if (newest - t > CatchUp) offset = now - newest + Delay;
        if (t > newest) t = newest;
        var frame = buffer.Sample(t);
        Puppet.ApplyReplayFrame(ref frame);
        if (!Visible)
        {
            Puppet.SceneObject.SetActive(true);
            Visible = true;
        }
        int drop = 0;
        while (drop < n - 2 && list[drop + 1].time < t - 1f) drop++;
        if (drop > 0) list.RemoveRange(0, drop);
    }

    void Hide()
    {
        if (!Visible) return;
        Visible = false;
        Puppet?.SceneObject.SetActive(false);
        buffer.Frames.Clear();
        synced = false;
    }

    public void Destroy()
    {
        if (Puppet != null && !Puppet.IsDestroyed) Component.Destroy(Puppet.SceneObject);
        Puppet = null;
        Visible = false;
    }
}
