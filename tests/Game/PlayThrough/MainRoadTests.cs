using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The whole main road by scripted clicks through the real scenes, started as the program starts:
/// loading, home, a song by story mode and one by free play, each played to its result and left by
/// the result's buttons, a setting changed and a song unlocked by a rewarded ad on the way, and a
/// restart over the same data folder that still has both.
/// </summary>
public sealed class MainRoadTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-road-" + Guid.NewGuid().ToString("N"));
    readonly Random rateRandom;
    MenuWorld? w;

    public MainRoadTests()
    {
        // Back from a song, home asks for a rating one time in three: this walk meets the question. The one
        // draw goes on through the restart, as in one program's life.
        int seed = 0;
        while (new Random(seed).Next(0, 3) != 0) seed++;
        rateRandom = new Random(seed);
    }

    public void Dispose()
    {
        w?.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>A world as the program makes it, with quick stand-in ads, opened at its first scene.</summary>
    MenuWorld Start()
    {
        var world = new MenuWorld(dataDir: dir, beforeServices: m =>
        {
            RatePopup.random = rateRandom;
            var go = new GameObject(AdsManager.ObjectName);
            go.SetActive(false);
            var ads = go.AddComponent<AdsManager>();
            ads.script = AdsWorld.FastScript();
            AdsManager.ins = ads;
            go.SetActive(true);
            // The notes play themselves, as with --autoplay on the command line.
            LaunchArgs.Autoplay = true;
        });
        world.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        world.Step();
        return world;
    }

    /// <summary>Steps in real time until the condition holds: pack deliveries, ad networks and track loads work off the main thread.</summary>
    void Until(Func<bool> condition, string what) =>
        TestWorld.Until(() => w!.Step(), condition, 0, () => what + " did not happen (scene " + w!.Active + ")");

    /// <summary>
    /// Steps frame after frame until the condition holds, for the game's own animations (the report typing
    /// itself out): only the ad networks work off the main thread meanwhile, and each frame comes after their
    /// callbacks so far, so the ads meet the same frames as in real time.
    /// </summary>
    void Animate(Func<bool> condition, string what) =>
        TestWorld.Until(() => { AdCallbacksDone(); w!.Step(); }, condition, 600, () => what + " did not happen (scene " + w!.Active + ")");

    static void AdCallbacksDone()
    {
        foreach (var net in new[] { AdsManager.ins?.Primary, AdsManager.ins?.Secondary })
            if (net is not null && !net.WaitForEvents(TestWorld.OffThreadMilliseconds)) throw new Xunit.Sdk.XunitException(net.Name + " callbacks did not finish");
    }

    void Scene(string name) => Until(() => w!.Active == name, "'" + name + "' active");

    /// <summary>Plays the current song by itself to its result, checks the report, and leaves by the named result button.</summary>
    void PlayToResultAndLeave(string song, string button)
    {
        Scene("Game");
        Until(() => GameController.THIS is { } c && c.songID == song && c.gameState == GameState.PLAYING, "'" + song + "' playing");
        var gc = GameController.THIS!;
        // The song clock runs on the fake clock: the play itself needs no waiting in real time.
        for (int f = 0; f < 60 * 60 && !gc.isResultShown; f++)
        {
            // The tutorial holds the song for its lessons: a person reads each box to its end by taps on it.
            if (gc.gameState == GameState.PAUSE_TUTORIAL && EngineObject.FindObjectOfType<Dialog>() is { } box && box.gameObject.activeInHierarchy)
                w!.ClickAt(((RectTransform)box.transform).WorldRect.center);
            else w!.Step();
        }
        Assert.True(gc.isResultShown, "no result; state " + gc.gameState + " at " + gc.musicController!.GetCurrentTimePlay() + " s; misses " + gc.missCount + "\n" +
            string.Join("\n", Debug.History.TakeLast(15).Select(e => e.Level + " " + e.Message)));
        var report = ((GameUI)gc.gameUI!).gGameResult!.GetComponent<GameResultPanel>()!;
        Animate(() => report.isResultShown, "the complete report");
        // The four lines of the report, where a line that wraps breaks in place of a separator.
        var lines = ResultText.ForFinishedPlay()!.Lines;
        Assert.Equal(4, lines.Count);
        Assert.Equal(string.Concat(lines).Replace("\n", ResultText.InfoSeparator),
            report.txtResult!.text.Replace("\n", ResultText.InfoSeparator));
        Assert.True(report.txtResult.text.Contains("Misses:0", StringComparison.Ordinal), report.txtResult.text);
        Assert.Equal(0, gc.missCount);
        w!.Click(button);
    }

    [Fact]
    public void Home_story_and_free_play_songs_their_results_and_the_way_back_with_settings_and_unlocks_kept_after_a_restart()
    {
        w = Start();
        Assert.Equal(LoadingScene.Name, w.Active);
        Scene("Home");
        // Not the first opening after installation (that goes straight into the first song).
        PlayCountPrefs.SetPlayGameCount(3);
        Assert.True(StaticGameConfig.isTestMode);

        // A setting on the way: vibration off.
        w.Seconds(0.6f);
        w.Click("SettingsButton");
        w.Seconds(0.4f);
        w.Click("VibrationButton");
        Assert.False(Haptics.enabled);
        int buzzes = Haptics.heavyCount + Haptics.mediumCount + Haptics.failureCount;
        w.Key(KeyCode.Escape);
        Assert.False(w.Shown("SettingsPanel"));

        // Story mode: home, mode select, the first week, its song.
        w.Click("PlayButton");
        Scene("ModeSelect2");
        w.Seconds(0.6f);
        w.Click("StoryButton");
        Assert.True(w.Shown("WeekSelect"));
        w.Seconds(0.5f);
        w.Click("StartButton");
        // The first week has one song: continue goes on with the next week's first song, now unlocked.
        PlayToResultAndLeave("tutorial", "Continue");
        Assert.Equal(GameMode.StoryMode, LevelController.ins!.gameMode);
        Assert.Equal(1, PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0));
        PlayToResultAndLeave("morning-beat", "Home");
        // A story song goes home, which asks whether the player likes the game; a "no" closes the question.
        Scene("Home");
        w.Seconds(0.6f);
        var rate = EngineObject.FindObjectOfType<RatePopup>()!;
        Assert.True(rate.isShow());
        w.Click("BtnNo");
        w.Seconds(0.6f);
        Assert.False(rate.isShow());
        Assert.True(GameStatic.getHighScore("tutorial") > 0);

        // Free play: mode select, the song list, a locked song unlocked by a rewarded ad, which then starts.
        w.Seconds(0.6f);
        w.Click("PlayButton");
        Scene("ModeSelect2");
        w.Seconds(0.6f);
        w.Click("FreePlayButton");
        Scene(LevelSelectScene.Name);
        w.Seconds(1f);
        var list = EngineObject.FindObjectOfType<ListSongController>()!;
        list.scroller!.JumpToDataIndex(list.listSongs.FindIndex(s => s.id == "city-lights"));
        w.Step();
        var row = list.scroller.ShownCells.OfType<SongUI>().Single(r => r.songID == "city-lights" && r.gameObject.activeInHierarchy);
        Assert.False(row.ShowsUnlocked);
        w.ClickAt(((RectTransform)MenuWorld.FindIn(row, "UnlockButton").transform).WorldRect.center);
        Until(() => GameStatic.isSongUnlock("city-lights"), "the unlock by the rewarded ad");
        Assert.Equal(GameMode.FreePlay, LevelController.ins!.gameMode);
        PlayToResultAndLeave("city-lights", "Home");
        // A free-play song goes back to the song list.
        Scene(LevelSelectScene.Name);
        // Three songs and many button presses later, not one buzz since vibration went off.
        Assert.Equal(buzzes, Haptics.heavyCount + Haptics.mediumCount + Haptics.failureCount);

        // A restart over the same data folder: the setting and the unlock are still there.
        w.Dispose();
        w = Start();
        Scene("Home");
        Assert.False(Haptics.enabled);
        Assert.True(GameStatic.isSongUnlock("city-lights"));
        Assert.Equal(1, PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0));
        Assert.True(GameStatic.getHighScore("tutorial") > 0);
        w.Seconds(0.6f);
        w.Click("PlayButton");
        Scene("ModeSelect2");
        w.Seconds(0.6f);
        w.Click("FreePlayButton");
        Scene(LevelSelectScene.Name);
        w.Seconds(1f);
        list = EngineObject.FindObjectOfType<ListSongController>()!;
        list.scroller!.JumpToDataIndex(list.listSongs.FindIndex(s => s.id == "city-lights"));
        w.Step();
        row = list.scroller.ShownCells.OfType<SongUI>().Single(r => r.songID == "city-lights" && r.gameObject.activeInHierarchy);
        Assert.True(row.ShowsUnlocked);
        // The row's own play button now starts it.
        w.ClickAt(((RectTransform)row.playButton!.transform).WorldRect.center);
        Scene("Game");
        Until(() => GameController.THIS is { songID: "city-lights" }, "'city-lights' started");
        Assert.Equal(GameMode.FreePlay, LevelController.ins!.gameMode);
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }
}
