using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>WAV files through the engine's clip code: 16-bit PCM out, the first channel in.</summary>
public static class Clips
{
    public static void Write(string path, float[] interleaved, int channels, int rate) =>
        File.WriteAllBytes(path, Wav.Encode(AudioClip.FromSamples(Path.GetFileNameWithoutExtension(path), interleaved, channels, rate)));

    public static (float[] Samples, int Rate) ReadMono(string path)
    {
        var clip = Wav.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
        return (clip.FirstChannel(), clip.Frequency);
    }
}
