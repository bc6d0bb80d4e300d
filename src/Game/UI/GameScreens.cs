using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// Builds each screen into a root element, throwing the old tree away at every switch, and keeps the
/// shown one up to date once a frame. Needs only the root element and the game as <see cref="IScreenHost"/>.
/// </summary>
public sealed partial class GameScreens
{
    readonly IScreenHost game;
    readonly VisualElement root;
    VisualElement? current;

    public GameScreens(IScreenHost game, VisualElement root)
    {
        this.game = game;
        this.root = root;
        root.Style.FlexGrow = 1;
    }

    /// <summary>The screen last built; null before the first.</summary>
    public GameScreen? Shown { get; private set; }
    public VisualElement? Current => current;

    /// <summary>Builds the menu or the results (the screens not yet made by the real host); any other screen falls back to the menu.</summary>
    public VisualElement Build(GameScreen screen)
    {
        Shown = screen;
        return screen is GameScreen.Results or GameScreen.Finale ? BuildResults() : BuildMenu();
    }

    /// <summary>Rebuilds the whole screen into the root, also when it is the one already shown.</summary>
    public void Show(GameScreen screen)
    {
        current?.RemoveFromHierarchy();
        current = Build(screen);
        root.Add(current);
    }

    /// <summary>One frame: Enter on the menu starts the selected mountain.</summary>
    public void Refresh(float realDelta)
    {
        if (Shown is GameScreen.Menu or GameScreen.Map
            && Keyboard.Present && (Keyboard.WasPressed(Key.Return) || Keyboard.WasPressed(Key.KeypadEnter))) PlaySelected();
    }

    /// <summary>Is the point (panel units) over an element that takes pointer input?</summary>
    public bool IsOverUi(Vector2 panelPoint) => root.Panel?.IsOverPointerTarget(panelPoint) == true;

    /// <summary>
    /// The same question for the ride's touches: a point in window pixels with y from the bottom, in a
    /// window of the given size.
    /// </summary>
    public bool IsOverUi(Vector2 pixels, float screenWidth, float screenHeight)
    {
        var panel = root.Panel;
        if (panel == null || screenWidth <= 0 || screenHeight <= 0) return false;
        var p = new Vector2(pixels.X / screenWidth * panel.Width, (1f - pixels.Y / screenHeight) * panel.Height);
        return panel.IsOverPointerTarget(p);
    }
}
