/*
 * Keeps one world's objects and takes their components through awake, enable, start, the per-phase
 * calls and destruction. Enable puts a component on the phase lists its traits name and queues its
 * Start, which runs at the head of the next fixed step, update or late update; Disable takes it
 * off those lists. Destroy only queues, and FlushDestroys carries the queue out. The awoken,
 * enableCalled, started and destroyed flags on a component record how far it has come; they are
 * tested again after callbacks, since game code may change the scene while it is being walked.
 */
namespace Tarnhollow.Engine.Core;

/// <summary>
/// The objects of one world and the per-phase lists of their components.
/// Systems (physics, renderers, UI) hang on the scene's hooks.
/// </summary>
public sealed class Scene
{
    static Scene? current;

    /// <summary>The scene new objects join; made on first use.</summary>
    public static Scene Current
    {
        get => current ??= new Scene();
        set => current = value;
    }

    readonly List<SceneObject> roots = new();
    readonly List<Component> all = new();
    readonly List<Component> pendingStart = new();
    readonly PhaseList updates = new(), lateUpdates = new(), fixedUpdates = new();
    /// <summary>
    /// The time is a due time on the Time.Now clock: a delay of 2 asked for at 10 is stored as 12.
    /// </summary>
    readonly List<(object target, double at)> delayedDestroys = new();
    /// <summary>
    /// Objects and components mixed, in the order they were asked for.
    /// </summary>
    readonly List<object> destroyQueue = new();
    internal readonly List<Routine> Routines = new();
    readonly Dictionary<Type, object> systems = new();

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>After the FixedUpdates of a step: the physics step and its contact callbacks.</summary>
    public event Action<float>? PhysicsStep;
    /// <summary>Before and after a frame's run of fixed steps (physics puts drawn poses back and interpolates them).</summary>
    internal event Action? FixedStepsBegin, FixedStepsEnd;
    internal void RaiseFixedStepsBegin() { try { FixedStepsBegin?.Invoke(); } catch (Exception e) { Log.Exception("Physics", e); } }
    internal void RaiseFixedStepsEnd() { try { FixedStepsEnd?.Invoke(); } catch (Exception e) { Log.Exception("Physics", e); } }

    /// <summary>After LateUpdate and destroys: UI layout, scheduler, paint.</summary>
    public event Action? UiPhase;
    /// <summary>Render the cameras.</summary>
    public event Action? RenderPhase;
    /// <summary>Hand the frame's values to the audio thread.</summary>
    public event Action? AudioPhase;

    /// <summary>One shared service per type for this scene (the physics world, the renderer's lists).</summary>
    public T GetSystem<T>(Func<Scene, T> create) where T : class
    {
        // The key is the T asked for, not the type of the object made, so a base type and its
        // subclass get separate entries. create runs only while the key has no entry.
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        systems[typeof(T)] = made;
        return made;
    }

    public T? TryGetSystem<T>() where T : class => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    // ---- component life cycle ----

