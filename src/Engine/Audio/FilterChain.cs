using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Audio;

/// <summary>
/// The filter components of one object, as the audio thread sees them. The main thread refreshes it
/// once a frame (a new array only when the components changed); the audio thread runs it per buffer.
/// </summary>
internal sealed class FilterChain
{
    sealed class Snapshot(IAudioFilter[] filters)
    {
        public readonly IAudioFilter[] Filters = filters;
        public readonly bool[] On = new bool[filters.Length];
    }

    static readonly Snapshot empty = new([]);
    volatile Snapshot current = empty;

    /// <summary>Audio-thread faults since the main thread last looked (a throwing filter is skipped).</summary>
    internal int Faults;
    internal string? LastFault;

    /// <summary>Main thread: picks up added, removed, enabled and disabled filter components.</summary>
    public void Refresh(SceneObject? owner)
    {
        var snap = current;
        int n = 0;
        bool same = true;
        // indexed, not foreach: the components list is an interface and its enumerator would be boxed every frame
        var comps = owner?.Components;
        int count = comps?.Count ?? 0;
        for (int k = 0; k < count; k++)
        {
            var c = comps![k];
            if (c is not IAudioFilter f || c.IsDestroyed) continue;
            if (n >= snap.Filters.Length || !ReferenceEquals(snap.Filters[n], f)) same = false;
            n++;
        }
        if (!same || n != snap.Filters.Length)
        {
            var list = new IAudioFilter[n];
            int i = 0;
            for (int k = 0; k < count; k++)
                if (comps![k] is IAudioFilter f && !comps[k].IsDestroyed) list[i++] = f;
            snap = new Snapshot(list);
        }
        for (int i = 0; i < snap.Filters.Length; i++) snap.On[i] = ((Component)snap.Filters[i]).IsActiveAndEnabled;
        current = snap;
    }

    public void Clear() => current = empty;

    /// <summary>Audio thread: every enabled filter in order over the buffer.</summary>
    public void Run(Span<float> data, int channels)
    {
        var snap = current;
        var filters = snap.Filters;
        for (int i = 0; i < filters.Length; i++)
        {
            if (!snap.On[i]) continue;
            try { filters[i].OnAudioFilterRead(data, channels); }
            catch (Exception e)
            {
                // logged from the main thread; the buffer goes on through the rest of the chain
                LastFault = e.GetType().Name + ": " + e.Message;
                Interlocked.Increment(ref Faults);
            }
        }
    }

    /// <summary>Main thread: logs what went wrong on the audio thread since the last look.</summary>
    public void ReportFaults(string owner)
    {
        int n = Interlocked.Exchange(ref Faults, 0);
        if (n > 0) Log.Warn($"[Audio] filter on {owner} failed {n} time(s): {LastFault}");
    }
}
