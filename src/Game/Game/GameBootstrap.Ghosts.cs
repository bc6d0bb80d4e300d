using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Net;

namespace Tarnhollow.Game;

// What the ghost room and the voice chat read of the game, through their own interface.
public partial class GameBootstrap : IGhostHost
{
    static void WireGhosts()
    {
        Ghosts.Country = AdRouting.Country;
        Ghosts.CountryInList = AdRouting.InList;
    }

    GameScreen IGhostHost.Screen => Screen;
    string? IGhostHost.MountainId => CurrentMountain?.id;
    RunState IGhostHost.RunState => Run?.State ?? RunState.Ready;
    BikeController? IGhostHost.RideBike => Run?.Bike;
    bool IGhostHost.Champion => Session?.Champion ?? false;
    void IGhostHost.UseRecordAudio() => UseRecordAudio();
    void IGhostHost.UsePlaybackAudio() => UsePlaybackAudio();
    void IGhostHost.LogAudioSession(string tag) => LogAudioSession(tag);
}
