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

    /// <summary>Rebuilds the whole screen, also when it is the one already shown.</summary>
    public void Show(GameScreen screen)
    {
        current?.RemoveFromHierarchy();
        ForgetHud();
        Shown = screen;
        current = screen switch
        {
            GameScreen.Loading => BuildLoading(),
            GameScreen.Riding => BuildHud(),
            GameScreen.Paused => BuildPause(),
            GameScreen.Results or GameScreen.Finale => BuildResults(),
            // the replay draws itself; a plain empty layer leaves the view free
            GameScreen.Replay => ScreenLook.Fill(ScreenLook.Box("replay")),
            // the map and the screens still to come fall back to the mountain list of the menu
            _ => BuildMenu(),
        };
        root.Add(current);
    }

    /// <summary>One frame: realDelta is the frame's real duration, which pausing does not stop.</summary>
    public void Refresh(float realDelta)
    {
        switch (Shown)
        {
            case GameScreen.Menu or GameScreen.Map:
                if (Keyboard.Present && (Keyboard.WasPressed(Key.Return) || Keyboard.WasPressed(Key.KeypadEnter))) PlaySelected();
                break;
            case GameScreen.Loading: UpdateLoading(realDelta); break;
            case GameScreen.Riding: UpdateHud(); break;
        }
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

    static void Lift(PlayerBikeInput? input)
    {
        if (input == null) return;
        input.TouchRearBrake = 0f;
        input.steerExclude = ScreenRect.Empty;
    }
}
