/*
 * Gives behaviours their base class: the link to the owning object, the enabled state, the
 * callbacks and the routines they start. A component is constructed first and tied to its object
 * later by Attach; until then members that go through SceneObject throw. Engine code runs the
 * protected callbacks through the internal Call methods. ComponentTraits works out by reflection
 * which of the per-frame, fixed-step and collision callbacks a type overrides, and each instance
 * holds the result shared by its type.
 */
using System.Collections;
using System.Numerics;

namespace Tarnhollow.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override only the callbacks you need: the loop
/// calls a callback only on types that override it.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    /// <summary>
    /// Internal because the lifecycle is driven from outside this class, which itself reads only
    /// destroyed, to refuse new routines and to report the component as inactive.
    /// </summary>
    internal bool awoken, started, enableCalled, destroyed;
    internal List<Routine>? routines;
    internal readonly ComponentTraits traits;

    /// <summary>
    /// GetType gives the most derived type even in this base constructor, so the traits are those
    /// of the concrete component.
    /// </summary>
    protected Component() => traits = ComponentTraits.Of(GetType());

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed => destroyed;
    /// <summary>Whether it was added to an object (components can be made and configured before that).</summary>
    public bool IsAttached => owner != null;

    /// <summary>Order among Update, LateUpdate and FixedUpdate; lower runs first.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the same value again must not trigger a refresh. Before Attach there is no
            // scene to tell, so the value is just stored.
            if (enabled == value) return;
            enabled = value;
            owner?.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !destroyed;

    internal void Attach(SceneObject o) => owner = o;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// These wrappers let the rest of the assembly reach the protected callbacks; the calls stay
    /// virtual, so the override runs.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        // Only the object's active state is checked here, not Enabled: a disabled component on an
        // active object can still start a routine.
        if (owner == null || destroyed || !owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine started on an inactive or destroyed component {GetType().Name}.");
        // The routine is entered in both lists before its first step, so code run by that step
        // already finds it registered and StopAllRoutines can reach it. The component's list is
        // created at the first routine.
        var r = new Routine(this, body);
        (routines ??= new()).Add(r);
        owner.Scene.Routines.Add(r);
        r.Step(RoutineWake.Frame);
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        // Walking backwards keeps the index valid even if stopping a routine takes it out of this
        // list.
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    public static void Destroy(SceneObject? obj, float delaySeconds = 0f) => obj?.Scene.Destroy(obj, delaySeconds);
    public static void Destroy(Component? c, float delaySeconds = 0f)
    {
        // A component that was never attached has no scene to destroy it, so the call does
        // nothing.
        if (c?.owner != null) c.owner.Scene.Destroy(c, delaySeconds);
    }
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    static readonly Dictionary<Type, ComponentTraits> cache = new();
    /// <summary>
    /// One flag covers the three collision callbacks: a type overriding just OnCollisionExit sets
    /// it, and calls to the other two land in the empty base bodies.
    /// </summary>
    public bool Update, LateUpdate, FixedUpdate, Collision;

    public static ComponentTraits Of(Type t)
    {
        // The lock covers lookup and insertion, since components may be constructed on several
        // threads and Dictionary does not allow concurrent writes. It also means the reflection
        // runs once per type.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var tr)) return tr;
            tr = new ComponentTraits
            {
                Update = Overrides(t, "Update", Type.EmptyTypes),
                LateUpdate = Overrides(t, "LateUpdate", Type.EmptyTypes),
                FixedUpdate = Overrides(t, "FixedUpdate", Type.EmptyTypes),
                Collision = Overrides(t, "OnCollisionEnter", collisionArgs) || Overrides(t, "OnCollisionStay", collisionArgs)
                    || Overrides(t, "OnCollisionExit", collisionArgs),
            };
            cache[t] = tr;
            return tr;
        }
    }

    static readonly Type[] collisionArgs = [typeof(Collision)];

    // by signature: a helper of the same name (an Update(int) of its own) is no override
    static bool Overrides(Type t, string name, Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            null, args, null);
        // The lookup includes inherited methods, so an override in an intermediate base class
        // counts: if B derives from A and A overrides Update, the declaring type is A and B gets
        // the flag. Component itself as declaring type means nobody overrode it.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
