using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Net;

/// <summary>What the online services read of the game root on their object: the screen and the player's session.</summary>
public interface IOnlineGame
{
    GameScreen Screen { get; }
    /// <summary>Null until the player's progress is loaded.</summary>
    GameSession? OnlineSession { get; }
}
