/*
 * Tests saving to disk from the bottom up: AtomicFile's write to a temporary file followed by a
 * rename, Prefs on top of it, and the DataFolder paths. Both classes point the static
 * DataFolder.Root at a temporary folder and restore the default afterwards.
 * AtomicFile.BeforeRename lets a test fail at the moment between write and rename, and
 * Prefs.Reload plays a restart by dropping the values in memory.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Tests.Platform;

public class StorageTests : IDisposable
{
    readonly TempFolder dir = new();

    public StorageTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        DataFolder.Root = dir.Path;
        Prefs.Reload();
    }

    public void Dispose()
    {
        // A hook left in place would make later writes in the same process fail.
        AtomicFile.BeforeRename = null;
        Prefs.Reload();
        DataFolder.Root = DataFolder.DefaultRoot();
        dir.Dispose();
    }

    /// <summary>
    /// A type of its own, so Assert.Throws cannot mistake a real disk error for the simulated
    /// crash.
    /// </summary>
    sealed class Crash : Exception;

    [Fact]
    public void CrashBetweenTempWriteAndRenameLeavesTheOldFileWhole()
    {
        var path = dir["save.json"];
        AtomicFile.WriteAllText(path, "old, whole");
        // By now the new text is in the temporary file, but the target hasn't been replaced.
        AtomicFile.BeforeRename = _ => throw new Crash();
        Assert.Throws<Crash>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old, whole", File.ReadAllText(path));

        // after the "restart" the next write goes through over the leftover temp file
        AtomicFile.BeforeRename = null;
        AtomicFile.WriteAllText(path, "newer");
        Assert.Equal("newer", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void WriteMakesTheFolderAndFailureIsAReason()
    {
        var path = System.IO.Path.Combine(dir.Path, "a", "b", "c.txt");
        AtomicFile.WriteAllText(path, "x");
        Assert.Equal("x", File.ReadAllText(path));
        // A plain file stands where a folder is needed, so the write cannot succeed, and the Try
        // form returns false with a reason instead of throwing.
        File.WriteAllText(dir["file"], "");
        Assert.False(AtomicFile.TryWriteAllText(System.IO.Path.Combine(dir["file"], "inside.txt"), "x", out var why));
        Assert.Contains("cannot write", why);
    }

    [Fact]
    public void PrefsKeepTypedValuesAcrossARestart()
    {
        Prefs.SetString("th_install", "2026-12-27");
        Prefs.SetInt("th_daily_offer", 3);
        Prefs.SetFloat("vol", 0.25f);
        Prefs.SetInt("changes", 1);
        // A key holds a single value: the text replaces the number, so GetInt below falls back to
        // its default of 7.
        Prefs.SetString("changes", "now text");
        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal("2026-12-27", Prefs.GetString("th_install"));
        Assert.Equal(3, Prefs.GetInt("th_daily_offer"));
        Assert.Equal(0.25f, Prefs.GetFloat("vol"));
        Assert.Equal("now text", Prefs.GetString("changes"));
        Assert.Equal(7, Prefs.GetInt("changes", 7));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));
        Prefs.DeleteKey("vol");
        Assert.False(Prefs.HasKey("vol"));
    }

    [Fact]
    public void UnsavedChangesAreNotWrittenAndACrashedSaveKeepsTheLastOne()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("a", 2);
        // Save catches this error and returns false. Reload then discards the 2 in memory, and the
        // 1 from the earlier save is read back.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        Assert.False(Prefs.Save());
        AtomicFile.BeforeRename = null;
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void UnreadablePrefsAreKeptAsideAndTheGameStartsEmpty()
    {
        // Written after the constructor's Reload yet still found, because the file is read on
        // first use, here by GetString.
        File.WriteAllText(dir[Prefs.FileName], "{ not json");
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            Assert.Equal("", Prefs.GetString("x"));
            Assert.Contains(lines, l => l.StartsWith("[Prefs] prefs.json unreadable"));
            // The broken text is copied or moved aside under .bad, so the Save below cannot
            // destroy it.
            Assert.Equal("{ not json", File.ReadAllText(dir[Prefs.FileName + ".bad"]));
            Prefs.SetString("x", "y");
            Assert.True(Prefs.Save());
        }
        finally { Log.Sink = null; }
    }
}

public class DataFolderTests : IDisposable
{
    readonly TempFolder dir = new();

    public DataFolderTests() => DataFolder.Root = dir.Path;

    public void Dispose()
    {
        DataFolder.Root = DataFolder.DefaultRoot();
        dir.Dispose();
    }

    [Fact]
    public void AHomeFolderThatDoesNotExistYetStillGivesAnAbsoluteDefault()
    {
        // Environment variables belong to the whole process, so both are remembered here and
        // restored in the finally block.
        var home = Environment.GetEnvironmentVariable("HOME");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            var missing = System.IO.Path.Combine(dir.Path, "no-such-home");
            Environment.SetEnvironmentVariable("HOME", missing);
            // With this unset, the default path must be built from HOME, even though that folder
            // doesn't exist.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(System.IO.Path.Combine(missing, ".local", "share", "tarnhollow"), DataFolder.DefaultRoot());
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    [Fact]
    public void WritesAndReadsNamesInsideTheFolder()
    {
        // A missing file reads as null, not as an exception.
        Assert.Null(DataFolder.ReadText("mountains/u1.json"));
        DataFolder.WriteText("mountains/u1.json", "{}");
        Assert.Equal("{}", DataFolder.ReadText("mountains/u1.json"));
        Assert.Equal(System.IO.Path.Combine(dir.Path, "mountains", "u1.json"), DataFolder.SafePathOf("mountains/u1.json"));
    }

    /// <summary>
    /// The second name starts inside the folder and then climbs out of it. An absolute path matters
    /// because Path.Combine would drop the root in front of it; an empty name is refused too.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("mountains/../../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void NamesLeadingOutsideAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.SafePathOf(name));
        Assert.Throws<ArgumentException>(() => DataFolder.WriteText(name, "x"));
    }
}
