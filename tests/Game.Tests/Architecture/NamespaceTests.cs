/*
 * Treats the source tree as text and builds a graph of namespace imports from it, without loading
 * the assemblies. Files is read once and shared; Edges turns it into a map from each importing
 * pair to the files responsible, which the pair and loop tests search. The layer and engine tests
 * go through the file list directly. An empty scan would let these checks pass, so one test makes
 * sure that sources were found, and another forbids global usings, which the graph could not
 * attribute to a file.
 */
using System.Text.RegularExpressions;

namespace Tarnhollow.Game.Tests.Architecture;

/// <summary>
/// The dependencies between the namespaces under src point one way: read from each file's namespace
/// and its <c>using Tarnhollow…;</c> lines, no two namespaces import each other, there is no longer
/// loop either, and the game's namespaces import only their own layer or the layers below it.
/// </summary>
public sealed partial class NamespaceTests
{
    /// <summary>The game's layers in the order the data flows; a namespace may import its own layer and those before it.</summary>
    static readonly string[][] GameLayers =
    [
        ["Tarnhollow.Common", "Tarnhollow.Protocol"],
        ["Tarnhollow.Bike"],
        ["Tarnhollow.Level"],
        ["Tarnhollow.Progression"],
        ["Tarnhollow.Net"],
        ["Tarnhollow.Controls", "Tarnhollow.Cameras"],
        ["Tarnhollow.Game"],
        ["Tarnhollow.UI"],
    ];

    /// <summary>
    /// Path is relative to the repository root with forward slashes, ready for the failure
    /// messages.
    /// </summary>
    sealed record SourceFile(string Path, string Namespace, IReadOnlyList<string> Imports);

    /// <summary>
    /// Matches both the file-scoped form and the block form. Just the first match in a file is
    /// used, so a file counts for one namespace.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// For a static using the captured name includes the type, as in Tarnhollow.Common.Loc. The
    /// layer check compares by prefix and still finds the right layer.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(Tarnhollow[\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until the solution file appears, so the
        // tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnhollow.sln"))) return dir.FullName;
        throw new InvalidOperationException("Tarnhollow.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Lazy, so the disk is scanned once, on first use, and the result is shared by the tests of
    /// this class.
    /// </summary>
    static readonly Lazy<List<SourceFile>> Files = new(() =>
    {
        var root = RepoRoot();
        var src = Path.Combine(root, "src");
        var list = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make the folder checks below work on Windows as well. Generated
            // sources under obj would otherwise count as the project's own.
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            var text = File.ReadAllText(path);
            var ns = NamespaceLine().Match(text);
            // Files without a namespace, such as those with assembly attributes alone, have no
            // place in the graph.
            if (!ns.Success) continue;
            // An import of the file's own namespace is dropped, because it would be an edge from a
            // node to itself and be reported as a loop.
            var imports = UsingLine().Matches(text).Select(m => m.Groups[1].Value)
                .Where(u => u != ns.Groups[1].Value).Distinct().ToList();
            list.Add(new SourceFile(rel, ns.Groups[1].Value, imports));
        }
        return list;
    });

    /// <summary>Who imports whom, with the files that do.</summary>
    static Dictionary<(string From, string To), List<string>> Edges()
    {
        var edges = new Dictionary<(string, string), List<string>>();
        foreach (var f in Files.Value)
            foreach (var u in f.Imports)
            {
                // The new list goes into the map and into files at once, so the Add below works
                // for old and new pairs alike.
                if (!edges.TryGetValue((f.Namespace, u), out var files)) edges[(f.Namespace, u)] = files = new();
                files.Add(f.Path);
            }
        return edges;
    }

    [Fact]
    public void TheScanFindsTheSources()
    {
        Assert.Contains(Files.Value, f => f.Namespace == "Tarnhollow.Common");
        Assert.Contains(Files.Value, f => f.Namespace == "Tarnhollow.Engine.Core");
        // A floor and not an exact count, so adding or removing files does not break the test,
        // while a wrong folder does.
        Assert.True(Files.Value.Count > 100, $"only {Files.Value.Count} files found under src");
    }

