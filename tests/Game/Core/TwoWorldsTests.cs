/*
 * Checks that two worlds in one process keep their run state apart, by two routes. The first plays
 * a song in each of two worlds, walks the object graph from each World and compares the two sets
 * by reference; a smaller test plants a shared list to prove that the walk can find one. The
 * second changes one class-wide value under one world, then reads it under a world that was
 * already there and under one made later. The class-wide members act on the current world, so the
 * order in which worlds are made and made current decides what each line touches.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;
using Xunit;

namespace BeatDuel.Tests.Game.Core;

/// <summary>
/// Two worlds in one process (tests side by side, a bench beside a run) each have the whole game to
/// themselves: no object that holds a run's state is reachable from both, a value one of them changes
/// is not seen by the other, and a world made after one is gone starts from the start values.
/// </summary>
public sealed class TwoWorldsTests
{
    /// <summary>A world with the game registered, its services started, the home screen opened and two seconds of a song played.</summary>
    static TestWorld Started()
    {
        // Nothing below calls MakeCurrent: the class-wide calls in this method rely on the world
        // made last being the current one.
        var t = new TestWorld();
        // Attached before the first LoadScene, so the handler runs for the home scene as well as
        // for the song scene.
        t.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                foreach (var p in root.GetComponentsInChildren<MusicPlayer>(true)) TracksAtOnce.Use(p);
        };
        GameBootstrap.Register(t.World);
        GameBootstrap.StartServices(t.World);
        t.World.Scenes.LoadScene(HomeScene.Name);
        // Loading takes steps to complete, so the world is stepped until the home scene is active,
        // with 600 as the limit.
        t.StepUntil(() => t.World.Scenes.ActiveScene.name == HomeScene.Name, 600);
        t.Step(30);
        StaticGameConfig.isTestMode = true;
        // Asserted here so that a song that can't start fails at once, instead of leaving a world
        // with little in it to compare.
        Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "morning-beat", false));
        t.World.Scenes.LoadScene(GameScene.Name);
        // A controller alone is not enough: it must belong to the active scene, which shows that
        // the switch to the song scene is complete.
        t.StepUntil(() => GameController.THIS is { } gc && gc.gameObject.scene == t.World.Scenes.ActiveScene, 600);
        t.Step(120);
        return t;
    }

    /// <summary>Types whose objects two worlds may share, by full name, with the reason; the walk does not go into them.</summary>
    static readonly Dictionary<string, string> SharedByDesign = new()
    {
        // Which of its hooks a component's class overrides: a fact about the class, worked out once per class.
        ["BeatDuel.Engine.BehaviourHooks"] = "per class",
    };

    /// <summary>
    /// Both worlds must stay alive until both walks are done, because the comparison is by
    /// reference between live objects.
    /// </summary>
    [Fact]
    public void Two_started_worlds_reach_no_common_object_that_holds_state()
    {
        using var a = Started();
        using var b = Started();

        var inA = Reachable(a.World);
        var inB = Reachable(b.World);

        // Where the second world first reaches something of the first: what lies behind it is shared too.
        var common = inA.Kept.Keys.Where(inB.Kept.ContainsKey).ToHashSet(ReferenceEqualityComparer.Instance);
        // Keeps just the points of entry. If a component of b holds a shared list and that list
        // holds an item, both are common, but the item's holder is common too and drops out, so
        // the report names the list alone.
        var entries = common.Where(o => inB.KeptHolder[o] is not { } holder || !common.Contains(holder))
            .GroupBy(o => o.GetType().FullName ?? o.GetType().Name).ToList();
        // One line per type: its name, how many entries it has, and what the second walk recorded
        // for the first of them, to lead to the holder.
        var shared = entries.Where(g => !SharedByDesign.ContainsKey(g.Key))
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + " x" + g.Count() + ", first by " + inB.Kept[g.First()])
            .ToList();
        // The check in the other direction: a type on the allowed list that is no longer met as an
        // entry fails the test, so the list can't keep outdated exceptions.
        var apart = SharedByDesign.Keys.Where(k => !entries.Any(g => g.Key == k)).ToList();
        // A walk that stopped early may have missed shared objects, and an empty result would then
        // prove nothing.
        Assert.False(inA.Truncated || inB.Truncated, "the walk stopped at its bound");
        // The walk saw the game: the context, its configuration and the song scene's components.
        foreach (var kind in new[] { typeof(GameContext), typeof(GameConfig), typeof(GameController) })
            Assert.True(inA.Kept.Keys.Any(kind.IsInstanceOfType) && inB.Kept.Keys.Any(kind.IsInstanceOfType),
                "the walk did not reach a " + kind.Name + " in both worlds (" + a.World.Scenes.ActiveScene.name + ", " + b.World.Scenes.ActiveScene.name + ")");
        Assert.True(shared.Count == 0, shared.Count + " kinds of object both worlds reach:\n" + string.Join("\n", shared));
        Assert.True(apart.Count == 0, "no longer shared (drop them from the list, or the walk no longer reaches them): " + string.Join(", ", apart));
    }

    /// <summary>
    /// Guards the test above, which would also pass if the walk were blind to component fields.
    /// </summary>
    [Fact]
    public void The_walk_finds_an_object_two_worlds_share_through_a_component_field()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var common = new List<int> { 1 };
        // The new object goes to the current world. Since b was made last, both holders would land
        // in b without this call.
        a.World.MakeCurrent();
        var holderA = new GameObject("a").AddComponent<ListHolder>();
        b.World.MakeCurrent();
        var holderB = new GameObject("b").AddComponent<ListHolder>();
        holderA.list = common;
        holderB.list = common;
        // A list that only b holds, with other contents than the shared one: the comparison below
        // must leave it out, and could tell it from the shared list by value.
        holderB.own = new List<int> { 2 };

        var inA = Reachable(a.World);
        var inB = Reachable(b.World);

        Assert.Contains(common, inA.Kept.Keys);
        // Narrowed to lists of int, so that other objects common to both worlds don't disturb the
        // check.
        Assert.Equal([common], inA.Kept.Keys.Where(inB.Kept.ContainsKey).OfType<List<int>>());
    }

    sealed class ListHolder : Behaviour
    {
        /// <summary>
        /// The test gives both holders the same list and sets own in the second world's holder
        /// only.
        /// </summary>
        public List<int>? list, own;
    }

    /// <summary>
    /// Walks from one World. Types in SharedByDesign are not entered, yet they still appear among
    /// the kept objects, which the check for outdated exceptions depends on.
    /// </summary>
    static ObjectGraph Reachable(World world)
    {
        var graph = new ObjectGraph([typeof(GameBootstrap).Assembly, typeof(World).Assembly, typeof(TwoWorldsTests).Assembly],
            o => SharedByDesign.ContainsKey(o.GetType().FullName ?? ""));
        graph.Walk(world, "World");
        return graph;
    }

    /// <summary>A value of the run by its class-wide name: how to change it and how to read it.</summary>
    public sealed record RunValue(string Name, Action Change, Func<object?> Read)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates too, so that a
        /// failing case is shown by the value's name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<RunValue> RunValues => new()
    {
        new("StaticGameConfig.isCallApi", () => StaticGameConfig.isCallApi = 1, () => StaticGameConfig.isCallApi),
        new("StaticGameConfig.weekOrder", () => StaticGameConfig.weekOrder = 213, () => StaticGameConfig.weekOrder),
        new("StaticGameConfig.mainColor", () => StaticGameConfig.mainColor = new Color(0.1f, 0.2f, 0.3f, 1f), () => StaticGameConfig.mainColor),
        new("GameToast.lastMessage", () => GameToast.lastMessage = "left over", () => GameToast.lastMessage),
        new("Haptics.enabled", () => Haptics.enabled = false, () => Haptics.enabled),
        new("Haptics.heavyCount", Haptics.HeavyImpact, () => Haptics.heavyCount),
        new("CanvasHelper.screen", () => CanvasHelper.screen = new Phone(), () => CanvasHelper.screen),
        new("NetworkConnectionStatus.isActive", () => NetworkConnectionStatus.setActive(true), () => NetworkConnectionStatus.isActive),
        new("BannerArea.heightDevideWidth", () => BannerArea.heightDevideWidth = 0.1f, () => BannerFit.BannerPixels(1000, 1000)),
        new("BannerAds.isRequested", () => BannerAds.isRequested = true, () => BannerAds.isRequested),
        new("FrcUpdt.listBanner", () => FrcUpdt.listBanner = new List<BannerData>(), () => FrcUpdt.listBanner),
        new("ReviewPrompt.RequestCount", ReviewPrompt.RequestReview, () => ReviewPrompt.RequestCount),
        new("ConfigServiceClient.EnvironmentId", () => ConfigServiceClient.EnvironmentId = "production", () => ConfigServiceClient.EnvironmentId),
        new("LocalAssetDelivery.BytesPerSecond", () => LocalAssetDelivery.BytesPerSecond = 10, () => LocalAssetDelivery.BytesPerSecond),
        new("LocalAssetDelivery.Requests", () => LocalAssetDelivery.Requests.Add("week2"), () => LocalAssetDelivery.Requests.Count),
        new("StreamingAssets.path", () => StreamingAssets.path = "elsewhere", () => StreamingAssets.path),
        new("LoadingScene.NextSceneOverride", () => LoadingScene.NextSceneOverride = "Game", () => LoadingScene.NextSceneOverride),
        new("AssetDeliveryDownload.LoadedPackWeekId", () => AssetDeliveryDownload.LoadedPackWeekId = "week2", () => AssetDeliveryDownload.LoadedPackWeekId),
        new("GameController.notDie", () => GameController.notDie = true, () => GameController.notDie),
        new("GameController.developerMode", () => GameController.developerMode = true, () => GameController.developerMode),
        new("GameBootstrap.FirstScene", () => GameBootstrap.FirstScene = HomeScene.Name, () => GameBootstrap.FirstScene),
        new("LevelController.ins", () => LevelController.EnsureExists(), () => LevelController.ins),
        new("AdsManager.ins", () => AdsManager.EnsureExists(), () => AdsManager.ins),
        new("RemoteConfig.ins", () => RemoteConfig.EnsureExists(), () => RemoteConfig.ins),
        new("HomeController.cameFromSong", () => HomeController.cameFromSong = true, () => HomeController.cameFromSong),
        new("ListSongController.newsTabSongIds", () => ListSongController.newsTabSongIds.Add("a news song"), () => ListSongController.newsTabSongIds.Count),
    };

    [Theory]
    [MemberData(nameof(RunValues))]
    public void A_value_one_world_changes_is_not_seen_by_another_nor_by_the_next(RunValue value)
    {
        // Without using, because this world has to be gone before the third one is made.
        var a = Registered();
        using var b = Registered();
        // The start value is read in b before anything changes, and serves as the measure for both
        // later reads.
        b.World.MakeCurrent();
        var start = value.Read();

        a.World.MakeCurrent();
        value.Change();
        var changed = value.Read();
        // Without this, a row whose Change just sets the start value again would pass the rest of
        // the test for nothing.
        Assert.NotEqual(start, changed);

        b.World.MakeCurrent();
        Assert.Equal(start, value.Read());

        a.Dispose();
        // Made while b is still alive, and read with no MakeCurrent, so the value comes from the
        // new world and must be the start value again.
        using var next = Registered();
        Assert.Equal(start, value.Read());
    }

    /// <summary>
    /// A fixed portrait screen whose safe area covers all of it. The class defines no equality of
    /// its own, so the CanvasHelper.screen row tells instances apart by reference.
    /// </summary>
    sealed class Phone : IScreenInfo
    {
        public bool isMobile => true;
        public DeviceOrientation orientation => DeviceOrientation.Portrait;
        public int width => 1080;
        public int height => 2400;
        public Rect safeArea => new(0, 0, 1080, 2400);
    }

    /// <summary>
    /// Lighter than Started: no services and no scene. Rows that need a controller create it
    /// themselves through EnsureExists.
    /// </summary>
    static TestWorld Registered()
    {
        var t = new TestWorld();
        GameBootstrap.Register(t.World);
        return t;
    }
}
