using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>
/// The UI of a scene as a component: its root element is the root of the scene's panel, which fills the
/// window. Every document of a scene shares that one panel.
/// </summary>
public sealed class UiDocument : Component
{
    public UiLayer Layer => UiLayer.Of(SceneObject.Scene);
    public Panel Panel => Layer.Panel;
    public VisualElement RootVisualElement => Panel.Root;
}
