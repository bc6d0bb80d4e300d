using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;

namespace Tarnhollow.Game;

/// <summary>Keeps a head-less (batch-mode) run silent: listener at volume 0 and paused, every frame.</summary>
public static class BatchModeMute
{
    public const string ObjectName = "BatchModeMute";

    static SceneObject? keeper;

    /// <summary>The game runs without graphics or a player.</summary>
    public static bool Active => HeadlessHost.Active;

    /// <summary>Once when the game loads, before its first scene: silence now and keep it so.</summary>
    public static void Mute()
    {
        if (!Active) return;
        Silence();
        var scene = Scene.Current;
        if (keeper != null && !keeper.IsDestroyed && keeper.Scene == scene) return;
        keeper = new SceneObject(ObjectName, null, scene);
        keeper.AddComponent<Keeper>();
    }

    /// <summary>In batch mode, mutes a source that plays past the listener (voices ignore its volume).</summary>
    public static void Apply(AudioSource? source)
    {
        if (!Active || source == null) return;
        source.Mute = true;
        source.Volume = 0f;
    }

    static void Silence()
    {
        AudioListener.Volume = 0f;
        AudioListener.Pause = true;
    }

    /// <summary>Puts the silence back each frame, whatever other code set during it.</summary>
    public sealed class Keeper : Component
    {
        // after every other LateUpdate, so the frame always ends silent
        public override int ExecutionOrder => int.MaxValue;

        protected override void Update() => Silence();

        protected override void LateUpdate() => Silence();
    }
}
