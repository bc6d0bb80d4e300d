using System.Text;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to "name.tmp", are flushed
/// to the disk, and the temp file is renamed over the old one. A crash before the rename leaves the
/// old file whole; a leftover temp file is simply overwritten by the next write.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Tests: runs after the temp file is written and before the rename (throw to simulate a crash).</summary>
    internal static Action<string>? BeforeRename;

    public static string TempPathOf(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPathOf(full);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(tmp);
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Writes and reports a failure as a one-line reason instead of throwing.</summary>
    public static bool TryWriteAllText(string path, string text, out string? error)
    {
        try
        {
            WriteAllText(path, text);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
    }
}
