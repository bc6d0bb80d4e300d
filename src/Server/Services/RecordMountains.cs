namespace Tarnhollow.Server.Services;

/// <summary>
/// The unconquerable mountains the server takes records for and lists on "/watch": the game's
/// built-in ones first, then those of the content bundles it serves. A made-up id is refused, so
/// no number of them can push a real mountain's top list out.
/// </summary>
public sealed class RecordMountains(ContentShelf shelf)
{
    /// <summary>The game's own unconquerable mountains (its resources "Mountains/x*").</summary>
    public static readonly IReadOnlyList<string> BuiltIn = ["x01", "x02"];
    /// <summary>At most this many are listed and taken.</summary>
    public const int Max = 64;

    IReadOnlyList<string> shelved = [];
    IReadOnlyList<string> all = BuiltIn;

    /// <summary>The built-in ids, then the bundles' ones, at most <see cref="Max"/>.</summary>
    public IReadOnlyList<string> All
    {
        get
        {
            var now = shelf.RecordMountains;
            if (!ReferenceEquals(now, shelved))
            {
                var list = new List<string>(BuiltIn);
                foreach (var id in now)
                    if (list.Count < Max && !list.Contains(id)) list.Add(id);
                all = list;
                shelved = now;
            }
            return all;
        }
    }

    public bool Knows(string mountain)
    {
        foreach (var m in All) if (m == mountain) return true;
        return false;
    }
}
