/*
 * Pins down the order and timing of component callbacks, mostly by having a Recorder write each
 * call into a list that the test compares. Adding a component to an active object runs Awake and
 * OnEnable at once, while Start and the per-frame callbacks come from the loop through Frames.
 * Small helper components change the scene from inside a callback: they destroy, spawn, switch
 * objects off or on, or throw. The remaining tests cover execution order and component look-ups
 * through the hierarchy.
 */
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

public class LifeCycleTests : CoreFixture
{
    sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void Update() => calls.Add("Update");
        protected override void LateUpdate() => calls.Add("LateUpdate");
        protected override void FixedUpdate() => calls.Add("FixedUpdate");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void AwakeEnableAndStartComeBeforeTheFirstUpdate()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        Frames(1);
        // FixedUpdate appears twice because a 1/60 s frame holds two steps of 1/120 s, and both
        // run before Update.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, r.calls);
    }

    [Fact]
    public void AwakeWaitsWhileTheObjectIsInactive()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // The child is active itself; only its parent is off, and that alone must hold back Awake.
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(r.calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        Frames(1);
        Assert.Contains("Start", r.calls);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        var killer = new SceneObject("k").AddComponent<Killer>();
        killer.target = o;
        Frames(1);
        // the killer runs in Update; the victim still gets its LateUpdate this frame
        Assert.True(o.IsDestroyed);
        int late = r.calls.LastIndexOf("LateUpdate");
        // LastIndexOf gives -1 when nothing is found, which would pass the less-than check by
        // itself, hence the test for late >= 0.
        Assert.True(late >= 0 && late < r.calls.IndexOf("OnDisable"));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.calls.Skip(r.calls.Count - 2));
        // The search includes inactive objects, so a null here means the component has left the
        // scene and is not merely switched off.
        Assert.Null(scene.FindObjectOfType<Recorder>(true));
    }

    sealed class Killer : Component
    {
        public SceneObject? target;
        public override int ExecutionOrder => -10;
        /// <summary>
        /// Clearing the target makes this a single shot; later updates find null and do nothing.
        /// </summary>
        protected override void Update() { if (target != null) { Destroy(target); target = null; } }
    }

    sealed class Spawner : Component
    {
        public Recorder? made;
        /// <summary>
        /// The ??= spawns one object in the first Update and keeps it in later frames.
        /// </summary>
        protected override void Update() => made ??= new SceneObject("made").AddComponent<Recorder>();
    }

    [Fact]
    public void AnObjectMadeInUpdateStartsBeforeItsFirstLateUpdate()
    {
        var s = new SceneObject("s").AddComponent<Spawner>();
        Frames(1);
        // The object appears after the frame's fixed steps and during its Update pass, so neither
        // of those callbacks is in the list, yet Start still comes before LateUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "LateUpdate" }, s.made!.calls);
    }

    sealed class SwitchOffInAwake : Component
    {
        protected override void Awake() => SceneObject.SetActive(false);
    }

    [Fact]
    public void SwitchingTheObjectOffInAwakeLeavesTheRestAsleep()
    {
        var o = new SceneObject("o");
        // With the object off, adding components runs no Awake. All of them then wake in the
        // single SetActive(true) below, where the first one switches the object off before its
        // sibling and child have had their turn.
        o.SetActive(false);
        o.AddComponent<SwitchOffInAwake>();
        var sibling = o.AddComponent<Recorder>();
        var child = new SceneObject("child", o).AddComponent<Recorder>();
        o.SetActive(true);
        Frames(1);
        Assert.False(o.ActiveSelf);
        Assert.Empty(sibling.calls);
        Assert.Empty(child.calls);
    }

    sealed class SwitchOnInOnDisable : Component
    {
        /// <summary>
        /// Lets a test choose which OnDisable switches the object back on; others pass without
        /// effect.
        /// </summary>
        public bool armed;
        protected override void OnDisable()
        {
            if (!armed) return;
            // Disarmed before the call, so that another OnDisable set off by SetActive can't start
            // the cycle again.
            armed = false;
            SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void SwitchingTheObjectBackOnInOnDisableLeavesEverythingRunning()
    {
        var o = new SceneObject("o");
        var switcher = o.AddComponent<SwitchOnInOnDisable>();
        var sibling = o.AddComponent<Recorder>();
        var child = new SceneObject("child", o).AddComponent<Recorder>();
        Frames(1);
        // Drops the start-up calls, so the lists show only what the switch off and the frame after
        // it cause.
        sibling.calls.Clear();
        child.calls.Clear();
        switcher.armed = true;
        o.SetActive(false);
        Frames(1);
        Assert.True(o.ActiveInHierarchy);
        // No OnDisable or OnEnable shows up: the sibling and child never notice that the object
        // was switched off and on again within one call.
        Assert.Equal(new[] { "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, sibling.calls);
        Assert.Equal(new[] { "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, child.calls);
    }

    sealed class WithHelperNamedUpdate : Component
    {
        public int frames, helper;
        protected override void Update() => frames++;
        /// <summary>
        /// Shares its name with the callback but takes a parameter. The loop must go on calling the
        /// parameterless override, so two frames give frames = 2 while helper keeps the 3 from the
        /// direct call.
        /// </summary>
        public void Update(int by) => helper += by;
    }

    [Fact]
    public void AComponentMayHaveHelpersNamedLikeItsCallbacks()
    {
        var c = new SceneObject("o").AddComponent<WithHelperNamedUpdate>();
        c.Update(3);
        Frames(2);
        Assert.Equal(2, c.frames);
        Assert.Equal(3, c.helper);
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var o = new SceneObject("a");
        scene.Destroy(o, 0.5f);
        // At 60 frames a second, 29 frames are about 0.483 s and 31 about 0.517 s. Checking on
        // both sides of frame 30 keeps rounding in the summed time from deciding the result.
        Frames(29);
        Assert.False(o.IsDestroyed);
        Frames(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void DeactivatingDisablesAndReactivatingEnablesWithoutAnotherAwakeOrStart()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Frames(1);
        r.calls.Clear();
        o.SetActive(false);
        Frames(1);
        o.SetActive(true);
        Frames(1);
        // OnDisable and OnEnable come straight from the SetActive calls, and the frame run in
        // between adds nothing because the object was off.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, r.calls);
    }

    sealed class Thrower : Component
    {
        public int updates;
        /// <summary>
        /// Counts before throwing, so the test can see that a component that failed is still
        /// updated in the next frame.
        /// </summary>
        protected override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AnExceptionInAComponentIsLoggedAndTheLoopGoesOn()
    {
        var lines = new List<string>();
        // The sink and the quiet flag are static, so the finally block has to restore them even
        // when an assertion fails.
        Log.Sink = (_, m) => lines.Add(m);
        Log.Quiet = true;
        try
        {
            var t = new SceneObject("t").AddComponent<Thrower>();
            var r = new SceneObject("r").AddComponent<Recorder>();
            Frames(3);
            Assert.Equal(3, t.updates);
            Assert.Equal(3, r.calls.Count(c => c == "Update"));
            Assert.Contains(lines, l => l.StartsWith("[Thrower] InvalidOperationException: boom"));
        }
        finally { Log.Sink = null; Log.Quiet = false; }
    }

    sealed class Ordered : Component
    {
        /// <summary>
        /// Shared by all instances to record their order relative to each other; being static, it
        /// must be cleared before use.
        /// </summary>
        public static readonly List<int> seen = new();
        public int order;
        public override int ExecutionOrder => order;
        protected override void LateUpdate() => seen.Add(order);
    }

    [Fact]
    public void LateUpdateRunsByExecutionOrder()
    {
        Ordered.seen.Clear();
        foreach (int o in new[] { 5, -3, 0, 100, -50 })
        {
            // Built by hand instead of through AddComponent<T>(), so that the order is set before
            // the object receives the component.
            var c = new Ordered { order = o };
            new SceneObject("o" + o).AddComponent(c);
        }
        Frames(1);
        Assert.Equal(new[] { -50, -3, 0, 5, 100 }, Ordered.seen);
    }

    [Fact]
    public void LookUpsFollowTheHierarchy()
    {
        var root = new SceneObject("root");
        var r = root.AddComponent<Recorder>();
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var k = leaf.AddComponent<Killer>();
        Assert.Same(r, leaf.GetComponentInParent<Recorder>());
        Assert.Same(k, root.GetComponentInChildren<Killer>());
        mid.SetActive(false);
        // Without includeInactive, the search skips the leaf because its parent is off, although
        // the leaf itself was never switched off.
        Assert.Null(root.GetComponentInChildren<Killer>());
        Assert.Single(root.GetComponentsInChildren<Killer>(includeInactive: true));
        Assert.Same(r, scene.FindObjectOfType<Recorder>());
    }
}
