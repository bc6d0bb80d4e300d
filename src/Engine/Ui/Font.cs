namespace Tarnhollow.Engine.Ui;

/// <summary>
/// A font by system family (found through the platform's font manager) or by file (a .ttc face by index),
/// with an ordered fallback chain for the characters it lacks. The painter resolves it.
/// </summary>
public sealed class Font : IEquatable<Font>
{
    public string? Family { get; }
    public string? FilePath { get; }
    public int FaceIndex { get; }
    /// <summary>100 … 900; 400 regular, 700 bold.</summary>
    public int Weight { get; }
    /// <summary>Tried in order before the system-wide fallbacks.</summary>
    public IReadOnlyList<Font> Fallbacks { get; }

    Font(string? family, string? file, int face, int weight, IReadOnlyList<Font> fallbacks)
    {
        Family = family; FilePath = file; FaceIndex = face; Weight = Math.Clamp(weight, 100, 900); Fallbacks = fallbacks;
    }

    public static Font FromFamily(string family, int weight = 400, params Font[] fallbacks) => new(family, null, 0, weight, fallbacks);

    public static Font FromFile(string path, int faceIndex = 0, params Font[] fallbacks) => new(null, path, Math.Max(0, faceIndex), 400, fallbacks);

    /// <summary>The same face with another fallback chain.</summary>
    public Font WithFallbacks(params Font[] fallbacks) => new(Family, FilePath, FaceIndex, Weight, fallbacks);

    /// <summary>The face used where no element sets one.</summary>
    public static Font Default { get; set; } = FromFamily("Inter");

    public bool Equals(Font? o) => o is not null && (ReferenceEquals(this, o) ||
        Family == o.Family && FilePath == o.FilePath && FaceIndex == o.FaceIndex && Weight == o.Weight && Fallbacks.SequenceEqual(o.Fallbacks));
    public override bool Equals(object? obj) => obj is Font f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(Family, FilePath, FaceIndex, Weight, Fallbacks.Count);
    public override string ToString() => FilePath != null ? $"{Path.GetFileName(FilePath)}#{FaceIndex}" : $"{Family} {Weight}";
}
