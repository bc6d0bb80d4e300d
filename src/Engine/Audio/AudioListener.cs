using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Audio;

/// <summary>
/// The ears of the scene: 3D sources are heard from its position and axes. Filter components on its
/// object (a low-pass, switched by enabling it) process the whole mix. Volume and pause are the
/// scene's, as one value each.
/// </summary>
public sealed class AudioListener : Component
{
    AudioMixer? mixer;

    /// <summary>The listener volume of the current scene: every source not ignoring it is scaled by it.</summary>
    public static float Volume
    {
        get => AudioMixer.For(Scene.Current).ListenerVolume;
        set => AudioMixer.For(Scene.Current).ListenerVolume = value;
    }

    /// <summary>Pauses every sound of the current scene.</summary>
    public static bool Pause
    {
        get => AudioMixer.For(Scene.Current).ListenerPaused;
        set => AudioMixer.For(Scene.Current).ListenerPaused = value;
    }

    protected override void OnEnable()
    {
        mixer = AudioMixer.For(SceneObject.Scene);
        mixer.AddListener(this);
    }

    protected override void OnDisable() => mixer?.RemoveListener(this);
}
