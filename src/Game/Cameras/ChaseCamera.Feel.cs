using Tarnhollow.Bike;

namespace Tarnhollow.Cameras;

// the bike feel shakes and pulls the camera without knowing it
public sealed partial class ChaseCamera : IFeelCamera
{
    float IFeelCamera.ContinuousShake { set => continuousShake = value; }
}
