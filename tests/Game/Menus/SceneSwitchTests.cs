/*
 * Drives SceneController through a change of screen and checks what the player would see at each
 * point. Make builds a world with three light scenes, From, To and Game, and can first write an
 * ads script to disk. A test loads From, which fills the from and trigger fields, then calls
 * LoadScene or starts EnterSong as a coroutine. It steps the world's clock and compares the active
 * scene, the loading overlay, toasts, logs and analytics events with what that moment should give.
 * Tests that need ads replace the constructor's world before loading anything.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A trigger that counts how often a scene change fired it.</summary>
public sealed class CountingTrigger : DoTrigger
{
    public int fired;
    public override void Trigger() => fired++;
}

/// <summary>Leaving a screen: held activation, the waits, the overlay, the interstitial gate and failures.</summary>
public sealed class SceneSwitchTests : IDisposable
{
    MenuWorld w;
    /// <summary>
    /// Both this field and trigger are set inside the builder of the From scene, so they are null
    /// until w.Load("From") has run, and a later load of From replaces them.
    /// </summary>
    SceneController from = null!;
    CountingTrigger trigger = null!;

    public SceneSwitchTests() => w = Make();

    MenuWorld Make(string? adsScript = null)
    {
        // The script is written in beforeServices because the services read it when they start; a
        // file written after the constructor returned would come too late.
        var world = new MenuWorld(beforeServices: m =>
        {
            if (adsScript is not null) File.WriteAllText(Path.Combine(m.T.DataDir, StandInAdsScript.FileName), adsScript);
        });
        world.World.Scenes.Register("From", _ =>
        {
            var go = new GameObject("FromScreen");
            from = go.AddComponent<SceneController>();
            from.listTrigger.Add(trigger = go.AddComponent<CountingTrigger>());
            // The change takes at least 0.5 + 1 = 1.5 seconds with these values: the overlay
            // appears after the first delay and the scene may open after the second.
            from.delayTimeBeforeLoading = 0.5f;
            from.delayLoadingTime = 1f;
        });
        world.World.Scenes.Register("To", _ => new GameObject("ToScreen"));
        // A light stand-in for the song scene: these tests look at the switch, not at the song.
        world.World.Scenes.Register("Game", _ => new GameObject("GameScreen"));
        return world;
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_next_scene_waits_for_both_delays_and_a_second_request_does_nothing()
    {
        w.Load("From");
        from.LoadScene("To");
        // The repeated request comes while the first is still under way, so the trigger and the
        // confirm sound must each stay at a count of one.
        from.LoadScene("To");
        w.Step();
        Assert.Equal(1, trigger.fired);
        Assert.Equal(1, w.SoundCount("menuConfirm"));
        Assert.False(SceneLoading.Instance.IsShown);
        w.Seconds(0.6f);
        Assert.True(SceneLoading.Instance.IsShown);
        Assert.Equal("From", w.Active);
        // With the single step and the 0.6 seconds before it this makes just over 1.4 seconds,
        // still short of 1.5, so From must be active. The 30 further steps then cover the rest.
        w.Seconds(0.8f);
        Assert.Equal("From", w.Active);
        w.WaitFor("To", 30);
        Assert.Equal(1, trigger.fired);
        Assert.Equal(1, w.SoundCount("menuConfirm"));
    }

    [Fact]
    public void With_both_delays_at_0_the_change_still_takes_its_frames_in_order()
    {
        w.Load("From");
        from.delayTimeBeforeLoading = 0f;
        from.delayLoadingTime = 0f;
        from.LoadScene("To");
        Assert.Equal("From", w.Active);
        w.WaitFor("To", 6);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("")]
    public void An_unknown_scene_is_refused_and_the_screen_stays_usable(string name)
    {
        w.Load("From");
        from.LoadScene(name);
        // Read without a step in between, so the refusal has to happen inside LoadScene itself.
        // The two seconds below outlast both delays and would reveal a load that was started all
        // the same.
        Assert.False(from.isChangingScene);
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
        Assert.Contains(Debug.History, e => e.Level == LogLevel.Error && e.Message.Contains("there is no scene", StringComparison.Ordinal));
        w.Seconds(2f);
        Assert.Equal("From", w.Active);
        Assert.False(SceneLoading.Instance.IsShown);
        from.LoadScene("To");
        w.WaitFor("To", 120);
    }

    [Fact]
    public void Below_the_play_threshold_the_scene_opens_without_asking_for_an_ad()
    {
        // Four games played against a minimum of five keeps the ad away. The two times are set far
        // in the past so that a recent ad or reward cannot be the reason why the event is missing.
        StaticGameConfig.minGamesForSceneAd = 5;
        PlayCountPrefs.SetPlayGameCount(4);
        w.Load("From");
        AdsManager.ins!.lastAdsTimeNotMain = -1e6;
        AdsManager.ins.lastRewardTime = -1e6;
        from.LoadScene("To");
        w.WaitFor("To", 120);
        Assert.DoesNotContain(Analytics.Events, e => e.Name == AdsManager.NotMainDesignEvent);
    }

    /// <summary>
    /// NetA loads after two frames while NetB fails to load, so the ad can come from NetA only.
    /// Each test replaces SHOW with the way the ad ends: "complete" closes it by itself, "manual"
    /// leaves it open.
    /// </summary>
    const string FastInterstitial =
        "{\"networks\":{\"NetA\":{\"initFrames\":1,\"interstitial\":{\"loadFrames\":2,\"show\":\"SHOW\",\"seconds\":0.5}}," +
        "\"NetB\":{\"initFrames\":1,\"interstitial\":{\"load\":\"fail\"}}}}";

    [Fact]
    public void At_the_threshold_an_interstitial_shows_and_the_scene_opens_when_it_closes()
    {
        // The constructor's world was started without a script, so it is disposed and a new one
        // built. The field is reassigned, which lets the class's Dispose clean up the new world.
        w.Dispose();
        w = Make(FastInterstitial.Replace("SHOW", "complete"));
        w.Load("From");
        // The ad loads off the main thread: wait until it can show, or the change goes on without it.
        w.StepUntil(() => AdsManager.ins?.interstitialAd?.CanShowAd() == true);
        AdsManager.ins!.lastAdsTimeNotMain = -1e6;
        AdsManager.ins.lastRewardTime = -1e6;
        from.LoadScene("To");
        w.StepUntil(() => AdsManager.ins.LiveShowCount > 0, 120);
        // The ad is on screen at this point and the scene change must be held behind it; To opens
        // only once the ad has closed.
        Assert.Equal("From", w.Active);
        w.WaitFor("To", 600);
        Assert.Contains(Analytics.Events, e => e.Name == AdsManager.NotMainDesignEvent);
    }

    [Fact]
    public void An_ad_that_never_reports_its_close_does_not_freeze_the_change()
    {
        w.Dispose();
        w = Make(FastInterstitial.Replace("SHOW", "manual"));
        w.Load("From");
        // The ad loads off the main thread: wait until it can show, or the change goes on without it.
        w.StepUntil(() => AdsManager.ins?.interstitialAd?.CanShowAd() == true);
        AdsManager.ins!.lastAdsTimeNotMain = -1e6;
        AdsManager.ins.lastRewardTime = -1e6;
        from.LoadScene("To");
        w.StepUntil(() => AdsManager.ins.LiveShowCount > 0, 120);
        w.Seconds(60f);
        // A minute after the ad appeared the change is still waiting for it. The next wait allows
        // 60 * 70 steps, 70 seconds at 60 steps a second, so the change has to give up on the ad
        // within that time and log it.
        Assert.Equal("From", w.Active);
        w.WaitFor("To", 60 * 70);
        Assert.Contains(Debug.History, e => e.Message.Contains("did not report its end", StringComparison.Ordinal));
    }

    static Song Tutorial() => LevelController.ins!.GetSong("tutorial")!;

    [Fact]
    public void A_song_outside_the_build_without_a_pack_fails_with_a_toast_and_the_screen_stays_usable()
    {
        w.Load("From");
        var song = Tutorial();
        song.isIncludeInBuild = false;
        int failed = 0;
        from.StartCoroutine(from.EnterSong(song, GameMode.FreePlay, 2, false, () => failed++));
        w.Seconds(2f);
        Assert.Equal(1, failed);
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
        Assert.False(from.isChangingScene);
        // The failure is already reported and the screen free again; this extra half second gives
        // the overlay time to disappear before it is checked.
        w.Seconds(0.5f);
        Assert.False(SceneLoading.Instance.IsShown);
        Assert.Equal("From", w.Active);
        Assert.Contains(Debug.History, e => e.Message == "This song is load from server");
    }

    sealed class FakePack : ISongPackSource
    {
        public bool succeed;
        public int frames;
        public int loads;
        public void LoadPack(Song song) { loads++; frames = 0; }
        /// <summary>
        /// Reading this property is what advances the fake download: the first five reads after
        /// LoadPack give false and the sixth gives true. A second read in the same frame would
        /// therefore make it finish sooner.
        /// </summary>
        public bool isDone => ++frames > 5;
        public bool hasAsset => succeed;
        /// <summary>
        /// Follows the count of isDone reads without advancing it: three reads give 60%, and from
        /// five on the text stays at 100%.
        /// </summary>
        public string statusText => "Downloading data..." + Math.Min(100, frames * 20) + "%";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_song_outside_the_build_waits_for_its_pack_showing_its_progress(bool succeed)
    {
        w.Load("From");
        var pack = new FakePack { succeed = succeed };
        SceneController.packSource = pack;
        var song = Tutorial();
        song.isIncludeInBuild = false;
        from.StartCoroutine(from.EnterSong(song, GameMode.FreePlay, 0, false));
        w.Seconds(1.6f);
        Assert.Equal(1, pack.loads);
        Assert.StartsWith("Downloading data...", SceneLoading.Instance.loadingText!.text);
        if (succeed)
        {
            w.WaitFor("Game", 120);
            // The 0 given to EnterSong as difficulty must arrive in the level controller as easy,
            // together with the chosen song.
            Assert.Equal(Difficulty.easy, LevelController.ins!.gameDifficultMode);
            Assert.Equal("tutorial", LevelController.ins.GetCurrentSong()!.id);
        }
        else
        {
            w.Seconds(1f);
            Assert.Equal("From", w.Active);
            Assert.False(from.isChangingScene);
        }
    }

    [Fact]
    public void A_song_the_play_state_refuses_leaves_no_held_load_behind()
    {
        w.Load("From");
        // This song is made here and not taken from the catalogue, which is why the play state
        // turns it down.
        var ghost = new Song { id = "ghost", fileId = "ghost", songName = "Ghost", singer = "Nobody" };
        int failed = 0;
        from.StartCoroutine(from.EnterSong(ghost, GameMode.FreePlay, 1, false, () => failed++));
        w.Seconds(2f);
        Assert.Equal(1, failed);
        // A load left on hold would block the next one, so the test checks the flag and then also
        // changes to To from the same screen.
        Assert.False(w.World.Scenes.IsLoading);
        from.LoadScene("To");
        w.WaitFor("To", 120);
    }

    [Fact]
    public void A_window_resized_while_a_scene_loads_gives_the_new_scene_the_new_size()
    {
        PlayCountPrefs.SetPlayGameCount(3);
        w.Load("ModeSelect2");
        w.Click("HomeButton");
        w.Seconds(0.3f);
        w.Resize(720, 1280);
        w.Step();
        w.Resize(800, 600);
        w.Step();
        w.Resize(720, 1280);
        w.WaitFor("Home", 180);
        w.Step(2);
        // The 720 x 1280 layout, fitted above the banner when one shows.
        float scale = BannerFit.ScaleFor(720, 1280, BannerFit.BannerPixels(720, 1280), new System.Numerics.Vector2(720, 1280));
        // The canvas is the window size divided by the fitting scale: a scale of 1 gives 720 x
        // 1280, a scale of 0.8 would give 900 x 1600.
        var size = CanvasHelper.GetCanvasSize();
        Assert.Equal(720f / scale, size.X, 2);
        Assert.Equal(1280f / scale, size.Y, 2);
        Assert.False(CanvasHelper.isLandscape);
        w.Seconds(0.3f);
        Assert.False(SceneLoading.Instance.IsShown);
    }

    [Fact]
    public void A_pending_song_list_rebuild_runs_when_the_next_menu_screen_is_made_and_not_in_the_game()
    {
        w.Load("From");
        var lc = LevelController.ins!;
        lc.needUpdateListSong = true;
        w.Load("Game");
        // The Game scene registered in Make has no SceneController, so one is added by hand.
        // Without it the flag would survive simply because nothing had looked at it.
        new GameObject("GameScreenController").AddComponent<SceneController>();
        w.Step();
        Assert.True(lc.needUpdateListSong);
        w.Load("From");
        Assert.False(lc.needUpdateListSong);
    }
}
