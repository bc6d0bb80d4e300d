namespace Tarnhollow.Level;

// What the ride flow asks of the track besides the build: the memory of earlier runs, the finale
// arch and the record flags. They draw nothing yet; the flags and the festive flag are kept.
public partial class MountainTrack
{
    readonly List<(int Rank, float Meters, float Side, string Nick)> recordFlags = new();

    /// <summary>The last campaign mountain carries the finale arch.</summary>
    public bool Festive { get; private set; }

    public IReadOnlyList<(int Rank, float Meters, float Side, string Nick)> RecordFlags => recordFlags;

    public void BuildMemory(IMountainMemory? record) => Festive = false;

    public void BuildFinale() => Festive = true;

    public void BuildRecordFlags(IEnumerable<(int Rank, float Meters, float Side, string Nick)> flags)
    {
        recordFlags.Clear();
        recordFlags.AddRange(flags);
    }
}

/// <summary>What the track may read of the earlier runs on its mountain: the save's record of it
/// answers, so the track needs nothing of the progression above it.</summary>
public interface IMountainMemory
{
    /// <summary>The traces of earlier runs, each pairs of (distance along the centre line, lateral offset).</summary>
    IEnumerable<float[]> Traces { get; }
}
