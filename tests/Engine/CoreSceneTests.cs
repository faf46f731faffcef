/*
 * Follows scene loads from the request to the running scene. The constructor registers two
 * builders, "Menu" and "Stage"; a load request returns an operation, and stepping the world
 * carries it on until the builder runs and the operation is done. Tests then look at which objects
 * survived, which callbacks the probes got and which scene is active. The builder counters and the
 * Probe's log and hook carry results out of code that runs in the middle of a load.
 */
using System.Collections;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreSceneTests : IDisposable
{
    readonly TestWorld tw = new();
    int builds;
    int awakesDuringBuild;

    public CoreSceneTests()
    {
        Probe.Reset();
        tw.World.Scenes.Register("Menu", s =>
        {
            builds++;
            var p = new GameObject("MenuRoot").AddComponent<Probe>();
            // Set after AddComponent: Awake must still see it.
            p.value = 42;
            // Read while the builder is still running, so the sum stays 0 only if Awake is held
            // back until it returns.
            awakesDuringBuild += p.awakes;
        });
        tw.World.Scenes.Register("Stage", _ => new GameObject("StageRoot").AddComponent<Probe>());
    }

    public void Dispose()
    {
        Probe.Reset();
        tw.Dispose();
    }

    [Fact]
    public void Activation_holds_at_0_9_until_allowed()
    {
        var op = tw.World.Scenes.LoadSceneAsync("Menu");
        // Set before any step, while the load can't have activated yet.
        op.allowSceneActivation = false;
        tw.Step(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        // At 0.9 the builder has not run at all, so nothing of the new scene exists yet.
        Assert.Equal(0, builds);
        Assert.True(tw.World.Scenes.IsLoading);

        op.allowSceneActivation = true;
        tw.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, builds);
        Assert.Equal("Menu", tw.World.Scenes.ActiveScene.name);
        Assert.Same(tw.World.Scenes.ActiveScene, op.scene);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_objects_but_keeps_DontDestroyOnLoad_ones()
    {
        var old = new GameObject("Old").AddComponent<Probe>();
        var keeper = new GameObject("Keeper").AddComponent<Probe>();
        var keeperChild = new GameObject("KeeperChild");
        // Parented before the call below, so the child has to move along with its root although
        // only the root is named.
        keeperChild.transform.SetParent(keeper.transform);
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        tw.Step();

        var op = tw.World.Scenes.LoadSceneAsync("Menu");
        tw.Step(3);
        Assert.True(op.isDone);
        Assert.True(old.gameObject == null);
        // The probe's fields stay readable after its object is destroyed, and the count shows that
        // OnDestroy ran exactly once.
        Assert.Equal(1, old.destroys);
        Assert.False(keeper.gameObject == null);
        Assert.False(keeperChild == null);
        Assert.Equal(0, keeper.destroys);
        Assert.Equal("DontDestroyOnLoad", keeper.gameObject.scene!.name);
        Assert.NotNull(GameObject.Find("Keeper/KeeperChild"));
        Assert.NotNull(GameObject.Find("MenuRoot"));

        // A second load shows that the keeper is kept for good and not just for the first change
        // of scene.
        tw.World.Scenes.LoadSceneAsync("Stage");
        tw.Step(3);
        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.False(keeper.gameObject == null);
    }

    [Fact]
    public void A_child_taken_off_a_DontDestroyOnLoad_object_stays_with_it()
    {
        var keeper = new GameObject("Keeper");
        var child = new GameObject("Child");
        child.transform.SetParent(keeper.transform);
        EngineObject.DontDestroyOnLoad(keeper);
        // Without a parent the child becomes a root of the scene it is in; it does not go back to
        // the active scene, where the next load would destroy it.
        child.transform.SetParent(null);
        Assert.Equal("DontDestroyOnLoad", child.scene!.name);

        tw.World.Scenes.LoadSceneAsync("Menu");
        tw.Step(3);
        Assert.False(child == null);
    }

    [Fact]
    public void Objects_spawned_while_a_scene_is_torn_down_do_not_linger_unseen()
    {
        // The name check matters: without it the spawned probe's own OnDestroy would spawn yet
        // another object.
        Probe.Hook = (p, ev) => { if (p.name == "Old" && ev == "OnDestroy") new GameObject("Spawned").AddComponent<Probe>(); };
        new GameObject("Old").AddComponent<Probe>();
        tw.Step();
        tw.World.Scenes.LoadSceneAsync("Menu");
        tw.Step(3);

        // It was made in the scene being torn down, so it goes with it instead of running outside every scene.
        var spawned = Probe.Of("Spawned");
        // Start and Update are missing because the object is gone before it gets a frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, spawned);
        Assert.Null(GameObject.Find("Spawned"));
    }

    [Fact]
    public void An_unknown_scene_gives_a_finished_operation_with_an_error_and_no_hang()
    {
        var op = tw.World.Scenes.LoadSceneAsync("Nowhere");
        // Done without a single step, so a caller may read the error right after the call.
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.True(Debug.HistoryContains("Nowhere", LogLevel.Error));
        Assert.False(tw.World.Scenes.IsLoading);

        bool resumed = false;
        // Waiting on an operation that is already done must not block: the routine is through
        // after one step at most.
        IEnumerator Wait() { yield return tw.World.Scenes.LoadSceneAsync("Nowhere"); resumed = true; }
        new GameObject("W").AddComponent<Runner>().StartCoroutine(Wait());
        tw.Step();
        Assert.True(resumed);
        // A failed load leaves the current scene in place, here the one the test world began with.
        Assert.Equal("Untitled", tw.World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void sceneLoaded_is_raised_once_per_load_with_the_new_scene()
    {
        var seen = new List<(string, LoadSceneMode, int)>();
        // The root count is taken inside the event; 1 shows that the builder has run by the time
        // listeners hear of the scene.
        tw.World.Scenes.sceneLoaded += (s, mode) => seen.Add((s.name, mode, s.GetRootGameObjects().Length));
        tw.World.Scenes.LoadSceneAsync("Menu");
        tw.Step(3);
        tw.World.Scenes.LoadSceneAsync("Stage", LoadSceneMode.Additive);
        tw.Step(3);
        Assert.Equal(new[] { ("Menu", LoadSceneMode.Single, 1), ("Stage", LoadSceneMode.Additive, 1) }, seen);
        // The additive load adds "Stage" beside "Menu" and does not make it the active scene.
        Assert.Equal(2, tw.World.Scenes.Loaded.Count);
        Assert.Equal("Menu", tw.World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Objects_made_by_a_builder_wake_after_it_returns_with_their_fields_set()
    {
        tw.World.Scenes.LoadSceneAsync("Menu");
        tw.Step(3);
        var p = GameObject.Find("MenuRoot")!.GetComponent<Probe>()!;
        Assert.Equal(0, awakesDuringBuild);
        Assert.Equal(1, p.awakes);
        Assert.Equal(42, p.valueSeenInAwake);
        Assert.Equal(1, p.starts);
        // The builder uses a plain new GameObject, so the scene being built must already be the
        // one that receives new objects.
        Assert.Equal("Menu", p.gameObject.scene!.name);
    }

    [Fact]
    public void A_routine_waiting_on_a_load_from_an_object_that_survives_resumes()
    {
        var r = new GameObject("Loader").AddComponent<Runner>();
        // Otherwise the load would destroy the loader together with the old scene, and its routine
        // would stop before it could resume.
        EngineObject.DontDestroyOnLoad(r.gameObject);
        bool resumed = false;
        // Looks for the new root at the moment of resumption, so waking up before the scene is
        // built gives false.
        IEnumerator Load() { yield return tw.World.Scenes.LoadSceneAsync("Stage"); resumed = GameObject.Find("StageRoot") is not null; }
        r.StartCoroutine(Load());
        tw.Step(4);
        Assert.True(resumed);
    }
}
