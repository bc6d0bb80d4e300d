using Tarnhollow.Engine.Core;

namespace Tarnhollow.Net;

/// <summary>The ghost-room service of the scene. Riding with other players' ghosts comes later.</summary>
public partial class Ghosts : Component
{
    protected override void Awake() => ApplyEnvironment();
}
