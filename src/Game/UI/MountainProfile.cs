using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;

namespace Tarnhollow.UI;

/// <summary>
/// The editor's side view of a mountain: the level run-up, each section as a straight slope at its angle,
/// the summit plateau, the ground under the line, and dots where sections begin and obstacles stand.
/// Rebuilt from the definition at every paint; one scale on both axes keeps the real slope angles.
/// </summary>
public sealed class MountainProfile : VisualElement
{
    const float Pad = 8;

    readonly MountainDefinition? def;
    // refilled at every paint (never a cache of the last one)
    readonly List<Vector2> outline = new();
    readonly List<(Vector2 At, bool Obstacle)> markers = new();

    public MountainProfile(MountainDefinition? def)
    {
        this.def = def;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    internal IReadOnlyList<Vector2> Outline => outline;
    internal IReadOnlyList<(Vector2 At, bool Obstacle)> Markers => markers;

    /// <summary>The scale of the last paint, px per metre; 0 when nothing was painted.</summary>
    internal float LastScale { get; private set; }

    /// <summary>The ground under a profile line, down to the floor line.</summary>
    internal static void FillUnder(Painter2D p, IReadOnlyList<Vector2> line, Func<Vector2, Vector2> map, float floor, Color color)
    {
        p.FillColor = color;
        p.BeginPath();
        p.MoveTo(new Vector2(map(line[0]).X, floor));
        foreach (var q in line) p.LineTo(map(q));
        p.LineTo(new Vector2(map(line[^1]).X, floor));
        p.ClosePath();
        p.Fill();
    }

    internal void Draw(Painter2D p, Rect r)
    {
        LastScale = 0;
        if (!(r.Width >= 10) || !(r.Height >= 10)) return;
        if (def?.sections is not { Count: > 0 } sections) return;

        outline.Clear();
        markers.Clear();
        outline.Add(Vector2.Zero);
        var at = new Vector2(def.runup, 0);
        outline.Add(at);
        foreach (var s in sections)
        {
            float a = s.angle * (MathF.PI / 180f);
            var d = s.length * new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (s.obstacles != null)
                foreach (var o in s.obstacles)
                    if (o != null) markers.Add((at + o.at * d, true));
            markers.Add((at, false));
            at += d;
            outline.Add(at);
        }
        outline.Add(new Vector2(at.X + def.plateau, at.Y));

        float minY = 0, maxY = 0;
        foreach (var q in outline) { minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); }
        float length = outline[^1].X;
        float scale = MathF.Min((r.Width - 2 * Pad) / MathF.Max(length, 1), (r.Height - 2 * Pad) / MathF.Max(maxY - minY, 5));
        // a box under 16 px would get a negative scale and draw mirrored outside itself
        if (!(scale > 0)) return;
        LastScale = scale;
        Vector2 Map(Vector2 m) => new(r.X + Pad + m.X * scale, r.Y + r.Height - Pad - (m.Y - minY) * scale);

        float floor = r.Y + r.Height - Pad;
        FillUnder(p, outline, Map, floor, new Color(1, 1, 1, 0.12f));

        p.StrokeColor = Ui.Accent;
        p.LineWidth = 3;
        p.BeginPath();
        p.MoveTo(Map(outline[0]));
        for (int i = 1; i < outline.Count; i++) p.LineTo(Map(outline[i]));
        p.Stroke();

        foreach (var (m, obstacle) in markers)
        {
            p.FillColor = obstacle ? Ui.Text : new Color(1, 1, 1, 0.35f);
            p.BeginPath();
            p.Arc(Map(m), obstacle ? 5 : 3, 0, 360);
            p.Fill();
        }
    }
}
