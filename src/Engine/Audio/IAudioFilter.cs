namespace Tarnhollow.Engine.Audio;

/// <summary>
/// A stage of a source's or the listener's processing chain, run on the audio thread for each
/// buffer: interleaved samples, filled by the stages before it, to read, replace or process in place.
/// Components on the same object that implement it form the chain of that object's first audio
/// source (or of its listener), in the order they were added.
/// It must not allocate, lock for long or touch the scene.
/// </summary>
public interface IAudioFilter
{
    void OnAudioFilterRead(Span<float> data, int channels);
}
