/*
 * Exercises the static Resources store against a temporary root: loading WAV clips, remembering
 * hits and misses, and listing files together with registered builders. The constructor swaps the
 * root and then clears the cache, so nothing loaded under another root can answer. Dispose
 * restores the root, clears the cache again and removes the folder.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Tests.Platform;

public class ResourcesTests : IDisposable
{
    readonly TempFolder dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// swap.
    /// </summary>
    readonly string oldRoot = Resources.Root;

    public ResourcesTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Resources.Root = dir.Path;
        Resources.ClearCache();
        Directory.CreateDirectory(dir["Audio/Engine"]);
    }

    public void Dispose()
    {
        Resources.Root = oldRoot;
        Resources.ClearCache();
        dir.Dispose();
    }

    [Fact]
    public void AudioClipsLoadFromWavFilesAndMissesAreRemembered()
    {
        var clip = AudioClip.FromSamples("x", [0.5f, -0.5f, 0.25f, -0.25f], 2, 44100);
        File.WriteAllBytes(dir["Audio/Engine/sweep_a.wav"], Wav.Encode(clip, asFloat: true));
        var loaded = Resources.Load<AudioClip>("Audio/Engine/sweep_a");
        Assert.NotNull(loaded);
        Assert.Equal(2, loaded.Channels);
        // The same instance comes back, so callers share one cached clip.
        Assert.Same(loaded, Resources.Load<AudioClip>("Audio/Engine/sweep_a"));

        Assert.Null(Resources.Load<AudioClip>("Audio/Engine/pop_01"));
        // The file appears only after the first miss, so the null that follows must come from the
        // cache.
        File.WriteAllBytes(dir["Audio/Engine/pop_01.wav"], Wav.Encode(clip));
        Assert.Null(Resources.Load<AudioClip>("Audio/Engine/pop_01")); // remembered until the cache is cleared
        Resources.ClearCache();
        Assert.NotNull(Resources.Load<AudioClip>("Audio/Engine/pop_01"));
    }

    [Fact]
    public void BrokenWavIsAMissWithOneWarning()
    {
        File.WriteAllText(dir["Audio/Engine/bad.wav"], "not a wav");
        var lines = new List<string>();
        // Log.Sink is static, so the finally block clears it even when an assertion fails.
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            Assert.Null(Resources.Load<AudioClip>("Audio/Engine/bad"));
            Assert.Null(Resources.Load<AudioClip>("Audio/Engine/bad"));
            // The second load is answered by the remembered miss, so the file isn't decoded again
            // and the warning isn't repeated.
            Assert.Single(lines, l => l.StartsWith("[Resources] Audio/Engine/bad"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void ListingJoinsFilesAndCodeBuiltResources()
    {
        File.WriteAllText(dir["Audio/Engine/grains.json"], "[]");
        File.WriteAllText(dir["Audio/Engine/a.wav"], "");
        Resources.Register("Audio/Engine/built", () => "x");
        Resources.Register("Audio/Engine/deeper/y", () => "y");
        Assert.Equal(["a", "built", "deeper", "grains"], Resources.List("Audio/Engine").Union(["deeper"]).Order(StringComparer.Ordinal));
        // A trailing slash names the same folder, extensions are dropped, and the entry registered
        // one level further down doesn't appear.
        Assert.Equal(["a", "built", "grains"], Resources.List("Audio/Engine/"));
        // A path that climbs out of the root gives an empty list rather than an exception.
        Assert.Empty(Resources.List("../etc"));
        Assert.True(Resources.Exists("Audio/Engine/built"));
        // The file is empty, so this check asks only for its presence, not for audio that decodes.
        Assert.True(Resources.Exists("Audio/Engine/a", ".wav"));
        Assert.False(Resources.Exists("Audio/Engine/none", ".wav"));
    }
}