    internal void OnComponentAdded(Component c)
    {
        all.Add(c);
        // On an inactive object nothing is called yet; Awake comes when OnOwnerActiveChanged
        // reports the object active.
        if (c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so a change to the component made inside Awake cannot run Awake
            // a second time.
            c.awoken = true;
            Call(c, static x => x.CallAwake());
            // Awake may have destroyed the component or switched its object off; enabling it then
            // would register something that must not run.
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        // enableCalled can already be true here if Awake itself led to RefreshEnabled.
        if (c.Enabled && !c.enableCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.enableCalled = true;
        // Registered before OnEnable runs, so a component that disables itself there is taken off
        // the lists again by Disable.
        Register(c);
        Call(c, static x => x.CallOnEnable());
        if (!c.started) pendingStart.Add(c);
    }

    void Disable(Component c)
    {
        c.enableCalled = false;
        Unregister(c);
        Call(c, static x => x.CallOnDisable());
    }

    /// <summary>
    /// Brings a component in line with its Enabled flag. On an inactive object it does nothing,
    /// because Awaken reads the flag when the object becomes active.
    /// </summary>
    internal void RefreshEnabled(Component c)
    {
        if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.awoken) { Awaken(c); return; }
        if (c.Enabled && !c.enableCalled) Enable(c);
        else if (!c.Enabled && c.enableCalled) Disable(c);
    }

    internal void OnOwnerActiveChanged(Component c, bool active)
    {
        if (c.destroyed) return;
        if (active) Awaken(c);
        else
        {
            // Deactivating the object ends its routines for good, and activating it again does not
            // resume them. RefreshEnabled has no such step when only the component is disabled.
            c.StopAllRoutines();
            if (c.enableCalled) Disable(c);
        }
    }

    void Register(Component c)
    {
        if (c.traits.Update) updates.Add(c);
        if (c.traits.LateUpdate) lateUpdates.Add(c);
        if (c.traits.FixedUpdate) fixedUpdates.Add(c);
    }

    void Unregister(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
    }

    /// <summary>Calls into game code; an exception is logged and the loop goes on.</summary>
    internal static void Call(Component c, Action<Component> f)
    {
        try { f(c); }
        catch (Exception e) { Log.Exception(c.GetType().Name, e); }
    }

    // ---- destroy ----

    public void Destroy(SceneObject o, float delay = 0f)
    {
        if (o.destroyed || o.destroyQueued) return;
        // A delayed request does not set destroyQueued, so the object can still be destroyed
        // earlier; the late request then finds it destroyed and returns.
        if (delay > 0f) { delayedDestroys.Add((o, Time.Now + delay)); return; }
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    public void Destroy(Component c, float delay = 0f)
    {
        if (c.destroyed) return;
        if (delay > 0f) { delayedDestroys.Add((c, Time.Now + delay)); return; }
        if (!destroyQueue.Contains(c)) destroyQueue.Add(c);
    }

    /// <summary>Destroys now, not at the end of the frame (tear-down of whole scenes and tests).</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (!o.destroyed) DestroyObjectNow(o);
    }

    /// <summary>Destroys one component now (a builder taking apart what it made this frame).</summary>
    public void DestroyImmediate(Component c)
    {
        if (!c.destroyed) DestroyComponentNow(c);
    }

    internal void FlushDestroys()
    {
        // Walked backwards because RemoveAt shifts the later entries. Due targets go through
        // Destroy with no delay, so they join the batch taken below and die in this same flush.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at > Time.Now + 1e-9) continue;
            var t = delayedDestroys[i].target;
            delayedDestroys.RemoveAt(i);
            if (t is SceneObject so) Destroy(so); else if (t is Component c) Destroy(c);
        }
        if (destroyQueue.Count == 0) return;
        // Works on a copy: what OnDisable or OnDestroy asks to destroy lands in the emptied queue
        // and waits for the next flush.
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var t in batch)
        {
            // Tested again because an earlier entry may have taken this one with it, as a parent
            // does its children.
            if (t is SceneObject so) { if (!so.destroyed) DestroyObjectNow(so); }
            else if (t is Component c && !c.destroyed) DestroyComponentNow(c);
        }
    }

    void DestroyComponentNow(Component c)
    {
        c.StopAllRoutines();
        if (c.enableCalled) Disable(c);
        // A component that never awoke, such as one on an object that was never active, gets no
        // OnDestroy.
        if (c.awoken) Call(c, static x => x.CallOnDestroy());
        c.destroyed = true;
        c.StopAllRoutines(); // any that OnDisable or OnDestroy started
        all.Remove(c);
        pendingStart.Remove(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    void DestroyObjectNow(SceneObject o)
    {
        // Children go first, then the object's own components, and only then is it unlinked. Both
        // lists are copied because each destruction removes an entry from them.
        foreach (var child in o.Transform.Children.ToArray()) DestroyObjectNow(child.SceneObject);
        foreach (var c in o.Components.ToArray()) if (!c.destroyed) DestroyComponentNow(c);
        o.destroyed = true;
        if (o.Transform.Parent != null) o.Transform.Parent.RemoveChildInternal(o.Transform);
        else roots.Remove(o);
    }

    /// <summary>Destroys every object now.</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) DestroyObjectNow(r);
        // Emptied last, so requests made by callbacks during the tear-down are dropped too.
        delayedDestroys.Clear();
        destroyQueue.Clear();
    }

    // ---- look-ups ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Searched in the order components were added, so the oldest match wins. T may be an
        // interface.
        foreach (var c in all)
            if (c is T t && !c.destroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.destroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    public SceneObject? Find(string name)
    {
        // Looks at root objects only, not their children, and returns the first with exactly this
        // name, active or not.
        foreach (var r in roots) if (r.Name == name) return r;
        return null;
    }

    // ---- the frame phases, run by FrameLoop ----

    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // A component enabled by one of these Starts joins the emptied list and starts at the next
        // RunStarts.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            // A component disabled and enabled again before its Start is queued twice; the started
            // flag drops the second entry.
            if (c.destroyed || c.started) continue;
            // Dropped without being queued again: Enable queues it anew when it is next enabled.
            if (!c.IsActiveAndEnabled) { continue; }
            c.started = true;
            Call(c, static x => x.CallStart());
        }
    }

    internal void RunFixedStep(float dt)
    {
        // Before InFixedStep is set, so Start methods do not see the flag; neither do the physics
        // handlers or routines further down, as it is cleared once the FixedUpdates are over.
        RunStarts();
        Time.InFixedStep = true;
        long t = FrameCounters.Start();
        try
        {
            fixedUpdates.Run(static c => c.CallFixedUpdate());
        }
        finally { Time.InFixedStep = false; }
        FrameCounters.Stop(FrameCounters.FixedUpdateCounter, t);
        t = FrameCounters.Start();
        try { PhysicsStep?.Invoke(dt); }
        catch (Exception e) { Log.Exception("Physics", e); }
        FrameCounters.Stop(FrameCounters.PhysicsSimulateCounter, t);
        RunRoutines(RoutineWake.FixedStep);
    }

    internal void RunUpdate()
    {
        RunStarts();
        updates.Run(static c => c.CallUpdate());
    }

    internal void RunLateUpdate()
    {
        // objects made during Update or a routine start before their first LateUpdate
        RunStarts();
        lateUpdates.Run(static c => c.CallLateUpdate());
    }

    internal void RunRoutines(RoutineWake wake)
    {
        if (Routines.Count == 0) return;
        // Count is read on each turn, so a routine appended during the pass is reached in it.
        // Finished ones are removed only after the loop, which keeps the indices valid.
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsRunning) continue;
            if (wake == RoutineWake.FixedStep && !r.WantsFixedWake) continue;
            r.Step(wake);
        }
        Routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void RaiseUi() => Raise(UiPhase, "Ui");
    internal void RaiseRender() => Raise(RenderPhase, "Render");
    internal void RaiseAudio() => Raise(AudioPhase, "Audio");

    static void Raise(Action? a, string tag)
    {
        if (a == null) return;
        // walked in place: GetInvocationList would make an array every frame
        foreach (Action h in Delegate.EnumerateInvocationList(a))
        {
            // Each handler has its own try, so one that throws does not keep the later ones from
            // running.
            try { h(); }
            catch (Exception e) { Log.Exception(tag, e); }
        }
    }

    /// <summary>Components of one phase, kept sorted by execution order, safe against changes while running.</summary>
    sealed class PhaseList
    {
        readonly List<Component> items = new();
        Component[] snapshot = Array.Empty<Component>();
        bool dirty;

        public void Add(Component c)
        {
            int order = c.ExecutionOrder;
            // Searches from the end and stops at an equal order, so equals keep the order they
            // were added in: adding 0 to orders 0, 0, 5 inserts at index 2. The order is read only
            // here, so a later change does not move the component.
            int i = items.Count;
            while (i > 0 && items[i - 1].ExecutionOrder > order) i--;
            items.Insert(i, c);
            dirty = true;
        }

        public void Remove(Component c) { if (items.Remove(c)) dirty = true; }

        public void Run(Action<Component> f)
        {
            // The copy is rebuilt only after a change, so a steady scene allocates nothing here.
            // Components added during a run wait for the next one.
            if (dirty) { snapshot = items.ToArray(); dirty = false; }
            var arr = snapshot;
            for (int i = 0; i < arr.Length; i++)
            {
                var c = arr[i];
                // The copy may still hold components that an earlier call in this run disabled or
                // destroyed.
                if (!c.enableCalled || c.destroyed) continue;
                try { f(c); }
                catch (Exception e) { Log.Exception(c.GetType().Name, e); }
            }
        }
    }
}
