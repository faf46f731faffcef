/*
 * Checks how the free-play screen is left, by the back button or by a row's play button, with and
 * without an interstitial in the way. Make builds a world whose interstitial ends as the test asks
 * and whose mode-select scene is a stub; AtAdThreshold then sets the counters so that the ad gate
 * lets an ad through. The tests open the screen, press, and step frames until the active scene
 * changes. LoadedScenes records each load, so a press that started a second change would show as a
 * count above one.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// Leaving the free-play screen goes through the shared scene change: the back button's triggers,
/// waits, held activation and interstitial gate, the song-list refresh when the screen wakes, and the
/// same deadline for an interstitial that never reports its close, on the back road and on a row's song start.
/// </summary>
public sealed class FreePlaySceneChangeTests
{
    /// <summary>
    /// Names the object inside the stub scene, not the scene: waits compare ActiveScene with
    /// SCENE_MODE_SELECT.
    /// </summary>
    const string Stub = "ModeSelectStub";

    /// <summary>
    /// The outcome is given to the primary network only. The secondary one is kept from loading, so
    /// it cannot step in with a different ending.
    /// </summary>
    static FreePlayWorld Make(StandInShowOutcome interstitial = StandInShowOutcome.Complete)
    {
        var script = AdsWorld.FastScript();
        script.Network(AdsManager.PrimaryNetworkName).interstitial.show = interstitial;
        script.Network(AdsManager.SecondaryNetworkName).interstitial.loadSucceeds = false;
        var w = new FreePlayWorld(script);
        // A light mode-select screen: these tests look at the change, not at the screen it opens.
        w.World.Scenes.Unregister(SceneController.SCENE_MODE_SELECT);
        w.World.Scenes.Register(SceneController.SCENE_MODE_SELECT, _ => new GameObject(Stub));
        return w;
    }

    /// <summary>The play counter at the threshold and no recent ad, so the gate asks for an interstitial.</summary>
    static void AtAdThreshold(FreePlayWorld w)
    {
        // Five plays against a threshold of two opens the gate by count, and the two times far in
        // the past keep a recent ad or reward from closing it. Manager must exist by now, which
        // Make sees to.
        StaticGameConfig.minGamesForSceneAd = 2;
        PlayCountPrefs.SetPlayGameCount(5);
        w.Manager!.lastAdsTimeNotMain = -1e6;
        w.Manager.lastRewardTime = -1e6;
    }

    [Fact]
    public void Back_fires_the_triggers_waits_with_the_next_scene_held_and_a_second_press_does_nothing()
    {
        using var w = Make();
        var screen = w.Open();
        var trigger = screen.gameObject.AddComponent<CountingTrigger>();
        screen.listTrigger.Add(trigger);
        // The two delays are set long enough to look between them: the loading screen is due at
        // about 0.5 s and activation at about 1.5 s. The checks fall at one frame, then near 0.6
        // s, then near 1.4 s, when the old scene is still active and the load is held.
        screen.delayTimeBeforeLoading = 0.5f;
        screen.delayLoadingTime = 1f;
        int confirms = ((SilentAudioBackend)w.World.Audio).OneShotLog.Count(s => s == SceneController.ConfirmSound);

        screen.OnBackButtonClick();
        // Pressed in the same frame as the first, so only the screen's own state can turn it away;
        // the trigger and the confirm sound must each count one.
        screen.OnBackButtonClick();
        w.Step();
        Assert.True(screen.isChangingScene);
        Assert.Equal(1, trigger.fired);
        Assert.Equal(confirms + 1, ((SilentAudioBackend)w.World.Audio).OneShotLog.Count(s => s == SceneController.ConfirmSound));
        Assert.False(SceneLoading.Instance.IsShown);
        w.Wait(0.6);
        Assert.True(SceneLoading.Instance.IsShown);
        w.Wait(0.8);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        Assert.False(screen.sceneLoadOperation!.allowSceneActivation);
        w.StepUntil(() => w.ActiveScene == SceneController.SCENE_MODE_SELECT, 120);
        Assert.Equal(1, w.LoadedScenes.Count(n => n == SceneController.SCENE_MODE_SELECT));
        Assert.Equal(1, trigger.fired);
    }

    [Fact]
    public void At_the_play_threshold_back_shows_an_interstitial_before_mode_select_opens()
    {
        using var w = Make();
        AtAdThreshold(w);
        var screen = w.Open();
        screen.OnBackButtonClick();
        w.StepUntil(() => w.Manager!.LiveShowCount > 0, 200);
        // The ad is live while the old scene is still active, which shows that the ad comes before
        // the change and not after it.
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        w.StepUntil(() => w.ActiveScene == SceneController.SCENE_MODE_SELECT, 600);
        Assert.Contains(Analytics.Events, e => e.Name == AdsManager.NotMainDesignEvent);
    }

    [Fact]
    public void Back_while_a_song_is_starting_does_nothing_and_an_unknown_scene_leaves_the_screen_usable()
    {
        using var w = Make();
        var screen = w.Open();
        w.Click(MenuWorld.FindIn(w.Row("tutorial")!, "PlayButton"));
        screen.OnBackButtonClick();
        Assert.False(screen.isChangingScene);
        // Runs on to the game scene before looking at the loads, so a back press that was merely
        // delayed would be found too.
        w.StepUntil(() => w.ActiveScene == SceneController.SCENE_GAME, 300);
        Assert.DoesNotContain(SceneController.SCENE_MODE_SELECT, w.LoadedScenes);

        using var w2 = Make();
        w2.World.Scenes.Unregister(SceneController.SCENE_MODE_SELECT);
        var screen2 = w2.Open();
        screen2.OnBackButtonClick();
        // The flag must be down after a failed load, since a screen that still counts as changing
        // ignores further presses.
        Assert.False(screen2.isChangingScene);
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
    }

    [Fact]
    public void A_story_song_that_changed_the_weeks_has_the_song_list_rebuilt_when_free_play_wakes()
    {
        using var w = Make();
        var lc = LevelController.EnsureExists();
        int songs = lc.listSong.Count;
        // One song is taken out so that a rebuild can be seen: the count returns to its old value
        // only if the list is really made again, and the flag must be cleared with it.
        lc.listSong.RemoveAt(songs - 1);
        lc.needUpdateListSong = true;
        w.Open();
        Assert.False(lc.needUpdateListSong);
        Assert.Equal(songs, lc.listSong.Count);
    }

    [Fact]
    public void Back_gives_up_on_an_interstitial_that_never_reports_its_close_after_the_shared_deadline()
    {
        using var w = Make(StandInShowOutcome.Manual);
        AtAdThreshold(w);
        var screen = w.Open();
        screen.OnBackButtonClick();
        w.StepUntil(() => w.Manager!.LiveShowCount > 0, 200);
        // Stops five seconds short of the deadline, at 115 s for the 120 s named in the log line.
        // The old scene must still be up then, and the frames after it carry the wait past the
        // deadline.
        w.Wait(SceneController.AdCloseTimeoutSeconds - 5);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        w.StepUntil(() => w.ActiveScene == SceneController.SCENE_MODE_SELECT, 60 * 10);
        Assert.Equal(1, FreePlayWorld.Lines("did not report its end within 120 s"));
    }

    /// <summary>
    /// The gate opens when plays reach the threshold: 2 of 3 asks for nothing, 3 of 3 asks for an
    /// ad, and a threshold of 0 lets any count through.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(9, 3, true)]
    [InlineData(5, 0, true)]
    public void A_rows_song_start_asks_for_an_interstitial_only_from_the_play_count_threshold_on(int plays, int threshold, bool asked)
    {
        using var w = Make();
        AtAdThreshold(w);
        // Replaces the threshold of 2 set by AtAdThreshold; the play count of 5 is replaced after
        // the screen opens.
        StaticGameConfig.minGamesForSceneAd = threshold;
        w.Open();
        PlayCountPrefs.SetPlayGameCount(plays);
        w.Click(MenuWorld.FindIn(w.Row("tutorial")!, "PlayButton"));
        bool shown = false;
        w.StepUntil(() =>
        {
            // Gathered on each frame, because the ad closes before the game scene opens and a
            // single look at the end would miss it.
            shown |= w.Manager!.LiveShowCount > 0;
            return w.ActiveScene == SceneController.SCENE_GAME;
        }, 600);
        Assert.Equal(asked, shown);
        Assert.Equal(asked, Analytics.Events.Any(e => e.Name == AdsManager.NotMainDesignEvent));
        Assert.Equal(1, w.LoadedScenes.Count(n => n == SceneController.SCENE_GAME));
    }

    [Fact]
    public void A_song_start_from_a_row_gives_up_on_a_silent_interstitial_after_the_same_deadline_and_loads_the_song_once()
    {
        using var w = Make(StandInShowOutcome.Manual);
        AtAdThreshold(w);
        w.Open();
        w.Click(MenuWorld.FindIn(w.Row("tutorial")!, "PlayButton"));
        w.StepUntil(() => w.Manager!.LiveShowCount > 0, 200);
        w.Wait(SceneController.AdCloseTimeoutSeconds - 5);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        // The start is still marked as under way during the wait for the ad.
        Assert.True(SongUI.IsStartingSong);
        w.StepUntil(() => w.ActiveScene == SceneController.SCENE_GAME, 60 * 10);
        // Thirty more frames give a late second load time to show up in the count.
        w.Step(30);
        Assert.Equal(1, w.LoadedScenes.Count(n => n == SceneController.SCENE_GAME));
        Assert.Equal(1, FreePlayWorld.Lines("did not report its end within 120 s"));
        Assert.Equal("tutorial", LevelController.ins!.GetCurrentSong()!.id);
    }
}
