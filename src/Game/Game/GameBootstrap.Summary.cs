using Tarnhollow.Common;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

public partial class GameBootstrap
{
    /// <summary>Shows the results of a summary made outside a ride: a prepared screen, a replayed result.</summary>
    public void ShowSummary(RunSummary summary, MountainDefinition? mountain)
    {
        LastSummary = summary;
        CurrentMountain = mountain;
        SetScreen(GameScreen.Results);
    }
}
