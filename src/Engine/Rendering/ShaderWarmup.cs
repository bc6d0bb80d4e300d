namespace Tarnhollow.Engine.Rendering;

/// <summary>
/// Shader variants to compile before they are first drawn: the renderer compiles what is asked
/// for at the start of its next frame. Head-less nothing compiles; the requests are recorded.
/// </summary>
public static class ShaderWarmup
{
    static readonly object gate = new();
    static readonly List<Material> pending = new();
    static readonly List<string> requested = new();

    /// <summary>Every variant asked for so far (shader name), oldest first.</summary>
    public static IReadOnlyList<string> Requested { get { lock (gate) return requested.ToArray(); } }

    /// <summary>Waiting for the next frame.</summary>
    public static int Pending { get { lock (gate) return pending.Count; } }

    /// <summary>Asks for the plain variant (no keywords) of each shader.</summary>
    public static void Compile(IEnumerable<Shader> shaders)
    {
        lock (gate)
            foreach (var s in shaders)
            {
                pending.Add(new Material(s) { Name = "Warmup " + s.Name });
                requested.Add(s.Name);
            }
    }

    /// <summary>The renderer takes what waits, once per frame.</summary>
    public static void Drain(Action<IEnumerable<Material>> compile)
    {
        Material[] batch;
        lock (gate)
        {
            if (pending.Count == 0) return;
            batch = pending.ToArray();
            pending.Clear();
        }
        compile(batch);
    }
}
