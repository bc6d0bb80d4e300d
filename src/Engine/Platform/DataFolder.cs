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
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "tarnhollow");
    }

    /// <summary>A path inside the data folder.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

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