    [Fact]
    public void NoTwoNamespacesImportEachOther()
    {
        var edges = Edges();
        // A mutual import exists as two edges, A to B and B to A. The ordinal comparison keeps
        // just the one whose From sorts first, so the pair is reported once.
        var pairs = edges.Keys.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && edges.ContainsKey((e.To, e.From)))
            .OrderBy(e => e.From).ThenBy(e => e.To).ToList();
        var report = string.Join("\n", pairs.Select(p =>
            $"{p.From} <-> {p.To}\n    " + string.Join("\n    ", edges[p].Concat(edges[(p.To, p.From)]))));
        Assert.True(pairs.Count == 0, $"{pairs.Count} pairs of namespaces import each other:\n{report}");
    }

    [Fact]
    public void TheImportsHaveNoLoop()
    {
        var edges = Edges();
        // Sorted targets and sorted starting points make the search report the same loop on each
        // run.
        var next = edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).OrderBy(t => t).ToList());
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new List<string>();
        List<string>? loop = null;

        // Depth-first search that returns true as soon as a loop is found, leaving the callers to
        // unwind without touching the path again. A namespace met in state 1 is still on the
        // current path, which is what closes a loop; one in state 2 was searched without finding
        // any and is not entered again.
        bool Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            // A namespace that imports nothing has no entry in next, so it gets an empty list.
            foreach (var m in next.GetValueOrDefault(n) ?? [])
            {
                var s = state.GetValueOrDefault(m);
                // Cuts off the way into the loop. With the path A, B, C and C importing B, IndexOf
                // gives 1 and the loop reads B -> C -> B.
                if (s == 1) { loop = path.Skip(path.IndexOf(m)).Append(m).ToList(); return true; }
                if (s == 0 && Visit(m)) return true;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return false;
        }

        // One start may not reach the whole graph, so the search begins again from each namespace
        // not yet visited.
        foreach (var n in next.Keys.OrderBy(k => k))
            if (state.GetValueOrDefault(n) == 0 && Visit(n)) break;
        Assert.True(loop == null, "the imports run in a loop: " + string.Join(" -> ", loop ?? []));
    }

    static int LayerOf(string ns)
    {
        // The dot after the layer name keeps a longer word from matching: Tarnhollow.Game.Run
        // belongs to Tarnhollow.Game, but Tarnhollow.Gameplay would not. Namespaces outside the
        // game's layers, such as the engine's, give -1.
        for (int i = 0; i < GameLayers.Length; i++)
            foreach (var layer in GameLayers[i])
                if (ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void TheGameLayersImportOnlyTheirOwnLayerOrBelow()
    {
        // An importer outside the layers is left out by the first condition. An import outside
        // them gives -1, which is never above the importer's layer, so the game may use the engine
        // from anywhere.
        var wrong = Files.Value
            .SelectMany(f => f.Imports.Select(u => (f.Path, f.Namespace, Import: u)))
            .Where(x => LayerOf(x.Namespace) >= 0 && LayerOf(x.Import) > LayerOf(x.Namespace))
            .Select(x => $"{x.Namespace} imports {x.Import} (a layer above it) in {x.Path}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void EngineCoreDoesNotImportPhysics()
    {
        // Sub-namespaces count on both sides, so moving a file deeper does not avoid the rule.
        var wrong = Files.Value
            .Where(f => f.Namespace == "Tarnhollow.Engine.Core" || f.Namespace.StartsWith("Tarnhollow.Engine.Core.", StringComparison.Ordinal))
            .Where(f => f.Imports.Any(u => u == "Tarnhollow.Engine.Physics" || u.StartsWith("Tarnhollow.Engine.Physics.", StringComparison.Ordinal)))
            .Select(f => f.Path).ToList();
        Assert.True(wrong.Count == 0, "Engine.Core imports Engine.Physics in " + string.Join(", ", wrong));
    }

    [Fact]
    public void EngineUiReachesGlThroughOneFile()
    {
        // The import is compared without a closing dot, so names that merely begin with
        // Tarnhollow.Engine.Rendering.Gl count too. No file at all also passes.
        var seams = Files.Value
            .Where(f => f.Namespace == "Tarnhollow.Engine.Ui" || f.Namespace.StartsWith("Tarnhollow.Engine.Ui.", StringComparison.Ordinal))
            .Where(f => f.Imports.Any(u => u.StartsWith("Tarnhollow.Engine.Rendering.Gl", StringComparison.Ordinal)))
            .Select(f => f.Path).ToList();
        Assert.True(seams.Count <= 1, "Engine.Ui reaches GL from more than one file: " + string.Join(", ", seams));
    }

    [Fact]
    public void NoGlobalUsingHidesAnImport()
    {
        var root = RepoRoot();
        var wrong = new List<string>();
        // Walks the disk again and does not use Files, because that list leaves out project files
        // and sources without a namespace, where global usings are usually kept.
        foreach (var path in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            // Global usings can be written in a source file or as a Using item in a project file,
            // so both are searched. Either would bring in a namespace for files whose own text
            // does not show it, and those edges would be missing from the graph.
            if (path.EndsWith(".cs", StringComparison.Ordinal)
                && Regex.IsMatch(File.ReadAllText(path), @"^\s*global\s+using\s+(?:static\s+)?Tarnhollow", RegexOptions.Multiline))
                wrong.Add(rel);
            else if (path.EndsWith(".csproj", StringComparison.Ordinal) && File.ReadAllText(path).Contains("<Using Include=\"Tarnhollow"))
                wrong.Add(rel);
        }
        Assert.True(wrong.Count == 0, "global usings of the game's namespaces in " + string.Join(", ", wrong));
    }
}
