using Tarnhollow.Engine.Core;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>The screens of the game; the root adds it at start-up and it follows ScreenChanged.</summary>
public class GameUI : Component
{
    public GameBootstrap? game;
}
