using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The chunks' own baked materials and the dents of the tyres. For now every tier answers as the
// low one does: chunks share their surface's material and the ground is not dented; the
// registered ground meshes stay readable so dents can come later.
public sealed partial class MountainTrack
{
    /// <summary>A visible ground mesh the tyres may press, and the chunk that shows it.</summary>
    internal readonly record struct Deformable(Transform Owner, Mesh Mesh);

    internal readonly List<Deformable> deformables = new();

    /// <summary>The material a chunk draws with: its surface's shared one.</summary>
    public Material BakedSurfaceMaterial(Material shared, int from, int to, SurfaceType surface) => shared;

    public void RegisterDeformable(Transform owner, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Dynamic = true;
        // green and blue carry dent and berm from here on: none yet
        var colours = mesh.Colors32;
        if (colours == null || colours.Length != mesh.VertexCount)
        {
            colours = new Color32[mesh.VertexCount];
            Array.Fill(colours, new Color32(255, 0, 0, 255));
        }
        for (int i = 0; i < colours.Length; i++) colours[i] = colours[i] with { G = 0, B = 0 };
        mesh.Colors32 = colours;
        deformables.Add(new Deformable(owner, mesh));
    }
}
