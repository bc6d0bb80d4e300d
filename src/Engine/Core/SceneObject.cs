/*
 * Joins a Transform, a list of components and an own active flag into one scene node. The
 * effective active state is worked out from the flags up the parent chain. SetActive and
 * Transform.SetParent read that state before their change and pass it to
 * OnHierarchyActiveMaybeChanged, which starts PropagateActive only on a real flip. That walk tells
 * the Scene about the components, raises ActiveChanged, then descends into the children.
 */
namespace Tarnhollow.Engine.Core;

/// <summary>A named node of the scene: a transform, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;
    internal bool destroyed, destroyQueued;

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public string? Tag { get; set; }
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Raised after the object's active-in-hierarchy state flips (physics and renderers listen).</summary>
    public event Action<SceneObject, bool>? ActiveChanged;

    /// <summary>
    /// The parent's scene wins over the scene argument, and Scene.Current is the last resort. Scene
    /// and Transform must be set before SetParent runs, because it reads both through this object.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null, Scene? scene = null)
    {
        Name = name;
        Scene = parent?.Scene ?? scene ?? Scene.Current;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
        else Scene.AddRoot(this);
    }

    /// <summary>0–31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer is 0–31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks to the root on each read, so one switched-off ancestor is enough for false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent both states are false, so
        // switching the child's own flag notifies nobody.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    /// <summary>
    /// Both loops run over snapshots, since a callback may add or remove components or children and
    /// a live list would then throw while enumerated.
    /// </summary>
    void PropagateActive(bool now)
    {
        // a callback may flip the state back (SetActive in Awake or OnDisable); that flip has
        // already brought every component and child to the newer state, so stop here
        foreach (var c in components.ToArray())
        {
            if (ActiveInHierarchy != now) return;
            Scene.OnOwnerActiveChanged(c, now);
        }
        if (ActiveInHierarchy != now) return;
        ActiveChanged?.Invoke(this, now);
        // a child switched off by its own flag was inactive before and stays so
        foreach (var child in Transform.Children.ToArray())
        {
            if (ActiveInHierarchy != now) return;
            if (child.SceneObject.activeSelf) child.SceneObject.PropagateActive(now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The component is attached and listed before the scene hears of it, so code run from
    /// OnComponentAdded can already find it with GetComponent.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{Name}'.");
        c.Attach(this);
        components.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, and a destroyed
    /// component still in the list is skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, so a reused list keeps its earlier entries.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>
    /// The search starts at this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in turn.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.Children)
        {
            // A child switched off by its own flag hides its whole subtree, even descendants whose
            // own flags are on.
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf) continue;
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public override string ToString() => Name;
}
