/*
 * Checks the GameAssetManager on its own and as part of the loading scene. A helper fills in a few
 * pack names; the tests then look at the name lists, at storing sprites with their event, and at
 * the headers that a loading run writes to the log. The last test registers two small scenes and
 * steps the world until the second becomes active.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;

namespace BeatDuel.Tests.Game.Content;

public sealed class GameAssetManagerTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// No fast-follow name is added, so the combined list goes straight from A to C and D.
    /// </summary>
    GameAssetManager Make()
    {
        var m = new GameObject(GameAssetManager.ObjectName).AddComponent<GameAssetManager>();
        m.installtimeAssetPackNameList.Add("A");
        m.ondemandAssetPackNameList.AddRange(new[] { "C", "D" });
        m.discreteAssetPackName = "discrete";
        return m;
    }

    [Fact]
    public void Pack_names_come_install_time_then_fast_follow_then_on_demand_in_a_new_list()
    {
        var m = Make();
        var names = m.GetAssetPackNameList();
        Assert.Equal(new[] { "A", "C", "D" }, names);
        // Changing the returned list must not reach the manager, so the next call still gives
        // three names.
        names.Add("E");
        Assert.Equal(new[] { "A", "C", "D" }, m.GetAssetBundleNameList());
        // Unlike the combined list, this one is the manager's own object, so a caller that changes
        // it changes the manager.
        Assert.Same(m.discreteAssetNameList, m.GetDiscreteAssetNameList());
        // Only the exact name of the discrete pack gives false. The comparison respects case, so
        // "Discrete" counts as an ordinary pack.
        Assert.False(m.IsSingleAssetBundleAssetPack("discrete"));
        Assert.True(m.IsSingleAssetBundleAssetPack("Discrete"));
        Assert.True(m.IsSingleAssetBundleAssetPack("A"));
        Assert.Null(m.GetAssetBundleForName("A"));
    }

    [Fact]
    public void A_sprite_is_stored_once_and_announced_once()
    {
        var m = Make();
        int events = 0;
        m.NewSpriteEvent.AddListener(() => events++);
        var sprite = GameAssetManager.GenerateSpriteFromRawImage(ContentFixtures.Png())!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.normalizedPivot);
        Assert.True(m.AddSpriteAsset("coin", sprite));
        // A name already taken returns false and raises no event, so the count stays at 1.
        Assert.False(m.AddSpriteAsset("coin", sprite));
        Assert.Equal(1, events);
        Assert.Null(GameAssetManager.GenerateSpriteFromRawImage("not a picture"u8.ToArray()));
        Assert.Same(m.gameObject, GameAssetManager.Find()!.gameObject);
    }

    [Fact]
    public void With_asset_packs_the_loading_scene_shows_both_headers_and_still_moves_on()
    {
        w.World.Scenes.Register("Next", _ => new GameObject("NextRoot"));
        w.World.Scenes.Register("PackLoading", _ =>
        {
            var m = Make();
            var go = new GameObject("Loading");
            var t = go.AddComponent<LoadingSceneTransition>();
            t.usingAssetPacks = true;
            t.headerText = go.AddComponent<Text>();
            t.gameAssetManager = m;
            t.sceneToLoad = "Next";
        });
        w.World.Scenes.LoadScene("PackLoading");
        ContentFixtures.Until(w, () => w.World.Scenes.ActiveScene.name == "Next");
        // The headers are read back from the log because each replaces the one before on screen.
        // Stripping the prefix leaves the texts in the order they were shown.
        var headers = Debug.History.Where(e => e.Message.StartsWith(LoadingSceneTransition.HeaderLogPrefix, StringComparison.Ordinal))
            .Select(e => e.Message[LoadingSceneTransition.HeaderLogPrefix.Length..]);
        Assert.Equal(new[] { "Loading AssetBundles", "Loading discrete pack", "Loading assets", "Loading complete" }, headers);
    }
}
