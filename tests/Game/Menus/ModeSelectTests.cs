/*
 * Drives the mode-select screen by clicks, and by direct calls to its controller where a click
 * would not reach the button or the story panel is not open. Make builds the world with a stub
 * song list and, if asked, a scripted ad outcome; Open then brings the screen up at a chosen
 * difficulty. Tests read the result from the controller's isStarting and isChangingScene flags,
 * the last toast, the analytics events and the active scene. LevelController holds the week and
 * play difficulty that the screen and the tests share, so tests set them after Open has let the
 * remote configuration land.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The mode-select screen: difficulty carousel, free play, story starts, try-week ads, the character button.</summary>
public sealed class ModeSelectTests : IDisposable
{
    /// <summary>
    /// Not readonly: a test that needs an ad script or the real song-list registration disposes the
    /// default world and builds another.
    /// </summary>
    MenuWorld w;

    public ModeSelectTests() => w = Make(null);

    /// <summary>
    /// The rewarded argument is the outcome scripted for a rewarded ad, such as complete or
    /// closeEarly; null writes no script. The work is done in beforeServices, after the game's
    /// scenes are registered and before the services start, so the file is there when they do.
    /// </summary>
    static MenuWorld Make(string? rewarded) => new(beforeServices: m =>
    {
        // Takes the place of the song list the bootstrap registered, so free play leads to a scene
        // that holds one bare object.
        World.Current!.Scenes.Register("LevelSelect", _ => new GameObject("FreePlayScreen"));
        if (rewarded is null) return;
        // NetA is scripted to load its rewarded ad while NetB fails to, so a rewarded ad can come
        // from NetA alone; interstitials fail on both.
        string net = "{\"initFrames\":1,\"rewarded\":{\"loadFrames\":2,\"show\":\"" + rewarded + "\",\"seconds\":0.5,\"closeAfter\":0.2}," +
                     "\"interstitial\":{\"load\":\"fail\"},\"rewardedInterstitial\":{\"load\":\"fail\"}}";
        string failing = "{\"initFrames\":1,\"rewarded\":{\"load\":\"fail\"},\"interstitial\":{\"load\":\"fail\"}}";
        File.WriteAllText(Path.Combine(m.T.DataDir, StandInAdsScript.FileName),
            "{\"networks\":{\"NetA\":" + net + ",\"NetB\":" + failing + "}}");
    });

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Opens the screen past the first opening and returns its controller. The closing 0.6 seconds,
    /// 36 frames, let it settle before a test clicks.
    /// </summary>
    ModeSelectController Open(Difficulty difficulty = Difficulty.normal)
    {
        PlayCountPrefs.SetPlayGameCount(3);
        // The remote configuration sets the default difficulty once its values are in; the test's comes after.
        w.Seconds(1f);
        LevelController.EnsureExists().gameDifficultMode = difficulty;
        w.Load("ModeSelect2");
        w.Seconds(0.6f);
        return w.Component<ModeSelectController>("ModeSelectCanvas");
    }

    SelectMode Carousel => w.Component<SelectMode>("Difficulty");

    /// <summary>
    /// The first two cases step off an end: next after hard is easy, previous before easy is hard.
    /// The third is a plain step from normal to hard.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.hard, "NextMode", Difficulty.easy)]
    [InlineData(Difficulty.easy, "PreviousMode", Difficulty.hard)]
    [InlineData(Difficulty.normal, "NextMode", Difficulty.hard)]
    public void The_carousel_opens_on_the_play_difficulty_and_wraps_round(Difficulty start, string button, Difficulty expected)
    {
        Open(start);
        Assert.Equal(start, Carousel.currentDifficultMode);
        // The label objects are named after the enum value in capitals, so hard is looked up as
        // HARD.
        Assert.True(w.Shown(start.ToString().ToUpperInvariant()));
        w.Click(button);
        Assert.Equal(expected, Carousel.currentDifficultMode);
        Assert.True(w.Shown(expected.ToString().ToUpperInvariant()));
        Assert.False(w.Shown(start.ToString().ToUpperInvariant()));
        // The carousel never writes the play difficulty itself.
        Assert.Equal(start, LevelController.ins!.gameDifficultMode);
    }

    [Fact]
    public void Every_carousel_change_asks_for_an_interstitial()
    {
        // No interstitial loads, so each request is answered at once and none is refused for one on screen.
        w.Dispose();
        w = Make("complete");
        Open();
        // Takes the time limits out of play: no gap is required and the last reward lies a million
        // seconds back, so two quick clicks can both be counted.
        StaticGameConfig.interstitialGap2 = 0;
        AdsManager.ins!.lastRewardTime = -1e6;
        w.Click("NextMode");
        w.Click("NextMode");
        Assert.Equal(2, Analytics.Events.Count(e => e.Name == AdsManager.NotMainDesignEvent));
    }

    [Fact]
    public void A_double_click_on_free_play_sets_the_difficulty_and_loads_the_song_list_once()
    {
        Open();
        w.Click("NextMode");
        int loads = 0;
        w.World.Scenes.sceneLoaded += (s, _) => { if (s.name == "LevelSelect") loads++; };
        w.DoubleClick("FreePlayButton");
        // NextMode leaves the play difficulty at normal, so the hard seen here was written by the
        // free-play click.
        Assert.Equal(Difficulty.hard, LevelController.ins!.gameDifficultMode);
        w.WaitFor("LevelSelect");
        w.Step(3);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Free_play_without_a_song_list_scene_leaves_the_screen_usable()
    {
        w.Dispose();
        w = new MenuWorld();
        // With the scene unregistered the load fails at once. The story start further down shows
        // that the screen still answers after that.
        w.World.Scenes.Unregister(LevelSelectScene.Name);
        var mode = Open();
        w.Click("FreePlayButton");
        Assert.False(mode.isStarting);
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
        w.Click("StoryButton");
        w.Seconds(0.5f);
        w.Click("StartButton");
        w.WaitFor("Game", 300);
    }

    [Fact]
    public void Free_play_stays_reachable_with_the_story_panel_open_and_not_after_a_week_started()
    {
        var mode = Open();
        w.Click("StoryButton");
        // Called directly, because a click would go to whatever the story panel puts over the
        // button.
        mode.OnClickFreePlay();
        Assert.True(mode.isChangingScene);
        w.WaitFor("LevelSelect");

        mode = Open();
        w.Click("StoryButton");
        w.Seconds(0.5f);
        w.Click("StartButton");
        Assert.True(mode.isStarting);
        // Both calls come after the week has started and must change nothing: the game still
        // opens, in story mode.
        mode.OnClickFreePlay();
        mode.OnClickHome();
        w.WaitFor("Game", 300);
        Assert.Equal(GameMode.StoryMode, LevelController.ins!.gameMode);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_locked_week_does_not_start_and_an_unlocked_one_starts_at_the_carousel_difficulty(int unlocked, bool starts)
    {
        var mode = Open(Difficulty.easy);
        var lc = LevelController.ins!;
        lc.currentWeek = 1;
        // Weeks 0..3, one song each, after the remote configuration's own rebuild.
        w.Seconds(0.5f);
        // Renumbers the song objects themselves, so the song at index 3 is the one song of week 3
        // and the one expected to start.
        lc.listSong = lc.songData!.listSong.Take(4).Select((s, i) => { s.week = i; return s; }).ToList();
        lc.currentWeek = 3;
        // The key holds the highest open week: with 2 stored week 3 stays locked, with 3 it may
        // start.
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, unlocked);
        mode.OnClickStartStoryMode();
        // Both cases wait the same 150 frames, so the locked week gets as long to change the scene
        // as the open one.
        w.Seconds(2.5f);
        Assert.Equal(starts, mode.isStarting);
        Assert.Equal(starts ? "Game" : "ModeSelect2", w.Active);
        if (!starts) return;
        Assert.Equal(lc.listSong[3].id, lc.GetCurrentSong()!.id);
        Assert.Equal(Difficulty.easy, lc.gameDifficultMode);
    }

    [Fact]
    public void A_watched_try_week_ad_starts_the_locked_week_with_the_try_flag_and_keeps_it_locked()
    {
        w.Dispose();
        w = Make("complete");
        var mode = Open();
        w.Step(10);
        var lc = LevelController.ins!;
        lc.currentWeek = 2;
        // Week 2 is locked against a stored 0, and the same 0 is read back at the end, because a
        // try does not unlock the week.
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, 0);
        w.WaitForRewardedAd();
        w.Click("StoryButton");
        w.Seconds(0.5f);
        Assert.True(w.Shown("LockWeek"));
        // The second click must not begin another try; the single TryWeek event below shows that.
        w.DoubleClick("TryWeekButton");
        // The week's first song comes in an on-demand pack.
        w.WaitForReal("Game");
        Assert.True(lc.isTryWeek);
        Assert.Equal(2, lc.GetCurrentSong()!.week);
        Assert.Equal(0, PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0));
        Assert.Single(Analytics.Events, e => e.Name == "WeekSelect:TryWeek:2");
    }

    [Theory]
    [InlineData("closeEarly", ModeSelectController.SkipAdsToast)]
    [InlineData("failToPresent", ModeSelectController.NoAdsToast)]
    public void A_try_week_ad_that_is_not_watched_to_the_end_leaves_the_screen_as_it_was(string show, string toast)
    {
        w.Dispose();
        w = Make(show);
        var mode = Open();
        w.Step(10);
        LevelController.ins!.currentWeek = 1;
        w.WaitForRewardedAd();
        w.Click("StoryButton");
        w.Seconds(0.5f);
        w.Click("TryWeekButton");
        // The toast marks the end of the attempt. A new world starts with lastMessage null, so the
        // value seen here was set during this test.
        w.StepUntil(() => GameToast.lastMessage is not null, 600);
        Assert.Equal(toast, GameToast.lastMessage);
        Assert.False(mode.isStarting);
        Assert.Equal("ModeSelect2", w.Active);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_character_button_shows_only_when_the_remote_switch_is_on(int value, bool shown)
    {
        // Set before Open, so the switch has its value when the screen is built.
        StaticGameConfig.isShowCharacterSelect = value;
        Open();
        Assert.Equal(shown, w.Shown("CharacterButton"));
    }

    [Fact]
    public void The_home_button_goes_home_once_for_a_double_click()
    {
        Open();
        int loads = 0;
        w.World.Scenes.sceneLoaded += (s, _) => { if (s.name == "Home") loads++; };
        w.DoubleClick("HomeButton");
        w.WaitFor("Home");
        w.Step(5);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// A pack source whose download ends without its asset: isDone turns true while hasAsset stays
    /// false, and the start has to give up.
    /// </summary>
    sealed class FailingPack : ISongPackSource
    {
        public int loads;
        int frames;
        public void LoadPack(Song song) { loads++; frames = 0; }
        /// <summary>
        /// Reading this advances the count: after LoadPack three reads give false and the fourth
        /// gives true. LoadPack sets it back to 0, so a retry takes as many reads.
        /// </summary>
        public bool isDone => ++frames > 3;
        public bool hasAsset => false;
        public string statusText => "Downloading data...0%";
    }

    [Fact]
    public void A_week_whose_pack_does_not_arrive_shows_the_toast_and_can_be_started_again()
    {
        var mode = Open();
        var lc = LevelController.ins!;
        w.Seconds(0.5f);
        lc.listSong = lc.songData!.listSong.Take(2).Select((s, i) => { s.week = i; return s; }).ToList();
        lc.currentWeek = 1;
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, 1);
        var song = lc.listSong[1];
        bool wasInBuild = song.isIncludeInBuild;
        // Makes the start go through the pack source. The finally block puts the old value back
        // even when a check fails, since the flag sits on the song object and not on the test.
        song.isIncludeInBuild = false;
        var pack = new FailingPack();
        SceneController.packSource = pack;
        try
        {
            mode.OnClickStartStoryMode();
            Assert.True(mode.isStarting);
            w.Seconds(2.5f);
            Assert.Equal(1, pack.loads);
            Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
            Assert.False(mode.isStarting);
            Assert.False(mode.isChangingScene);
            Assert.Equal("ModeSelect2", w.Active);
            // The screen is not left dead: the same button tries again.
            mode.OnClickStartStoryMode();
            Assert.True(mode.isStarting);
            w.Seconds(2.5f);
            Assert.Equal(2, pack.loads);
            Assert.False(mode.isStarting);
        }
        finally
        {
            song.isIncludeInBuild = wasInBuild;
        }
    }
}
