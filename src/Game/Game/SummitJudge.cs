using Tarnhollow.Bike;
using Tarnhollow.Level;

namespace Tarnhollow.Game;

public enum SummitResult { None = 0, Finished = 1, Overshoot = 2 }

/// <summary>Decides, frame by frame while riding, whether a bike has reached the summit or flown past the plateau.</summary>
public sealed class SummitJudge
{
    // both wheels down over the line finish there, before a held throttle can carry the bike on
    // up the summit dome
    public float finishAfterCrest = 0f;
    public float settleTime = 2.5f;
    public float groundedTimer;
    public readonly MountainTrack track;
    public readonly BikeController bike;

    public SummitJudge(MountainTrack track, BikeController bike)
    {
        this.track = track;
        this.bike = bike;
    }

    /// <param name="dt">The frame's scaled duration.</param>
    public SummitResult Update(float dt)
    {
        float a = track.DistanceAt(bike.Transform.Position) - track.FinishDistance;
        if (a < 0f) return SummitResult.None;
        if (a >= track.PlateauEnd - track.FinishDistance - 1.5f) return SummitResult.Overshoot;
        bool front = bike.Front.Grounded, rear = bike.Rear.Grounded;
        if (!front && !rear) return SummitResult.None;
        if (front && rear && a >= finishAfterCrest) return SummitResult.Finished;
        // one wheel down past the crest: the time adds up and is never reset
        groundedTimer += dt;
        return groundedTimer > settleTime ? SummitResult.Finished : SummitResult.None;
    }
}
