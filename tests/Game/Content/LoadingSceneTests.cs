/*
 * Runs the loading scene over a streaming folder in the test world's data directory and checks
 * what it loads, logs and shows. Each test first writes bundles and loose pictures to disk, then
 * Open registers and loads a scene holding a GameAssetManager and a LoadingSceneTransition wired
 * to it. Run steps the world until a condition holds and records the header texts seen on the way.
 * Success ends with the next scene active, failure with LOADING_ERROR, from which Retry or Quit
 * goes on. xUnit builds a new instance for each test, so the world and the header list start
 * fresh.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Content;

public sealed class LoadingSceneTests : IDisposable
{
    readonly TestWorld w = new();
    /// <summary>
    /// Run appends to this list, so a second Run in the same test continues the record of the
    /// first.
    /// </summary>
    readonly List<string> headers = new();
    readonly string streaming;

    public LoadingSceneTests()
    {
        // The folder has to exist before a test body runs, because File.WriteAllBytes does not
        // create directories.
        streaming = Path.Combine(w.DataDir, "streaming");
        Directory.CreateDirectory(streaming);
        w.World.Scenes.Register("Demo", _ => new GameObject("DemoRoot"));
    }

    public void Dispose() => w.Dispose();

    /// <summary>A loading scene over the test folder with these bundle and discrete names.</summary>
    LoadingSceneTransition Open(string[] bundles, string[] discrete, string next = "Demo")
    {
        // The path is static and outlives a test, so it is set here before the scene is loaded,
        // not once for the class.
        StreamingAssets.path = streaming;
        // The callback builds the scene when it is loaded. The transition gets its fields after
        // AddComponent but within the same build, so they are filled before the Step below runs a
        // frame.
        w.World.Scenes.Register("TestLoading", _ =>
        {
            var m = new GameObject(GameAssetManager.ObjectName).AddComponent<GameAssetManager>();
            m.installtimeAssetPackNameList.AddRange(bundles);
            m.discreteAssetNameList.AddRange(discrete);
            var go = new GameObject("Loading");
            var header = go.AddComponent<Text>();
            var t = go.AddComponent<LoadingSceneTransition>();
            t.headerText = header;
            t.gameAssetManager = m;
            t.sceneToLoad = next;
            t.errorButtons = new GameObject("Buttons");
            t.progressBar = new GameObject("Bar").AddComponent<ProgressBar>();
        });
        w.World.Scenes.LoadScene("TestLoading");
        // One frame has run by the time the transition is returned, so it may already have left
        // its starting state.
        w.Step();
        return EngineObject.FindObjectOfType<LoadingSceneTransition>()!;
    }

    void Run(LoadingSceneTransition t, Func<bool> until)
    {
        // The Text is fetched once and is still read by the poll that finds the next scene active,
        // when the loading scene has been replaced.
        var header = t.headerText!;
        ContentFixtures.Until(w, () =>
        {
            // A text is stored only when it differs from the last one, so a header that stays for
            // many frames gives one entry. Sampling comes before the condition, so the text at the
            // moment of stopping is recorded too.
            if (headers.Count == 0 || headers[^1] != header.text) headers.Add(header.text);
            return until();
        });
    }

    byte[] Png => ContentFixtures.Png();

    [Fact]
    public void Bundles_then_discrete_pictures_then_bundle_sprites_then_the_next_scene()
    {
        // The text entry sits beside the picture to show that only images become sprites: "note"
        // appears neither in the sprite keys nor in the event count.
        ContentFixtures.WriteBundle(Path.Combine(streaming, "one"), "one", ("a", "image", "a.png", Png), ("note", "text", "n.txt", "x"u8.ToArray()));
        ContentFixtures.WriteBundle(Path.Combine(streaming, "sub", "two"), "two", ("b", "image", "b.png", Png));
        File.WriteAllBytes(Path.Combine(streaming, "d.png"), Png);
        var t = Open(new[] { "one", "sub/two" }, new[] { "d.png" });
        var m = t.gameAssetManager!;
        int events = 0;
        // The listener is added after Open has run a frame, so the expected three events also
        // require that no sprite was registered during that frame.
        m.NewSpriteEvent.AddListener(() => events++);
        Run(t, () => w.World.Scenes.ActiveScene.name == "Demo");
        // Empty headers are dropped, and Distinct keeps the first sighting of each text, so this
        // checks the order of the phases.
        Assert.Equal(new[] { "Loading AssetBundles", "Loading assets", "Loading complete" }, headers.Where(h => h.Length > 0).Distinct());
        Assert.Equal(new[] { "one", "two" }, m.AssetBundles.Keys);   // the last path component names the bundle
        // A discrete picture is keyed by its file name with the extension, a bundle sprite by its
        // entry name. The order shows that discrete pictures go in first.
        Assert.Equal(new[] { "d.png", "a", "b" }, m.SpriteAssets.Keys);
        Assert.Equal(3, events);
        // One of two bundles gives 0.5. The second line counts one discrete picture plus two
        // bundle sprites, 3 of 3, which gives 1.
        Assert.True(ContentFixtures.Logged("AssetBundleLoad Progress: 1 2 0.5"));
        Assert.True(ContentFixtures.Logged("Asset Load Progress: 3 3 1"));
        Assert.NotNull(GameObject.Find(GameAssetManager.ObjectName));   // kept for the screens that follow
    }

    [Fact]
    public void Nothing_to_load_completes_at_once()
    {
        var t = Open(Array.Empty<string>(), Array.Empty<string>());
        Run(t, () => w.World.Scenes.ActiveScene.name == "Demo");
        // The transition is read after its scene has been replaced; its last state remains
        // readable.
        Assert.Equal(LoadingState.LOADING_COMPLETE, t.State);
    }

    [Fact]
    public void A_bad_discrete_picture_or_a_repeated_sprite_name_is_skipped_with_a_log_line_and_the_scene_moves_on()
    {
        // Both bundles load, but they offer the same sprite name, so the second "same" leads to
        // the warning and the key list holds it once.
        ContentFixtures.WriteBundle(Path.Combine(streaming, "one"), "one", ("same", "image", "a.png", Png));
        ContentFixtures.WriteBundle(Path.Combine(streaming, "two"), "two", ("same", "image", "b.png", Png));
        // Ten bytes are too few for a whole JPEG, so the file is found but fails in decoding,
        // unlike missing.png, which fails on the lookup.
        File.WriteAllBytes(Path.Combine(streaming, "broken.jpg"), ContentFixtures.Jpeg()[..10]);
        var t = Open(new[] { "one", "two" }, new[] { "missing.png", "broken.jpg", "../outside.png" });
        Run(t, () => w.World.Scenes.ActiveScene.name == "Demo");
        var m = t.gameAssetManager!;
        Assert.Equal(new[] { "same" }, m.SpriteAssets.Keys);
        Assert.True(ContentFixtures.Logged("Skipped discrete asset missing.png: file not found"));
        Assert.True(ContentFixtures.Logged("Skipped discrete asset broken.jpg: JPEG"));
        Assert.True(ContentFixtures.Logged("Skipped discrete asset ../outside.png"));
        Assert.True(ContentFixtures.Logged("Sprite same is already loaded", LogLevel.Warning));
    }

    /// <summary>
    /// "missing" leaves no folder for the second bundle at all; "corrupt" leaves a folder whose
    /// picture has only its first 100 bytes. Both must end in the same error display and the same
    /// recovery.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void A_bundle_that_cannot_be_read_shows_the_error_with_retry_and_quit_and_retry_goes_on_once_it_is_mended(string fault)
    {
        ContentFixtures.WriteBundle(Path.Combine(streaming, "one"), "one", ("a", "image", "a.png", Png));
        string two = Path.Combine(streaming, "two");
        if (fault == "corrupt") ContentFixtures.WriteBundle(two, "two", ("b", "image", "b.png", Png[..100]));
        ContentFixtures.WriteBundle(Path.Combine(streaming, "three"), "three", ("c", "image", "c.png", Png));
        // The corrupt bundle's manifest names the full size of a file cut short.
        if (fault == "corrupt")
            File.WriteAllBytes(Path.Combine(two, BundleManifest.FileName), BundleManifest.Build("two", new[] { ("b", "image", "b.png", Png) }));
        var t = Open(new[] { "one", "two", "three" }, Array.Empty<string>());
        // The operands run left to right, so Step(10) is reached only once the error stands with
        // one bundle kept. Those ten extra frames give late work the chance to change the result
        // before the asserts look at it.
        Run(t, () => t.State == LoadingState.LOADING_ERROR && !ContentFixtures.Logged("Loaded asset bundle: three") && t.gameAssetManager!.AssetBundles.Count == 1 && Step(10));
        Assert.Equal("Error loading assets", t.headerText!.text);
        Assert.Equal(0f, t.progressBar!.PercentComplete);
        Assert.True(t.errorButtons!.activeSelf);
        Assert.Equal(new[] { "one" }, t.gameAssetManager!.AssetBundles.Keys);   // the third was read, but dropped

        // The bundle is written again with the whole picture, so the same name now reads correctly
        // and Retry can get past it.
        ContentFixtures.WriteBundle(two, "two", ("b", "image", "b.png", Png));
        t.Retry();
        // Retry hides the buttons within the call itself; no frame has run yet.
        Assert.False(t.errorButtons.activeSelf);
        Run(t, () => w.World.Scenes.ActiveScene.name == "Demo");
        // The order follows the requested list, although "two" could be loaded only on the second
        // try.
        Assert.Equal(new[] { "one", "two", "three" }, t.gameAssetManager.AssetBundles.Keys);
        Assert.Equal(new[] { "a", "b", "c" }, t.gameAssetManager.SpriteAssets.Keys);
    }

    /// <summary>
    /// Wraps the stepping in a bool so that it can stand as the last operand of a condition. It
    /// returns true, so it never changes the outcome.
    /// </summary>
    bool Step(int frames) { w.Settle(frames); return true; }

    [Fact]
    public void An_unreadable_catalogue_stops_on_the_error_and_retry_reads_it_again()
    {
        var lc = LevelController.EnsureExists();
        // The problem is planted in the field before the scene opens, while the catalogue on disk
        // stays readable. That is why Retry can clear the field and fill the song list.
        lc.catalogueProblem = "catalogue data/songs.json is unreadable (test)";
        var t = Open(Array.Empty<string>(), Array.Empty<string>());
        Run(t, () => t.State == LoadingState.LOADING_ERROR);
        Assert.True(t.errorButtons!.activeSelf);
        Assert.True(ContentFixtures.Logged("The packaged game data cannot be used: catalogue data/songs.json is unreadable (test)"));
        // No window to press Retry in: a headless world ends with exit code 1.
        Assert.True(w.World.QuitRequested);
        Assert.Equal(1, w.World.ExitCode);

        // A quit request only sets a flag on the world here, so the test can go on stepping it
        // after the error.
        t.Retry();
        Run(t, () => w.World.Scenes.ActiveScene.name == "Demo");
        Assert.Null(lc.catalogueProblem);
        Assert.NotEmpty(lc.songData!.listSong);
    }

    [Fact]
    public void Quit_from_the_error_ends_the_program()
    {
        var t = Open(new[] { "nothing-here" }, Array.Empty<string>());
        Run(t, () => t.State == LoadingState.LOADING_ERROR);
        t.Quit();
        Assert.True(w.World.QuitRequested);
    }

    [Fact]
    public void The_game_starts_in_the_loading_scene_which_loads_the_shipped_content_and_goes_on_to_the_first_scene()
    {
        // The launch argument is static and could carry a value from elsewhere, so it is cleared
        // before the first and next scenes are asked for.
        LaunchArgs.Song = null;
        GameBootstrap.Register(w.World);
        Assert.Equal(LoadingScene.Name, GameBootstrap.FirstScene);
        Assert.Equal("Home", LoadingScene.NextScene(w.World));
        w.World.Scenes.LoadScene(LoadingScene.Name);
        ContentFixtures.Until(w, () => w.World.Scenes.ActiveScene.name == "Home");
        var m = GameObject.Find(GameAssetManager.ObjectName)!.GetComponent<GameAssetManager>()!;
        Assert.Equal(new[] { "ui_base" }, m.AssetBundles.Keys);
        // The same order as with the made-up folder: the discrete picture first, then the sprites
        // of the bundle.
        Assert.Equal(new[] { "splash.png", "logo", "coin", "star", "heart" }, m.SpriteAssets.Keys);
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_state_already_entered_is_not_entered_again()
    {
        // There is nothing to load, so the error can come only from the unregistered target scene.
        var t = Open(Array.Empty<string>(), Array.Empty<string>(), next: "NoSuchScene");
        Run(t, () => t.State == LoadingState.LOADING_ERROR);
        // The marker replaces the error text. Entering the state a second time would write the
        // header again, so a surviving "x" shows that the call returned without effect.
        t.headerText!.text = "x";
        t.SetLoadingState(LoadingState.LOADING_ERROR);
        Assert.Equal("x", t.headerText.text);
        Assert.True(ContentFixtures.Logged("The scene to load, 'NoSuchScene', is not registered", LogLevel.Error));
    }
}
