namespace Tarnhollow.Engine.Rendering;

/// <summary>
/// Scratch render textures for passes: handed out until the frame ends, then reused by size.
/// A size nobody has asked for in a while (the window was resized) is freed.
/// </summary>
internal sealed class TemporaryTargets
{
    /// <summary>Frames a texture may sit unasked-for before it goes.</summary>
    public const int IdleFrames = 30;

    sealed class Entry(RenderTexture rt)
    {
        public readonly RenderTexture Rt = rt;
        public bool InUse;
        public int Idle;
    }

    readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public RenderTexture Get(int width, int height, bool hdr)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        foreach (var e in entries)
        {
            var rt = e.Rt;
            if (e.InUse || rt.Width != width || rt.Height != height || rt.Hdr != hdr) continue;
            e.InUse = true;
            e.Idle = 0;
            return rt;
        }
        var n = new Entry(new RenderTexture(width, height, depth: false, hdr: hdr) { Name = "Temporary" }) { InUse = true };
        entries.Add(n);
        return n.Rt;
    }

    /// <summary>Everything handed out may be handed out again (after a frame or an on-request render).</summary>
    public void Recycle()
    {
        foreach (var e in entries) e.InUse = false;
    }

    /// <summary>Once per frame, after Recycle: frees the textures left unasked-for too long.</summary>
    public void EndFrame()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (++e.Idle <= IdleFrames) continue;
            e.Rt.Release();
            entries.RemoveAt(i);
        }
    }
}
