using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

/// <summary>Muffles every game sound behind a low-pass on the listener while a concussed rider rides or pauses.</summary>
public static class Concussion
{
    public const float Cutoff = 1500f;

    static AudioLowPassFilter? filter;

    /// <summary>The muffle is wanted now.</summary>
    public static bool Active { get; private set; }

    /// <summary>Called on every screen switch: on when the run's injury includes a concussion and the screen is Riding or Paused.</summary>
    public static void Set(bool on)
    {
        Active = on;
        // a filter left on a destroyed listener or an old scene is found again
        if (filter != null && (filter.IsDestroyed || !filter.IsAttached || filter.SceneObject.Scene != Scene.Current)) filter = null;
        if (filter == null)
        {
            if (!on) return;
            var listener = Scene.Current.FindObjectOfType<AudioListener>();
            if (listener == null) return;
            filter = listener.SceneObject.GetComponent<AudioLowPassFilter>() ?? listener.SceneObject.AddComponent<AudioLowPassFilter>();
            filter.CutoffFrequency = Cutoff;
            filter.LowpassResonanceQ = 1f;
        }
        filter.Enabled = on;
    }
}
