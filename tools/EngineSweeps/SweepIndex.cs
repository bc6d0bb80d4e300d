/*
 * Rebuilds an EngineSynth from the folder the generator wrote: Load parses grains.json, AddSweeps
 * turns its entries into sweeps, and the numbered pop clips follow. A missing index throws and a
 * malformed one is reported with its path, while an entry whose clip is absent is skipped. Callers
 * therefore check Ready before relying on the result.
 */
using System.Text.Json;
using Tarnhollow.Bike;

namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>Reads the written index and clips back into a synthesiser, for renders and checks.</summary>
public static class SweepIndex
{
    public static EngineSynth Load(string resourcesDir, int outputRate)
    {
        string dir = Path.Combine(resourcesDir, Generator.Folder);
        var synth = new EngineSynth(outputRate);
        string index = Path.Combine(dir, "grains.json");
        if (!File.Exists(index)) throw new FileNotFoundException($"no {index}; run 'generate' first", index);
        using var doc = JsonDocument.Parse(File.ReadAllText(index));
        try { AddSweeps(synth, doc.RootElement, dir); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            // a hand-edited index: say which file is wrong rather than where the reader stopped
            throw new InvalidDataException($"{index}: not an index of sweeps ({e.Message})", e);
        }
        // Pops are found by name, not through the index, and the first gap ends the search: with
        // pop_01 and pop_03 on disk, one is loaded.
        for (int n = 1; n <= 63; n++)
        {
            string path = Path.Combine(dir, $"pop_{n:00}.wav");
            if (!File.Exists(path)) break;
            var (samples, rate) = Clips.ReadMono(path);
            synth.AddPop(samples, rate);
        }
        return synth;
    }

    static void AddSweeps(EngineSynth synth, JsonElement root, string dir)
    {
        foreach (var e in root.EnumerateArray())
        {
            // Folder and extension are dropped, so reads stay in dir: a/b.ogg becomes b.wav.
            string file = Path.GetFileNameWithoutExtension(e.GetProperty("file").GetString() ?? "");
            string path = Path.Combine(dir, file + ".wav");
            if (!File.Exists(path)) continue;
            var (samples, rate) = Clips.ReadMono(path);
            // A point is a two-element array; the pairs are split below into two parallel arrays
            // that keep the same order.
            var points = e.GetProperty("points").EnumerateArray().Select(p => (T: p[0].GetSingle(), R: p[1].GetSingle())).ToArray();
            synth.Add(new EngineSynth.Sweep(
                e.GetProperty("name").GetString() ?? "", e.GetProperty("kind").GetString() ?? "", samples, rate,
                points.Select(p => p.T).ToArray(), points.Select(p => p.R).ToArray(),
                e.GetProperty("marks").EnumerateArray().Select(m => m.GetSingle()).ToArray()));
        }
    }
}
