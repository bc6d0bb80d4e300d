namespace Tarnhollow.Engine.Core;

/// <summary>
/// A model that can be placed many times: the engine cannot clone objects, so every Instantiate
/// runs the builder for a new object tree; the builder shares its meshes and materials.
/// </summary>
public sealed class ObjectTemplate
{
    readonly Func<SceneObject> build;

    public string Name { get; }

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>A new tree at the origin, then under the parent when given (keeping its world pose).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = build();
        if (parent != null) o.Transform.SetParent(parent, true);
        return o;
    }
}
