namespace Tarnhollow.Engine.Core;

/// <summary>
/// A text hash that is the same in every process (string.GetHashCode is not), for seeds from names.
/// </summary>
public static class StableHash
{
    /// <summary>32-bit FNV-1a over the UTF-16 code units.</summary>
    public static int Of(string? text)
    {
        unchecked
        {
            uint h = 2166136261;
            if (text != null)
                foreach (char c in text)
                {
                    h ^= (byte)c;
                    h *= 16777619;
                    h ^= (byte)(c >> 8);
                    h *= 16777619;
                }
            return (int)h;
        }
    }
}
