/*
 * Turns OBJ text into a ModelFile of named meshes in one pass over the lines. Positions, texture
 * coordinates and normals pile up in lists for the whole text, while corners and triangles gather
 * for the current object only. When an object ends, its corners go to Build, which merges equal
 * ones into vertices and makes the mesh. Malformed numbers, indices and faces throw
 * InvalidDataException with path and line, so a caller gets a whole model or none.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarnhollow.Engine.Rendering;

/// <summary>One object of a model file: its name, mesh and (optional) texture of its material.</summary>
public sealed record ModelObject(string Name, Mesh Mesh, Texture? Texture = null);

/// <summary>
/// A model read from a file: a flat hierarchy of named objects, each with one mesh, in file order.
/// Loaded by path through Resources ("Models/X" finds "Models/X.obj").
/// </summary>
public sealed class ModelFile
{
    public IReadOnlyList<ModelObject> Objects { get; }
    public ModelFile(IReadOnlyList<ModelObject> objects) => Objects = objects;
}

/// <summary>
/// Reads Wavefront OBJ text: "o" starts an object, "v", "vt", "vn" are shared by all objects and
/// "f" faces (polygons fanned into triangles, indices 1-based or negative) belong to the current one.
/// Each object gets its own compact mesh; lines it does not know are ignored.
/// </summary>
public static class ObjReader
{
    /// <summary>
    /// Caps the corners of one object, counted before equal ones are merged; the count starts again
    /// with the next object.
    /// </summary>
    const int MaxVertices = 4_000_000;

    public static ModelFile Read(byte[] bytes, string path) => Read(Encoding.UTF8.GetString(bytes), path);

    public static ModelFile Read(string text, string path)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var objects = new List<ModelObject>();
        string name = "default";
        var faces = new List<(int P, int T, int N)>();
        var tris = new List<int>();

        // Closes the current object; one without triangles is dropped. The v, vt and vn lists must
        // survive, since indices count from the start of the text, not of the object.
        void Flush()
        {
            if (tris.Count > 0) objects.Add(new ModelObject(name, Build(name, v, vt, vn, faces, tris)));
            faces.Clear();
            tris.Clear();
        }

        int lineNo = 0;
        var corner = new List<int>();
        Span<Range> tok = stackalloc Range[64];
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // When tokens outnumber the 64 ranges, the last range takes the whole rest of the
            // line, so n never exceeds 64.
            int n = line.Split(tok, ' ', StringSplitOptions.RemoveEmptyEntries);
            var key = line[tok[0]];
            if (key.SequenceEqual("o"))
            {
                // Runs before the name changes, because the gathered faces belong to the previous
                // object.
                Flush();
                // Cut from the line rather than from a token, so a name with spaces stays whole.
                name = n > 1 ? line[2..].Trim().ToString() : "default";
            }
            else if (key.SequenceEqual("v")) v.Add(new Vector3(F(line, tok, n, 1, lineNo, path), F(line, tok, n, 2, lineNo, path), F(line, tok, n, 3, lineNo, path)));
            else if (key.SequenceEqual("vt")) vt.Add(new Vector2(F(line, tok, n, 1, lineNo, path), n > 2 ? F(line, tok, n, 2, lineNo, path) : 0f));
            else if (key.SequenceEqual("vn")) vn.Add(new Vector3(F(line, tok, n, 1, lineNo, path), F(line, tok, n, 2, lineNo, path), F(line, tok, n, 3, lineNo, path)));
            else if (key.SequenceEqual("f"))
            {
                if (n < 4) throw new InvalidDataException($"{path}:{lineNo}: a face needs three corners");
                // A full token buffer may hide unsplit corners in its last range, so 62 corners
                // are the most a face can have.
                if (n > tok.Length - 1) throw new InvalidDataException($"{path}:{lineNo}: a face of too many corners");
                corner.Clear();
                for (int i = 1; i < n; i++)
                {
                    var c = line[tok[i]];
                    int s1 = c.IndexOf('/');
                    var ps = s1 < 0 ? c : c[..s1];
                    var rest = s1 < 0 ? ReadOnlySpan<char>.Empty : c[(s1 + 1)..];
                    // For "5//7" the rest is "/7" and s2 is 0: the texture part is empty, giving
                    // -1, and the normal part is "7".
                    int s2 = rest.IndexOf('/');
                    var ts = s1 < 0 ? ReadOnlySpan<char>.Empty : s2 < 0 ? rest : rest[..s2];
                    var ns = s2 < 0 ? ReadOnlySpan<char>.Empty : rest[(s2 + 1)..];
                    int p = Index(ps, v.Count, lineNo, path);
                    int t = ts.Length > 0 ? Index(ts, vt.Count, lineNo, path) : -1;
                    int nn = ns.Length > 0 ? Index(ns, vn.Count, lineNo, path) : -1;
                    faces.Add((p, t, nn));
                    corner.Add(faces.Count - 1);
                    if (faces.Count > MaxVertices) throw new InvalidDataException($"{path}: more than {MaxVertices} corners");
                }
                // A fan round the first corner: corners 0 1 2 3 give (0, 1, 2) and (0, 2, 3).
                for (int i = 1; i + 1 < corner.Count; i++) { tris.Add(corner[0]); tris.Add(corner[i]); tris.Add(corner[i + 1]); }
            }
        }
        Flush();
        return new ModelFile(objects);
    }

    static float F(ReadOnlySpan<char> line, Span<Range> tok, int n, int i, int lineNo, string path)
    {
        // The test of i against n comes first, as ranges past n may be left over from an earlier
        // line.
        if (i >= n || !float.TryParse(line[tok[i]], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
            throw new InvalidDataException($"{path}:{lineNo}: bad number");
        return x;
    }

    static int Index(ReadOnlySpan<char> s, int count, int line, string path)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new InvalidDataException($"{path}:{line}: bad index");
        // Negative indices count back from the newest entry read so far: with 8 entries, -1 gives
        // 7 and 1 gives 0.
        int k = i > 0 ? i - 1 : count + i;
        // The unsigned cast turns a negative k into a huge number, so one comparison checks both
        // ends.
        if ((uint)k >= (uint)count) throw new InvalidDataException($"{path}:{line}: index {i} out of range");
        return k;
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector2> vt, List<Vector3> vn, List<(int P, int T, int N)> corners, List<int> tris)
    {
        // one vertex per distinct corner triple
        var map = new Dictionary<(int, int, int), int>();
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var nrm = new List<Vector3>();
        // One textured corner is enough to keep coordinates, the others getting zero; one corner
        // without a normal makes the whole mesh recalculate them.
        bool hasUv = false, hasN = true;
        var remap = new int[corners.Count];
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            if (!map.TryGetValue(c, out int k))
            {
                k = pos.Count;
                map[c] = k;
                pos.Add(v[c.P]);
                uv.Add(c.T >= 0 ? vt[c.T] : Vector2.Zero);
                nrm.Add(c.N >= 0 ? vn[c.N] : Vector3.Zero);
                hasUv |= c.T >= 0;
                hasN &= c.N >= 0;
            }
            remap[i] = k;
        }
        var idx = new int[tris.Count];
        // Triangles held corner numbers until here; remap turns them into merged vertex numbers.
        for (int i = 0; i < idx.Length; i++) idx[i] = remap[tris[i]];
        var mesh = new Mesh(name) { Vertices = pos.ToArray() };
        if (hasUv) mesh.Uv = uv.ToArray();
        mesh.SetTriangles(idx, 0);
        if (hasN) mesh.Normals = nrm.ToArray(); else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
