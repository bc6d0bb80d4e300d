using System.Numerics;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The real root in Russian, with the finders and the click the screen tests share.</summary>
public class ScreenRoot : IDisposable
{
    public readonly GameRootFixture F = new();
    public GameUI Ui => GameUITests.UiOf(F);
    public GameSession S => F.Game.Session;
    public Panel Panel => UiLayer.Of(F.Scene).Panel;

    public ScreenRoot(Action<SaveData>? save = null)
    {
        F.Frames(2);
        S.Data.settings.language = "ru";
        save?.Invoke(S.Data);
        F.Game.ApplySettings();
    }

    public VisualElement Named(string name) => Panel.Root.Descendants().First(e => e.Name == name);
    public IEnumerable<VisualElement> All(string name) => Panel.Root.Descendants().Where(e => e.Name == name);

    public void Click(VisualElement e)
    {
        var b = e.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        Panel.PointerDown(0, at);
        Panel.PointerUp(0, at);
        F.Frames(1);
    }

    public virtual void Dispose() => F.Dispose();
}
