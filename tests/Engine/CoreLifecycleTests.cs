/*
 * Tests the order and number of lifecycle callbacks, coroutine ticks and destruction. Make creates
 * an object with a Probe, which logs its callbacks by object name in static state and passes each
 * to Probe.Hook, letting a test act from inside a callback. tw.Step then runs whole frames, and
 * the test compares the log from Probe.Of with the expected sequence. A hook that should see Awake
 * or OnEnable must be set before Make, because both run while the component is being added.
 */
using System.Collections;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreLifecycleTests : IDisposable
{
    readonly TestWorld tw = new();

    public CoreLifecycleTests() => Probe.Reset();

    public void Dispose()
    {
        Probe.Reset();
        tw.Dispose();
    }

    /// <summary>
    /// Deactivation has to come before AddComponent, since adding to an active object would run
    /// Awake immediately.
    /// </summary>
    static Probe Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        return go.AddComponent<Probe>();
    }

    /// <summary>
    /// Never finishes by itself, so the tick count stops growing when the engine stops the routine.
    /// </summary>
    static IEnumerator Count(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Awake_and_OnEnable_at_once_Start_before_the_first_Update()
    {
        Make("A");
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Of("A"));
        tw.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Probe.Of("A"));
        tw.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, Probe.Of("A"));
    }

    /// <summary>
    /// Whether Late first updates in the frame that created it or in the next is left open; the
    /// rule is that Start comes once and before Update.
    /// </summary>
    [Fact]
    public void A_component_added_during_Update_starts_before_its_own_first_Update()
    {
        // The check on p.updates limits this to Maker's first Update, so that a second frame does
        // not create another Late.
        Probe.Hook = (p, ev) => { if (p.name == "Maker" && ev == "Update" && p.updates == 1) new GameObject("Late").AddComponent<Probe>(); };
        Make("Maker");
        tw.Step(2);
        var late = Probe.Of("Late");
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, late.Take(3));
        Assert.Equal(1, late.Count(l => l == "Start"));
        Assert.Contains("Update", late);
    }

    /// <summary>
    /// Enabling again repeats OnEnable but not Awake or Start, and Update resumes.
    /// </summary>
    [Fact]
    public void SetActive_false_then_true_gives_OnDisable_and_OnEnable_and_stops_routines()
    {
        var p = Make("A");
        int ticks = 0;
        p.StartCoroutine(Count(() => ticks++));
        tw.Step(2);
        // StartCoroutine runs up to the first yield at once, so two frames give 1 + 2 = 3 ticks.
        Assert.Equal(3, ticks);

        p.gameObject.SetActive(false);
        Assert.Equal(1, p.disables);
        tw.Step(3);
        Assert.Equal(3, ticks);
        int updatesWhileOff = p.updates;

        p.gameObject.SetActive(true);
        tw.Step(2);
        Assert.Equal(2, p.enables);
        Assert.Equal(1, p.awakes);
        Assert.Equal(1, p.starts);
        Assert.Equal(3, ticks); // a stopped routine does not come back
        Assert.Equal(updatesWhileOff + 2, p.updates);
    }

    /// <summary>
    /// Covers both ways to be inactive: Child through its parent and Own by itself. Neither logs
    /// anything for three frames, then both wake inside SetActive, with Start waiting for the next
    /// frame.
    /// </summary>
    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_activated()
    {
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        var own = Make("Own", active: false);
        tw.Step(3);
        Assert.Empty(Probe.Log);

        parent.SetActive(true);
        own.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Of("Child"));
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Of("Own"));
        tw.Step();
        Assert.Equal(1, p.starts);
        Assert.Equal(1, p.updates);
    }

    /// <summary>
    /// Unlike deactivating the object, disabling the component leaves its coroutine running: one
    /// tick at the start, one in the first frame and three while disabled make 5, while updates
    /// stay at 1.
    /// </summary>
    [Fact]
    public void Disabling_a_component_stops_Update_but_keeps_its_routines()
    {
        var p = Make("A");
        int ticks = 0;
        p.StartCoroutine(Count(() => ticks++));
        tw.Step();
        p.enabled = false;
        Assert.Equal(1, p.disables);
        tw.Step(3);
        Assert.Equal(1, p.updates);
        Assert.Equal(5, ticks);

        p.enabled = true;
        Assert.Equal(2, p.enables);
        tw.Step();
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var victim = Make("Victim");
        tw.Step();
        Probe.Hook = (p, ev) => { if (p.name == "Killer" && ev == "Update") EngineObject.Destroy(victim.gameObject); };
        var killer = Make("Killer");
        tw.Step();

        // The C# reference is still held, but the engine's equality treats a destroyed object as
        // null. That is why the counter on victim can still be read below.
        Assert.True(victim.gameObject == null);
        Assert.True(victim == null);
        // The first frame left five entries (Awake, OnEnable, Start, Update, LateUpdate), so
        // skipping five leaves the frame of the destruction.
        Assert.Equal(1, victim!.destroys);
        // It was still there for the rest of the frame it was destroyed in.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Probe.Of("Victim").Skip(5));
    }

    /// <summary>
    /// Destroy just marks the object when called between frames. Components can still be looked up
    /// and OnDestroy waits until the next Step ends.
    /// </summary>
    [Fact]
    public void Destroy_from_outside_the_frame_keeps_the_object_usable_until_the_next_frame_ends()
    {
        var p = Make("A");
        EngineObject.Destroy(p.gameObject);
        Assert.False(p.gameObject == null);
        Assert.Same(p, p.gameObject.GetComponent<Probe>());
        Assert.Equal(0, p.destroys);
        tw.Step();
        Assert.True(p.gameObject == null);
        Assert.Null(GameObject.Find("A"));
    }

    /// <summary>
    /// No Step separates the call from the log check, so both callbacks must have run inside it.
    /// The later Step shows that the object gets no further Update.
    /// </summary>
    [Fact]
    public void DestroyImmediate_runs_OnDisable_and_OnDestroy_before_returning()
    {
        var p = Make("A");
        tw.Step();
        EngineObject.DestroyImmediate(p.gameObject);
        Assert.True(p.gameObject == null);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Probe.Of("A").Skip(5));
        tw.Step();
        Assert.Equal(1, p.updates);
    }

    /// <summary>
    /// Queues the component and its object together, then asks again after both are gone. The
    /// repeated requests must have no effect and must not throw.
    /// </summary>
    [Fact]
    public void OnDestroy_runs_once_however_often_destroy_is_asked()
    {
        var p = Make("A");
        EngineObject.Destroy(p);
        EngineObject.Destroy(p.gameObject);
        EngineObject.Destroy(p.gameObject);
        tw.Step();
        EngineObject.DestroyImmediate(p.gameObject);
        EngineObject.Destroy(p.gameObject);
        tw.Step();
        Assert.Equal(1, p.destroys);
        Assert.Equal(1, p.disables);
    }

    /// <summary>
    /// Destroying a component leaves its object and the other components alive, and the removed
    /// component can still reach its former object.
    /// </summary>
    [Fact]
    public void Removing_a_component_keeps_its_object()
    {
        var p = Make("A");
        var other = p.gameObject.AddComponent<Runner>();
        EngineObject.Destroy(p);
        tw.Step();
        Assert.True(p == null);
        Assert.False(p!.gameObject == null);
        Assert.Null(p.gameObject.GetComponent<Probe>());
        Assert.Same(other, p.gameObject.GetComponent<Runner>());
        Assert.Equal(1, p.destroys);
    }

    [Theory]
    [InlineData("Awake", false)]
    [InlineData("Awake", true)]
    [InlineData("OnEnable", false)]
    [InlineData("OnEnable", true)]
    [InlineData("Start", false)]
    [InlineData("Start", true)]
    [InlineData("Update", false)]
    [InlineData("Update", true)]
    public void A_component_can_destroy_its_object_inside_its_own_callback(string callback, bool immediate)
    {
        // For Awake and OnEnable this runs inside Make, so with immediate set the object is
        // already gone when AddComponent returns.
        Probe.Hook = (p, ev) =>
        {
            if (ev != callback) return;
            if (immediate) EngineObject.DestroyImmediate(p.gameObject);
            else EngineObject.Destroy(p.gameObject);
        };
        var probe = Make("Self");
        tw.Step(3);

        Assert.True(probe.gameObject == null);
        Assert.Equal(1, probe.destroys);
        // The engine logs exceptions from callbacks instead of passing them on, so a failure
        // during self-destruction has to be looked for in the log.
        Assert.False(Debug.HistoryContains("failed", LogLevel.Error));
        var log = Probe.Of("Self");
        Assert.Equal("OnDestroy", log[^1]);
        // OnDisable must pair with OnEnable. Destroyed immediately in Awake, the component was
        // never enabled and both counts are 0; otherwise both are 1.
        Assert.Equal(log.Count(l => l == "OnEnable"), log.Count(l => l == "OnDisable"));
        if (immediate)
        {
            // Nothing else runs on it once it is gone.
            var after = log.Skip(log.IndexOf(callback) + 1);
            // The object was not yet enabled in Awake, so OnDisable is left out there. From
            // OnEnable onward it comes before OnDestroy.
            Assert.Equal(callback == "Awake" ? new[] { "OnDestroy" } : new[] { "OnDisable", "OnDestroy" }, after);
        }
    }

    /// <summary>
    /// Destruction reaches the grandchild as well as the child, with one OnDestroy for each, and
    /// the scene has no root objects left over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Children_are_destroyed_with_their_parent(bool immediate)
    {
        var parent = Make("Parent");
        var child = Make("Child");
        var grandchild = Make("Grandchild");
        child.transform.SetParent(parent.transform);
        grandchild.transform.SetParent(child.transform);
        tw.Step();

        if (immediate) EngineObject.DestroyImmediate(parent.gameObject);
        else EngineObject.Destroy(parent.gameObject);
        tw.Step();

        Assert.True(child.gameObject == null);
        Assert.True(grandchild.gameObject == null);
        Assert.Equal(1, child.destroys);
        Assert.Equal(1, grandchild.destroys);
        Assert.Empty(tw.World.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void A_child_destroying_a_sibling_in_OnDestroy_does_not_break_the_frame()
    {
        var parent = Make("Parent");
        var kids = new[] { Make("K0"), Make("K1"), Make("K2") };
        foreach (var k in kids) k.transform.SetParent(parent.transform);
        // K1 is destroyed while its parent's children are being torn down. Whether the engine has
        // reached K1 yet or not, it must get exactly one OnDestroy and the walk must carry on.
        Probe.Hook = (p, ev) => { if (p.name == "K2" && ev == "OnDestroy") EngineObject.DestroyImmediate(kids[1].gameObject); };
        tw.Step();
        EngineObject.Destroy(parent.gameObject);
        tw.Step();

        Assert.All(kids, k => Assert.True(k.gameObject == null));
        Assert.All(kids, k => Assert.Equal(1, k.destroys));
        Assert.True(parent.gameObject == null);
    }

    /// <summary>
    /// An exception costs the faulty object the rest of that one callback. Its LateUpdate still
    /// runs, other objects are updated, and it is called again in the next frame.
    /// </summary>
    [Fact]
    public void An_exception_in_Update_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        Probe.Hook = (p, ev) => { if (p.name == "Faulty" && ev == "Update") throw new InvalidOperationException("boom"); };
        var bad = Make("Faulty");
        var good = Make("Healthy");
        tw.Step();

        Assert.True(Debug.HistoryContains("Update of Faulty", LogLevel.Error));
        Assert.True(Debug.HistoryContains("boom", LogLevel.Error));
        Assert.Equal(1, good.updates);
        Assert.Equal(1, bad.lateUpdates);
        tw.Step();
        Assert.Equal(2, bad.updates); // it keeps being called
        Assert.Equal(2, good.updates);
    }
}
