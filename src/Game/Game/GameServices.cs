using System.Collections;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Bike;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// The services the game root adds at start-up. Each one stays quiet here until its own
// feature is written; the root and the screens can already call every entry point.

/// <summary>A component that knows the game root.</summary>
public abstract class GameService : Component
{
    public GameBootstrap? game;
}

