/*
 * Checks two singleton bases: Singleton, whose accessor returns null once the application has
 * quit, and SingletonBehaviour, where later duplicates remove themselves. The small kinds declared
 * first exist only to be created by these tests. An instance comes either from the accessor, which
 * makes an object when none is found, or from a component placed by a scene. In both cases it must
 * survive later loads. Instances and the quit state belong to one TestWorld, and several tests
 * read the log to tell which path the accessor took.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class PlainManager : Singleton<PlainManager>
{
    public int createdHookCalls;
    /// <summary>
    /// Counting the calls lets a test prove that the hook runs once and not again on later access
    /// or after a scene load.
    /// </summary>
    protected override void OnInstanceCreated() => createdHookCalls++;
}

/// <summary>A kind with its own creation step that does not register itself (as the toast manager does).</summary>
public sealed class UnregisteredManager : Singleton<UnregisteredManager>
{
    /// <summary>
    /// The base method isn't called, so nothing registers here and the accessor has to search the
    /// scene for the component.
    /// </summary>
    protected override void Awake() { }
}

public sealed class SceneManagerBehaviour : SingletonBehaviour<SceneManagerBehaviour> { }

public sealed class SecondSceneBehaviour : SingletonBehaviour<SecondSceneBehaviour> { }

public sealed class SingletonTests
{
    /// <summary>
    /// Registers a scene that runs the given build action, loads it, and steps one frame so that
    /// the load is behind the caller when it asserts.
    /// </summary>
    static void LoadScene(TestWorld tw, string name, Action build)
    {
        tw.World.Scenes.Register(name, _ => build());
        tw.World.Scenes.LoadScene(name);
        tw.Step();
    }

    [Fact]
    public void First_access_creates_a_named_persistent_object_once()
    {
        using var tw = new TestWorld();
        var a = PlainManager.Instance;
        Assert.NotNull(a);
        Assert.Equal("(singleton) PlainManager", a!.gameObject.name);
        Assert.Equal(1, a.createdHookCalls);
        Assert.True(Debug.HistoryContains("[Singleton] An instance of PlainManager is needed in the scene, so '(singleton) PlainManager (GameObject)' was created with DontDestroyOnLoad."));

        // Emptied so that any message from the second access would show; returning a known
        // instance must be silent.
        Debug.ClearHistory();
        Assert.Same(a, PlainManager.Instance);
        Assert.Empty(Debug.History);

        LoadScene(tw, "Other", () => { });
        Assert.Same(a, PlainManager.Instance);
        Assert.Equal(1, a.createdHookCalls);
    }

    /// <summary>
    /// The placed component registers as it is added, so the accessor finds it without searching or
    /// logging. It is never marked as persistent here, yet it must survive the next load.
    /// </summary>
    [Fact]
    public void Self_registered_scene_copy_survives_the_next_scene_load()
    {
        using var tw = new TestWorld();
        PlainManager? placed = null;
        LoadScene(tw, "Home", () => placed = new GameObject("Placed").AddComponent<PlainManager>());
        Debug.ClearHistory();

        Assert.Same(placed, PlainManager.Instance);
        Assert.Empty(Debug.History);

        LoadScene(tw, "Game", () => { });
        Assert.True(EngineObject.IsAlive(placed));
        Assert.Same(placed, PlainManager.Instance);
        Assert.False(PlainManager.IsShuttingDown);
        Assert.False(Debug.HistoryContains("already destroyed", LogLevel.Warning));
    }

    /// <summary>
    /// The component added last becomes the instance. Destroying the older one must not clear that
    /// registration, and destroying the instance itself only makes the next access create another.
    /// Neither counts as quitting.
    /// </summary>
    [Fact]
    public void Destroying_a_copy_or_the_instance_does_not_shut_the_kind_down()
    {
        using var tw = new TestWorld();
        var older = new GameObject("Older").AddComponent<PlainManager>();
        var newer = new GameObject("Newer").AddComponent<PlainManager>();
        Assert.Same(newer, PlainManager.Instance);

        EngineObject.Destroy(older.gameObject);
        tw.Step();
        Assert.Same(newer, PlainManager.Instance);

        EngineObject.Destroy(newer.gameObject);
        tw.Step();
        var replacement = PlainManager.Instance;
        Assert.NotNull(replacement);
        Assert.NotSame(newer, replacement);
        Assert.False(PlainManager.IsShuttingDown);
    }

    [Fact]
    public void After_the_application_quits_the_accessor_gives_null_with_a_warning()
    {
        using var tw = new TestWorld();
        Assert.NotNull(PlainManager.Instance);
        // Disposing the world acts as the application quitting. The using above disposes it again
        // at the end, so a second call has to be harmless.
        tw.World.Dispose();

        Assert.Null(PlainManager.Instance);
        Assert.True(Debug.HistoryContains("[Singleton] Instance 'PlainManager' already destroyed on application quit. Won't create again - returning null.", LogLevel.Warning));

        // A new run starts clean.
        using var next = new TestWorld();
        Assert.NotNull(PlainManager.Instance);
    }

    [Fact]
    public void Two_worlds_at_once_each_have_their_own_instance_of_every_kind()
    {
        using var first = new TestWorld();
        var plain = PlainManager.Instance;
        var behaviour = SceneManagerBehaviour.Instance;
        var config = RemoteConfig.EnsureExists();
        using var second = new TestWorld();
        Assert.NotSame(plain, PlainManager.Instance);
        Assert.NotSame(behaviour, SceneManagerBehaviour.Instance);
        // Reading ins creates nothing, so it shows that the new world starts without a config.
        // EnsureExists then makes one for it.
        Assert.Null(RemoteConfig.ins);
        Assert.NotSame(config, RemoteConfig.EnsureExists());
        // Quitting the second world shuts its kinds down only.
        second.World.Dispose();
        // The first world must still answer with its own objects and without the quit state of the
        // second.
        first.World.MakeCurrent();
        Assert.False(PlainManager.IsShuttingDown);
        Assert.Same(plain, PlainManager.Instance);
        Assert.Same(behaviour, SceneManagerBehaviour.Instance);
        Assert.Same(config, RemoteConfig.ins);
    }

    [Fact]
    public void A_kind_that_does_not_register_itself_is_found_in_the_scene_and_kept()
    {
        using var tw = new TestWorld();
        UnregisteredManager? placed = null;
        LoadScene(tw, "Home", () => placed = new GameObject("Toasts").AddComponent<UnregisteredManager>());
        Debug.ClearHistory();

        Assert.Same(placed, UnregisteredManager.Instance);
        // This message marks the search path; a kind that registers itself logs nothing at this
        // point.
        Assert.True(Debug.HistoryContains("[Singleton] Using instance already created: Toasts"));

        LoadScene(tw, "Game", () => { });
        Assert.True(EngineObject.IsAlive(placed));
        Assert.Same(placed, UnregisteredManager.Instance);
    }

    /// <summary>
    /// Nothing decides between the two beforehand, as this kind doesn't register. The accessor logs
    /// the conflict but still returns the component created first, so callers don't get null.
    /// </summary>
    [Fact]
    public void Two_unregistered_components_at_first_access_log_an_error_and_give_the_first()
    {
        using var tw = new TestWorld();
        var first = new GameObject("A").AddComponent<UnregisteredManager>();
        new GameObject("B").AddComponent<UnregisteredManager>();

        Assert.Same(first, UnregisteredManager.Instance);
        Assert.True(Debug.HistoryContains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", LogLevel.Error));
    }

    [Fact]
    public void Behaviour_singleton_is_created_under_the_bare_kind_name_and_survives_loads()
    {
        using var tw = new TestWorld();
        var a = SceneManagerBehaviour.Instance;
        // The object carries no "(singleton) " prefix, unlike one made by the other base.
        Assert.Equal("SceneManagerBehaviour", a.gameObject.name);
        tw.Step();
        Assert.True(EngineObject.IsAlive(a));

        LoadScene(tw, "Other", () => { });
        Assert.Same(a, SceneManagerBehaviour.Instance);
    }

    /// <summary>
    /// Here the first component wins, the reverse of Singleton, where the newest does. A
    /// duplicate's game object stays alive because it may carry other components.
    /// </summary>
    [Fact]
    public void Behaviour_singleton_duplicates_remove_only_their_component()
    {
        using var tw = new TestWorld();
        GameObject? firstGo = null, secondGo = null;
        LoadScene(tw, "Home", () =>
        {
            firstGo = new GameObject("First");
            firstGo.AddComponent<SecondSceneBehaviour>();
            secondGo = new GameObject("Second");
            secondGo.AddComponent<SecondSceneBehaviour>();
        });
        // One more frame after the load gives the duplicate time to be removed before it is looked
        // for.
        tw.Step();

        Assert.Same(firstGo!.GetComponent<SecondSceneBehaviour>(), SecondSceneBehaviour.Instance);
        Assert.True(EngineObject.IsAlive(secondGo));
        Assert.Null(secondGo!.GetComponent<SecondSceneBehaviour>());

        // The same scene loaded again: its copy removes itself, the kept instance stays.
        var kept = SecondSceneBehaviour.Instance;
        GameObject? againGo = null;
        // The kept instance comes from the earlier scene, so the new copy is the late one and must
        // go.
        LoadScene(tw, "Home2", () => { againGo = new GameObject("Again"); againGo.AddComponent<SecondSceneBehaviour>(); });
        tw.Step();
        Assert.Same(kept, SecondSceneBehaviour.Instance);
        Assert.Null(againGo!.GetComponent<SecondSceneBehaviour>());
    }
}
