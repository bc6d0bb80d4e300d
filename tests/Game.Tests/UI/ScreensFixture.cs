using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The screens on a 1280 × 720 panel over a fake game root and a made-up campaign (three mountains unless asked).</summary>
public abstract class ScreensFixture : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("th-screens-").FullName;
    protected readonly GameSession session;
    protected readonly PlayerBikeInput input;
    protected readonly FakeHost host;
    protected readonly Panel panel = new(1280, 720);
    protected readonly GameScreens screens;
    double now;

    protected ScreensFixture(int hills = 3)
    {
        Time.Reset();
        Scene.Current = new Scene();
        Keyboard.Reset();
        Loc.ResetForTests();
        var campaign = Enumerable.Range(1, hills).Select(i => $"m{i:00}").Select(id =>
        {
            var m = new MountainDefinition { id = id, name = "Hill " + id };
            m.sections.Add(new MountainSection { length = 40, angle = 20 });
            return m;
        });
        session = new GameSession(campaign, Path.Combine(dir, "save.json"), Path.Combine(dir, "mountains"), "");
        input = new SceneObject("input").AddComponent<PlayerBikeInput>();
        host = new FakeHost(session, input);
        screens = new GameScreens(host, panel.Root);
        host.ScreenChanged += screens.Show;
    }

    public virtual void Dispose()
    {
        Keyboard.Reset();
        Loc.ResetForTests();
        Directory.Delete(dir, true);
    }

    /// <summary>Switches the fake root's screen and lays the new one out.</summary>
    protected void Go(GameScreen screen)
    {
        host.SetScreen(screen);
        Frame();
    }

    /// <summary>One frame: the screens' refresh, then layout.</summary>
    protected void Frame(float dt = 1f / 60f)
    {
        screens.Refresh(dt);
        now += dt;
        panel.Update(now);
    }

    protected T Find<T>(string name) where T : VisualElement =>
        panel.Root.Q<T>(name) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} named {name}");

    protected IEnumerable<VisualElement> All(string name) => panel.Root.Descendants().Where(e => e.Name == name);

    protected static Vector2 Centre(VisualElement e)
    {
        var b = e.WorldBound;
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }

    protected void Click(VisualElement e) => Click(Centre(e));

    protected void Click(Vector2 at)
    {
        panel.PointerDown(0, at);
        panel.PointerUp(0, at);
        Frame();
    }

    /// <summary>Every text on the panel, in tree order.</summary>
    protected IEnumerable<string> Texts() =>
        panel.Root.Descendants().OfType<TextElement>().Where(t => t.IsDisplayed).Select(t => t.Text).Where(t => t.Length > 0);
}
