/*
 * Puts a head-less game together for benches that draw its screens. The constructor makes scene,
 * host, game, UI layer and painter in that order, since each needs one made before it, and Dispose
 * takes down painter, host and scene in reverse.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

/// <summary>The head-less game with its screens and a painter for their panel, for the screen benches.</summary>
sealed class BenchGame : IDisposable
{
    public readonly Scene Scene = new();
    public readonly HeadlessHost Host;
    public readonly GameBootstrap Game;
    public readonly UiLayer Layer;
    public readonly PanelPainter Painter;
    public GameUI Ui => (GameUI)Game.Ui!;

    public BenchGame(string tag, bool autoRide)
    {
        // Set before the game is built, so that the build already sees the fresh temporary folder.
        DataFolder.Root = Directory.CreateTempSubdirectory(tag).FullName;
        Log.Quiet = true;
        Scene.Current = Scene;
        Host = new HeadlessHost(Scene);
        Game = GameScene.Build(Scene, Host.Width, Host.Height, autoRide);
        Layer = UiLayer.Of(Scene);
        Painter = new PanelPainter(Layer.Panel);
    }

    public void Dispose()
    {
        Painter.Dispose();
        Host.Dispose();
        Scene.Clear();
    }
}
