using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// What the online services on the root's object read of it.
public partial class GameBootstrap : IOnlineGame
{
    GameSession? IOnlineGame.OnlineSession => Session;
}
