using Tarnhollow.Bike;

namespace Tarnhollow.Level;

// the telemetry recorder sits below the level and asks the track through this
public sealed partial class MountainTrack : ITelemetryRoute { }
