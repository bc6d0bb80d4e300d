/*
 * Creates a GUID-named directory on construction, hands out paths inside it through the indexer,
 * and deletes it recursively on Dispose.
 */
namespace Tarnhollow.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "th-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder already gone raises DirectoryNotFoundException, an IOException, so disposing
        // twice is harmless; UnauthorizedAccessException still reaches the caller.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
