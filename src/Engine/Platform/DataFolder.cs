namespace Tarnhollow.Engine.Platform;

/// <summary>The folder of persistent data: the save, preferences, content, player mountains.</summary>
public static class DataFolder
{
    static string? root;

    /// <summary>$XDG_DATA_HOME/tarnhollow, else ~/.local/share/tarnhollow, unless set (--data).</summary>
    public static string Root
    {
        get => root ??= DefaultRoot();
        set => root = Path.GetFullPath(value);
    }

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(), ".local", "share");
        return Path.Combine(baseDir, "tarnhollow");
    }

    // The runtime answers "" for a home folder that does not exist yet, which would put the save in
    // whatever folder the game was started from; the home folder is made when the save is written.
    static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathRooted(home) ? home : Path.GetTempPath();
    }

    /// <summary>A path inside the data folder.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>
    /// A path inside the data folder for a relative name that may come from data (a mountain id, a
    /// content file): throws ArgumentException when it would lead outside the folder.
    /// </summary>
    public static string SafePathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0') || Path.IsPathRooted(relative))
            throw new ArgumentException($"not a name inside the data folder: '{relative}'", nameof(relative));
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"not a name inside the data folder: '{relative}'", nameof(relative));
        return full;
    }

    /// <summary>Writes a file of the data folder whole: a crash mid-write leaves the old one.</summary>
    public static void WriteText(string relative, string text) => AtomicFile.WriteAllText(SafePathOf(relative), text);

    /// <summary>The text of a file of the data folder, or null when there is none.</summary>
    public static string? ReadText(string relative)
    {
        var p = SafePathOf(relative);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>Creates the folder and proves it can be written; the reason on failure.</summary>
    public static bool EnsureWritable(out string? reason)
    {
        try
        {
            Directory.CreateDirectory(Root);
            var probe = Path.Combine(Root, ".write-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            reason = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"data folder {Root} is not writable: {e.Message}";
            return false;
        }
    }
}
