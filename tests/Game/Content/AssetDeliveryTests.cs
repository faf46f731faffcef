/*
 * Tests how a song's content pack is fetched, checked, installed in the data folder and opened,
 * with a local delivery service in place of a network one. Static settings on LocalAssetDelivery
 * choose the speed, errors, cut-off data or the mobile data question, and have to be set before
 * the request they are meant to affect. LoadPack starts a request and returns at once; the world
 * must then be stepped until isDone. A test next looks at the success and failure counts, the
 * loaded bundle and its weekId, the log and the files on disk. The later tests go through the
 * launch path and the on-screen question instead.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Content;

public sealed class AssetDeliveryTests : IDisposable
{
    readonly TestWorld w = new();
    /// <summary>
    /// Not included in the build, so its stage has to come from a pack; weekId is the name of that
    /// pack.
    /// </summary>
    readonly Song song = new() { id = "night-drive", weekId = "week2", isIncludeInBuild = false };

    /// <summary>
    /// Registration has to come before any test body, since the tests take
    /// AssetDeliveryDownload.Instance as already present.
    /// </summary>
    public AssetDeliveryTests() => GameBootstrap.Register(w.World);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Runs one request to its end. The callbacks are counted rather than noted as true or false,
    /// so that a callback fired twice, or both fired, shows up in the result.
    /// </summary>
    AssetDeliveryDownload Load(Song s, out int ok, out int failed)
    {
        var d = AssetDeliveryDownload.Instance!;
        int o = 0, f = 0;
        d.LoadPack(s, () => o++, () => f++);
        ContentFixtures.Until(w, () => d.isDone);
        ok = o;
        failed = f;
        return d;
    }

    [Fact]
    public void A_pack_is_fetched_into_the_data_folder_and_gives_the_song_its_stage()
    {
        LocalAssetDelivery.BytesPerSecond = 400_000;   // slow enough to see progress
        var d = AssetDeliveryDownload.Instance!;
        d.LoadPack(song, null, null);
        Assert.False(d.isDone);
        // weekId is empty while a request runs and is filled when the pack has loaded, so a
        // non-empty value means that a bundle is ready.
        Assert.Equal("", d.weekId);
        var texts = new HashSet<string>();
        // The text is sampled each time the condition is evaluated; looking only at the end would
        // miss the progress in between.
        ContentFixtures.Until(w, () => { texts.Add(d.statusText); return d.isDone; });
        Assert.Contains(texts, t => t.StartsWith("Downloading data...", StringComparison.Ordinal) && t != "Downloading data...0%");
        Assert.NotNull(d.currentAsset);
        Assert.Equal("week2", d.weekId);
        Assert.True(ContentFixtures.Logged("All asset packs loaded"));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "packs", "week2", "manifest.json")));
        // No folder with a ".part-" name may remain beside the installed pack once the request has
        // ended.
        Assert.Empty(Directory.GetDirectories(Path.Combine(w.DataDir, "packs"), "*.part-*"));
        Assert.NotNull(AssetDeliveryDownload.StageTemplateOf(song, "")?.GetComponent<MapData>());
        // The same song id under another weekId gets no stage: the loaded pack must be the one the
        // song asks for.
        Assert.Null(AssetDeliveryDownload.StageTemplateOf(new Song { id = "night-drive", weekId = "other", isIncludeInBuild = false }, ""));

        // A second request unloads the first bundle before it starts.
        var first = d.currentAsset!;
        d.LoadPack(song, null, null);
        // Checked straight after the call, without a step, so the old bundle must be unloaded
        // inside LoadPack itself. Objects still using it have to be let go before a new request.
        Assert.True(first.isUnloaded);
        Assert.Equal("", d.weekId);
        ContentFixtures.Until(w, () => d.isDone);
        Assert.Equal("week2", d.weekId);
    }

    /// <summary>
    /// An unknown name and a name that climbs out of the folder both fail, but with different
    /// codes; "../etc" is refused as a request rather than searched for.
    /// </summary>
    [Theory]
    [InlineData("unknown-pack", "PackUnavailable")]
    [InlineData("../etc", "InvalidRequest")]
    public void A_pack_that_does_not_exist_fails_with_its_error_code(string pack, string code)
    {
        var d = Load(new Song { id = "x", weekId = pack, isIncludeInBuild = false }, out int ok, out int failed);
        Assert.Equal((0, 1), (ok, failed));
        Assert.Null(d.currentAsset);
        Assert.Equal("", d.weekId);
        Assert.True(ContentFixtures.Logged("Couldn't load pack " + pack + " : " + code, LogLevel.Error));
    }

    [Fact]
    public void A_scripted_error_fails_without_a_progress_text()
    {
        LocalAssetDelivery.ForcedError = AssetDeliveryErrorCode.NetworkError;
        var d = AssetDeliveryDownload.Instance!;
        // A marker value: if it is still there at the end, the failed request never wrote a
        // progress text.
        d.statusText = "before";
        Load(song, out _, out int failed);
        Assert.Equal(1, failed);
        Assert.Equal("before", d.statusText);
        Assert.True(ContentFixtures.Logged("Couldn't load pack week2 : NetworkError"));
    }

    [Fact]
    public void A_download_cut_short_fails_its_check_and_installs_nothing()
    {
        LocalAssetDelivery.Truncate = true;
        var d = Load(song, out _, out int failed);
        Assert.Equal(1, failed);
        Assert.Null(d.currentAsset);
        Assert.True(ContentFixtures.Logged("Pack week2 failed its check after download"));
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, "packs", "week2")));
        // Stricter than the line above: no folder at all may be left under packs, so a partial
        // copy under another name fails the test too.
        Assert.Empty(Directory.GetDirectories(Path.Combine(w.DataDir, "packs")));
    }

    [Fact]
    public void A_damaged_installed_pack_is_fetched_again()
    {
        Load(song, out _, out _);
        // The first load installed a good pack. Changing one file makes it differ from its
        // manifest, and the next load has to notice that before it opens the pack.
        File.WriteAllText(Path.Combine(w.DataDir, "packs", "week2", "maps", "night-drive.json"), "{}");
        var d = Load(song, out int ok, out _);
        Assert.Equal(1, ok);
        Assert.True(ContentFixtures.Logged("Installed pack week2 is damaged"));
        Assert.NotNull(d.currentAsset!.LoadAsset<GameObject>("maps/night-drive"));
    }

    [Fact]
    public void An_installed_pack_whose_manifest_lists_no_assets_is_not_installed_and_is_fetched_again()
    {
        string installed = Path.Combine(w.DataDir, "packs", "week2");
        Directory.CreateDirectory(installed);
        // An empty list gives nothing to compare, so a check of listed files alone would pass this
        // folder. It must count as damaged, or the song would be left without a stage.
        File.WriteAllBytes(Path.Combine(installed, BundleManifest.FileName), BundleManifest.Build("week2", Array.Empty<(string, string, string, byte[])>()));
        var d = Load(song, out int ok, out _);
        Assert.Equal(1, ok);
        Assert.True(ContentFixtures.Logged("Installed pack week2 is damaged (its manifest lists no assets); fetching it again"));
        Assert.NotNull(d.currentAsset!.LoadAsset<GameObject>("maps/night-drive"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Waiting_for_wifi_asks_once_and_a_no_ends_the_request_as_failed(bool approve)
    {
        LocalAssetDelivery.WaitForWifi = true;
        LocalAssetDelivery.CellularAnswer = approve;
        var d = Load(song, out int ok, out int failed);
        Assert.Equal(1, LocalAssetDelivery.ConfirmationsShown);
        // A refusal runs the failure callback once, just as an error does, so callers need no
        // separate path for it.
        Assert.Equal(approve ? (1, 0) : (0, 1), (ok, failed));
        Assert.Equal(approve, d.currentAsset is not null);
        if (!approve) Assert.True(ContentFixtures.Logged("Couldn't load pack week2 : UserDeclined"));
    }

    [Fact]
    public void A_request_still_running_past_its_time_limit_ends_as_failed()
    {
        LocalAssetDelivery.BytesPerSecond = 1;
        var d = AssetDeliveryDownload.Instance!;
        // At one byte per second the copy cannot end first, and a limit of zero seconds has passed
        // by the time it is looked at.
        d.timeoutSeconds = 0f;
        var done = Load(song, out int ok, out int failed);
        Assert.Equal((0, 1), (ok, failed));
        Assert.Null(done.currentAsset);
        Assert.Equal("", done.weekId);
        Assert.True(ContentFixtures.Logged("Couldn't load pack week2 : timed out after 0 s"));
    }

    [Fact]
    public void A_newer_request_replaces_an_older_one_that_is_still_running()
    {
        LocalAssetDelivery.BytesPerSecond = 100_000;
        var d = AssetDeliveryDownload.Instance!;
        int firstOk = 0, firstFail = 0;
        d.LoadPack(song, () => firstOk++, () => firstFail++);
        // A few steps let the first request get under way, so that it is replaced while running
        // and not before it began.
        w.Step(3);
        LocalAssetDelivery.BytesPerSecond = null;
        var other = new Song { id = "x", weekId = "week2", isIncludeInBuild = false };
        int secondOk = 0;
        d.LoadPack(other, () => secondOk++, null);
        ContentFixtures.Until(w, () => d.isDone);
        // The replaced request's worker has let go too: nothing more arrives for either.
        w.Settle();
        // The replaced request calls neither of its callbacks. A caller must not wait for one
        // after starting another request.
        Assert.Equal((0, 0, 1), (firstOk, firstFail, secondOk));
        Assert.Equal("week2", d.weekId);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_fails_the_request()
    {
        // Permission bits stop a normal user; for root a file stands where the packs folder should be.
        bool root = Environment.UserName == "root";
        string packs = Path.Combine(w.DataDir, "packs");
        Directory.CreateDirectory(w.DataDir);
        if (root) File.WriteAllText(packs, "a file, not a folder");
        else
        {
            Directory.CreateDirectory(packs);
            // Read and execute without write: the folder can be listed and entered, but nothing
            // can be created in it.
            File.SetUnixFileMode(packs, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            var d = Load(song, out _, out int failed);
            Assert.Equal(1, failed);
            Assert.Null(d.currentAsset);
            // A folder that cannot be written is reported under the storage error code, the same
            // for both ways of blocking it.
            Assert.True(ContentFixtures.Logged("Couldn't load pack week2 : InsufficientStorage"));
        }
        finally { if (!root) File.SetUnixFileMode(packs, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_command_line_start_of_a_pack_song_fetches_the_pack_in_the_loading_scene_before_the_game(bool packFails)
    {
        if (packFails) LocalAssetDelivery.ForcedError = AssetDeliveryErrorCode.NetworkError;
        LaunchArgs.Song = "night-drive";
        LaunchArgs.Autoplay = true;
        // Apply reads the launch arguments and picks the first scene, so the arguments must be set
        // before it and FirstScene read after it.
        SongRunner.Apply();
        Assert.Equal(LoadingScene.Name, GameBootstrap.FirstScene);
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        if (packFails)
        {
            // A failed pack ends the program with exit code 1 instead of leaving it in the loading
            // scene, so a command-line start can be seen to fail.
            ContentFixtures.Until(w, () => w.World.QuitRequested);
            Assert.Equal(1, w.World.ExitCode);
            Assert.Equal(SongStart.LoadFailToast, GameToast.lastMessage);
            Assert.True(ContentFixtures.Logged("This song is load from server"));
        }
        else
        {
            // The order of the conditions matters: the controller is tested for null before its
            // state is read, as the scene can be active before the controller exists.
            ContentFixtures.Until(w, () => w.World.Scenes.ActiveScene.name == GameController.GameSceneName && GameController.THIS != null && GameController.THIS.gameState == GameState.PLAYING);
            Assert.Equal("week2", AssetDeliveryDownload.LoadedPackWeekId);
            Assert.DoesNotContain(Debug.History, e => e.Message.StartsWith("Map is not found", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The percent is cut, not rounded: 0.4567 gives 45.67 and shows 45, and 0.999 shows 99. So
    /// 100% does not appear before the fraction reaches 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "Downloading data...0%")]
    [InlineData(0.4567f, "Downloading data...45%")]
    [InlineData(0.999f, "Downloading data...99%")]
    [InlineData(1f, "Downloading data...100%")]
    public void The_progress_text_shows_the_whole_percent(float fraction, string text) =>
        Assert.Equal(text, AssetDeliveryDownload.StatusText(fraction));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mobile_data_question_on_screen_answers_with_the_button_pressed(bool yes)
    {
        LocalAssetDelivery.WaitForWifi = true;
        // Slow enough that the approved copy can never finish before the cancel, however the threads run.
        LocalAssetDelivery.BytesPerSecond = 1;
        var request = LocalAssetDelivery.RetrieveAssetBundleAsync("week2");
        var op = new CellularConfirmation(request);
        var dialog = CellularDialog.Show(op);
        Assert.False(op.isDone);
        dialog.Close(yes);
        // The answer is looked at after one step, which gives the operation and the dialog's
        // removal a frame to complete.
        w.Step();
        Assert.True(op.isDone);
        Assert.Equal(yes, op.approved);
        // The variable still holds a reference, so Assert.Null would not do here; the comparison
        // uses the type's own equality, under which a destroyed object equals null.
        Assert.True(dialog == null);
        // After a yes the slow copy is still running, so it is cancelled and waited for; either
        // answer must end without a bundle.
        request.Cancel();
        ContentFixtures.Until(w, () => request.isDone);
        Assert.Null(request.AssetBundle);
    }
}
