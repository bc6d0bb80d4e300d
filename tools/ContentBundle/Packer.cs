using Tarnhollow.Protocol;

namespace Tarnhollow.Tools.ContentBundle;

/// <summary>Packs a folder laid out like the game's resources into one content bundle.</summary>
public static class Packer
{
    static readonly string[] textExtensions = [".json", ".txt"];

    /// <summary>
    /// Every text file below the folder, named by its path inside it without the extension
    /// ("Mountains/m01"), in ordinal order; throws when the bundle would be refused by the game
    /// or the server (a revision that is not a plain token).
    /// </summary>
    public static Protocol.ContentBundle Pack(string folder, string rev, long at, string minVersion)
    {
        if (Protocol.ContentBundle.RevisionProblem(rev) is { } bad) throw new InvalidDataException(bad);
        var root = Path.GetFullPath(folder);
        var files = new List<Protocol.ContentBundle.Entry>();
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            if (!textExtensions.Contains(Path.GetExtension(f))) continue;
            var rel = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
            files.Add(new() { name = rel[..^Path.GetExtension(rel).Length], text = File.ReadAllText(f) });
        }
        var b = new Protocol.ContentBundle { rev = rev, at = at, minVersion = minVersion, files = files };
        var reason = Protocol.ContentBundle.Check(b, long.MinValue, minVersion, null);
        if (reason != null) throw new InvalidDataException("the game would refuse this bundle: " + reason);
        return b;
    }
}
