/*
 * Tests LevelController in two classes: one for how the playable list is built, one for how a run
 * moves through it. The list comes from the catalogue, grouped by week and arranged by
 * StaticGameConfig.weekOrder, after which the songs' week numbers are rewritten to match their new
 * places. A changed order takes effect at the next UpdateListSong or remote load. A run begins
 * with StartGame, gathers points with AddScore and moves with NextSong, PreviousSong or
 * ReplaySong, while unlocked weeks are kept in the world's preferences.
 */
using System.Globalization;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Songs;

public class LevelControllerListTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>"a:0 b:1 c:1" → songs a (week 0), b and c (week 1).</summary>
    static SongData Parse(string songs) =>
        PlayStateWorld.Catalogue(songs.Split(' ').Select(p => (p.Split(':')[0], int.Parse(p.Split(':')[1], CultureInfo.InvariantCulture))).ToArray());

    /// <summary>
    /// Each digit of the order names a catalogue week counted from 1, and weeks it leaves out
    /// follow as they appear in the catalogue. 213 takes weeks 1, 0 and 2, so a:0 b:1 c:2 d:3 gives
    /// b a c and then d, renumbered 0 1 2 3. Weeks without songs leave no gap: 0, 2 and 5 become 0,
    /// 1 and 2. A digit 0 matches nothing, a minus sign is ignored, and a repeated digit lists its
    /// week again, as 11 gives a a b.
    /// </summary>
    [Theory]
    [InlineData(213, "a:0 b:1 c:2 d:3", "b a c d", "0 1 2 3")]
    [InlineData(213, "a0:0 a1:0 b0:1 c0:2", "b0 a0 a1 c0", "0 1 1 2")]
    [InlineData(123456789, "a:0 b:2 c:5", "a b c", "0 1 2")]
    [InlineData(123456789, "c:2 a:0 b:1 a2:0", "a a2 b c", "0 0 1 2")]
    [InlineData(123456789, "x:9 a:0 y:-1", "a x y", "0 1 2")]
    [InlineData(1023, "a:0 b:1 c:2 d:3", "a b c d", "0 1 2 3")]
    [InlineData(-21, "a:0 b:1 c:2", "b a c", "0 1 2")]
    [InlineData(11, "a:0 b:1", "a a b", "0 0 1")]
    public void The_week_order_builds_the_list_and_renumbers_the_weeks(int order, string catalogue, string ids, string weeks)
    {
        // Must be set before the controller is made, because the list is already built when
        // MakeLevelController returns.
        StaticGameConfig.weekOrder = order;
        var lc = w.MakeLevelController(Parse(catalogue));
        Assert.Equal(ids, string.Join(" ", PlayStateWorld.Ids(lc.listSong)));
        Assert.Equal(weeks, string.Join(" ", PlayStateWorld.Weeks(lc.listSong)));
    }

    [Fact]
    public void Rebuilding_with_the_same_order_gives_the_same_list()
    {
        StaticGameConfig.weekOrder = 213;
        var data = Parse("a:0 b:1 c:2 d:3");
        var lc = w.MakeLevelController(data);
        // The first build has already renumbered the shared records, b to 0 and a to 1. A rebuild
        // that took those numbers for catalogue weeks would apply 213 a second time and give a b c
        // d.
        for (int i = 0; i < 3; i++)
        {
            lc.UpdateListSong();
            Assert.Equal(new[] { "b", "a", "c", "d" }, PlayStateWorld.Ids(lc.listSong));
            Assert.Equal(new[] { 0, 1, 2, 3 }, PlayStateWorld.Weeks(lc.listSong));
        }
        // The shared records carry the play-state weeks; the order still refers to the catalogue's.
        Assert.Equal(1, data.listSong[0].week);
        Assert.Equal(1, lc.AuthoredWeek(data.listSong[1]));
    }

    // A rebuild from what the last one was made of keeps its list; any change to that makes it again.
    [Theory]
    [InlineData("none", true, "b a c d", "0 1 2 3")]
    [InlineData("order", false, "a b c d", "0 1 2 3")]
    [InlineData("song replaced", false, "b a e d", "0 1 2 3")]
    [InlineData("song added", false, "b a c e d", "0 1 2 2 3")]
    [InlineData("week changed", false, "b a c d", "0 1 2 3")]
    [InlineData("list entry replaced", false, "b a c d", "0 1 2 3")]
    [InlineData("songs reordered", false, "b a c d", "0 1 2 3")]
    [InlineData("song added again", false, "b a a c d", "0 1 1 2 3")]
    public void A_rebuild_from_the_same_songs_order_and_weeks_keeps_the_list(string change, bool kept, string ids, string weeks)
    {
        StaticGameConfig.weekOrder = 213;
        var data = Parse("a:0 b:1 c:2 d:3");
        var lc = w.MakeLevelController(data);
        // Keeps the list object itself, so the check below can tell a kept list from an equal one
        // built anew.
        var before = lc.listSong;
        switch (change)
        {
            case "order": StaticGameConfig.weekOrder = 123; break;
            case "song replaced": data.listSong[2] = Parse("e:2").listSong[0]; break;
            case "song added": data.listSong.Add(Parse("e:2").listSong[0]); break;
            // Alters the played week of d on the shared record; the rebuild must notice it and put
            // 3 back, not sort d by 7.
            case "week changed": lc.listSong[3].week = 7; break;
            // Spoils the built list and not the catalogue: the slot of b now holds a, and the
            // rebuild has to bring b back.
            case "list entry replaced": lc.listSong[0] = lc.listSong[1]; break;
            // The catalogue now reads d c b a, but 213 still places weeks 1, 0 and 2 first and the
            // unnamed week of d last.
            case "songs reordered": data.listSong.Reverse(); break;
            // The same record standing twice in the catalogue is listed twice within its week.
            case "song added again": data.listSong.Add(data.listSong[0]); break;
        }
        lc.UpdateListSong();
        Assert.Equal(kept, ReferenceEquals(before, lc.listSong));
        Assert.Equal(ids, string.Join(" ", PlayStateWorld.Ids(lc.listSong)));
        Assert.Equal(weeks, string.Join(" ", PlayStateWorld.Weeks(lc.listSong)));
        // The catalogue's own weeks are still known after the rebuild, whatever moved.
        Assert.Equal(new[] { 0, 1, 3 }, new[] { "a", "b", "d" }.Select(id => lc.AuthoredWeek(data.listSong.First(x => x.id == id))));
    }

    [Fact]
    public void Remote_values_rebuild_the_list_each_time_and_set_the_difficulty_until_the_player_chooses_one()
    {
        new GameObject("remote").AddComponent<RemoteConfig>();
        var lc = w.MakeLevelController(Parse("a:0 b:1 c:2"));
        Assert.Equal(new[] { "a", "b", "c" }, PlayStateWorld.Ids(lc.listSong));

        StaticGameConfig.weekOrder = 213;
        StaticGameConfig.defaultDifficulty = 2;
        // Raising the load event is enough: the controller rebuilds its list and takes the default
        // difficulty without a direct UpdateListSong call.
        RemoteConfig.ins!.RaiseRemoteConfigLoad();
        Assert.Equal(new[] { "b", "a", "c" }, PlayStateWorld.Ids(lc.listSong));
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);

        StaticGameConfig.defaultDifficulty = 0;
        RemoteConfig.ins.RaiseRemoteConfigLoad();
        Assert.Equal(Difficulty.easy, lc.gameDifficultMode);

        // The player's choice outlasts every later load.
        lc.gameDifficultMode = Difficulty.normal;
        StaticGameConfig.weekOrder = 123;
        StaticGameConfig.defaultDifficulty = 2;
        RemoteConfig.ins.RaiseRemoteConfigLoad();
        Assert.Equal(new[] { "a", "b", "c" }, PlayStateWorld.Ids(lc.listSong));
        Assert.Equal(Difficulty.normal, lc.gameDifficultMode);
    }

    [Fact]
    public void The_current_song_stays_current_after_a_rebuild()
    {
        var lc = w.MakeLevelController(Parse("a:0 b:1 c:2"));
        Assert.True(lc.StartGame(GameMode.FreePlay, "c", false));
        Assert.Equal(2, lc.currentSongId);
        // 321 turns the list around and moves c from index 2 to 0, so the controller has to follow
        // the song and not the index.
        StaticGameConfig.weekOrder = 321;
        lc.UpdateListSong();
        Assert.Equal(new[] { "c", "b", "a" }, PlayStateWorld.Ids(lc.listSong));
        Assert.Equal("c", lc.GetCurrentSong()!.id);
    }

    [Fact]
    public void A_week_change_keeps_the_current_song_or_clamps_and_logs_when_it_is_gone()
    {
        var data = Parse("a:0 b:1 c:1 d:2 x:2 y:2");
        data.listSong[1].weekId = "w1";
        data.listSong[2].weekId = "w1";
        var lc = w.MakeLevelController(data);
        lc.StartGame(GameMode.FreePlay, "d", false);

        // The text is a week id, a colon and the songs to put there. b and c give way to x and y,
        // the unknown nope is skipped, and x and y also keep their places in their own week.
        lc.ChangeListSongWeek("w1:x,nope,y");
        Assert.Equal(new[] { "a", "x", "y", "d", "x", "y" }, PlayStateWorld.Ids(lc.listSong));
        Assert.Equal("d", lc.GetCurrentSong()!.id);

        // The word all replaces the whole list. d is gone, so its index 3 is clamped to the last
        // entry, 1.
        lc.ChangeListSongWeek("all:b,a");
        Assert.Equal(new[] { "b", "a" }, PlayStateWorld.Ids(lc.listSong));
        Assert.Equal(1, lc.currentSongId);
        Assert.True(Debug.HistoryContains("Current song d is not in the song list", LogLevel.Warning));
        // The points go to a, the song the clamped index now selects.
        lc.AddScore(10);
        Assert.Equal(10, GameStatic.getHighScore("a"));
    }

    /// <summary>
    /// The first text has no colon and the second names a week id that no song carries; both are
    /// refused with an error in the log.
    /// </summary>
    [Theory]
    [InlineData("no-colon")]
    [InlineData("w9:a,b")]
    public void A_bad_week_change_leaves_the_list_as_it_was(string weekSongs)
    {
        var data = Parse("a:0 b:1");
        data.listSong[1].weekId = "w1";
        var lc = w.MakeLevelController(data);
        // Copied, because comparing the live list with itself would prove nothing.
        var before = lc.listSong.ToArray();
        lc.ChangeListSongWeek(weekSongs);
        Assert.Equal(before, lc.listSong);
        Assert.True(Debug.HistoryContains("ChangeListSongWeek", LogLevel.Error));
    }

    [Fact]
    public void Week_lookups()
    {
        var lc = w.MakeLevelController(Parse("a:0 b:1 c:2 d:3 e:4 e2:4"));
        Assert.Equal(new[] { "e", "e2" }, PlayStateWorld.Ids(lc.GetWeekSong(4)));
        Assert.Equal(4, lc.GetMaxWeekLocal());
        // A week is named after its singer, and the names stop before the highest local week, 4,
        // so Singer e is not among them.
        Assert.Equal(new[] { "Singer a", "Singer b", "Singer c", "Singer d" }, lc.GetListWeekName());
        // Caps the local weeks at 2 although the catalogue reaches 4; the three server banners
        // below then bring the overall maximum to 2 + 3 = 5.
        StaticGameConfig.maxWeekInGame = 2;
        Assert.Equal(2, lc.GetMaxWeekLocal());
        LevelController.ServerWeekBannerCount = () => 3;
        Assert.Equal(5, lc.GetMaxWeek());
        lc.currentWeek = 4;
        Assert.Equal(2, lc.GetWeekBannerIndex());
        Assert.Equal("c", lc.GetSong("c")!.id);
        Assert.Null(lc.GetSong("zz"));
        // The pick is random, so belonging to the list is as much as can be asserted.
        Assert.Contains(lc.SetRandomSong(), lc.listSong);
    }

    [Fact]
    public void Events_use_the_event_list_itself_and_leaving_returns_to_the_story()
    {
        var events = Parse("e0:0 e1:0 e2:1");
        events.eventData = new EventData { eventId = "halloween" };
        var lc = w.MakeLevelController(Parse("a:0 b:1"), events);
        // The unlock key is the event id joined to current-week-unlock without a separator.
        // Entering the event takes currentWeek from this entry, hence the 1 below.
        w.T.World.Prefs.SetInt("halloweencurrent-week-unlock", 1);

        lc.EnterEventMode();
        // The same object and not a copy, so a change made to the controller's list during an
        // event is a change to the event's data.
        Assert.Same(events.listSong, lc.listSong);
        Assert.Equal(GameMode.EventMode, lc.gameMode);
        Assert.Equal("halloween", lc.eventId);
        Assert.Equal(1, lc.currentWeek);
        Assert.Equal(new[] { 0, 0, 1 }, PlayStateWorld.Weeks(lc.listSong));

        lc.QuitEventMode();
        Assert.Equal(GameMode.StoryMode, lc.gameMode);
        Assert.Equal("", lc.eventId);
        Assert.Equal(0, lc.currentWeek);
        Assert.Equal(new[] { "a", "b" }, PlayStateWorld.Ids(lc.listSong));
    }
}

/// <summary>
/// Plays runs over one fixed catalogue of five songs, which the default week order leaves in place,
/// so indexes can be read directly: a0 is 0, a1 is 1, b0 is 2, b1 is 3 and c0 is 4.
/// </summary>
public class LevelControllerRunTests : IDisposable
{
    readonly PlayStateWorld w = new();
    readonly LevelController lc;
    PreferenceStore Prefs => w.T.World.Prefs;

    // Week 0: a0 a1; week 1: b0 b1; week 2: c0 (not in the build, pack "p2").
    public LevelControllerRunTests()
    {
        var data = PlayStateWorld.Catalogue(("a0", 0), ("a1", 0), ("b0", 1), ("b1", 1), ("c0", 2));
        data.listSong[4].isIncludeInBuild = false;
        data.listSong[4].weekId = "p2";
        lc = w.MakeLevelController(data);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Free_play_starts_the_named_song_and_takes_its_week()
    {
        // These values act as leftovers of an earlier run: the start must clear the score and the
        // revivals but, in free play, keep the character swap.
        lc.currentScore = 50;
        lc.numRevival = 2;
        lc.isSwapCharacter = true;
        Assert.True(lc.StartGame(GameMode.FreePlay, "b1", false));
        Assert.Equal((3, 1, GameMode.FreePlay), (lc.currentSongId, lc.currentWeek, lc.gameMode));
        // scoreWeek returns to -1, which is no song's week, so the next points open a new week
        // total.
        Assert.Equal((0, 0, -1, 0), (lc.currentScore, lc.weekScore, lc.scoreWeek, lc.numRevival));
        Assert.True(lc.isSwapCharacter);
    }

    [Theory]
    [InlineData(GameMode.StoryMode)]
    [InlineData(GameMode.EventMode)]
    public void Week_modes_start_the_first_song_of_the_current_week_whatever_the_id(GameMode mode)
    {
        lc.currentWeek = 1;
        // Preset so that the start has something to clear: week modes drop the swap, whereas a
        // free-play start keeps it.
        lc.isSwapCharacter = true;
        Assert.True(lc.StartGame(mode, "anything", true));
        Assert.Equal("b0", lc.GetCurrentSong()!.id);
        Assert.False(lc.isSwapCharacter);
        Assert.True(lc.isTryWeek);
    }

    [Fact]
    public void An_unknown_song_refuses_the_start_and_changes_nothing()
    {
        lc.StartGame(GameMode.FreePlay, "a1", false);
        lc.currentScore = 40;
        Debug.ClearHistory();
        // The refusal has to come before any state is written: index, score and trial flag keep
        // the values of the run in progress, although this call asked for a trial.
        Assert.False(lc.StartGame(GameMode.FreePlay, "nope", true));
        Assert.True(Debug.HistoryContains("Can not find level id nope", LogLevel.Error));
        Assert.Equal((1, 40, false), (lc.currentSongId, lc.currentScore, lc.isTryWeek));

        // Week 7 has no songs, so a story start finds no first song and is refused too, with even
        // the mode left as it was.
        lc.currentWeek = 7;
        Assert.False(lc.StartGame(GameMode.StoryMode, "", false));
        Assert.Equal(GameMode.FreePlay, lc.gameMode);
        Assert.Equal(1, lc.currentSongId);
    }

    // (mode, try week, start song, current week, unlocked before, next song or "-", unlocked after)
    [Theory]
    [InlineData(GameMode.StoryMode, false, "a1", 0, 0, "b0", 1)]
    [InlineData(GameMode.StoryMode, true, "a1", 0, 0, "-", 0)]
    [InlineData(GameMode.StoryMode, false, "a0", 0, 0, "a1", 0)]
    [InlineData(GameMode.StoryMode, true, "a0", 0, 0, "a1", 0)]
    [InlineData(GameMode.StoryMode, false, "b0", 1, 2, "b1", 2)]
    [InlineData(GameMode.EventMode, false, "a1", 0, 0, "-", 1)]
    [InlineData(GameMode.EventMode, false, "a0", 0, 0, "a1", 0)]
    [InlineData(GameMode.FreePlay, false, "a1", 0, 0, "b0", 0)]
    public void Next_song_by_mode_and_try_week(GameMode mode, bool tryWeek, string from, int week, int unlocked, string next, int unlockedAfter)
    {
        // Event progress has its own entry, prefixed with the event id, so it does not mix with
        // story progress.
        string key = (mode == GameMode.EventMode ? "ev" : "") + "current-week-unlock";
        if (mode == GameMode.EventMode) lc.eventId = "ev";
        Prefs.SetInt(key, unlocked);
        lc.currentWeek = week;
        lc.gameMode = mode;
        lc.isTryWeek = tryWeek;
        lc.currentSongId = lc.listSong.FindIndex(s => s.id == from);
        lc.numRevival = 1;

        // Finishing a1, the last song of week 0, raises the unlock from 0 to 1 in an event and in
        // a story run that is not a trial. The story goes on to b0, while the event and the story
        // trial stop at the end of the week with null. Free play moves on to b0 without unlocking.
        // From b0, with 2 already stored, nothing is raised because the week is not finished.
        var song = lc.NextSong();
        Assert.Equal(next, song?.id ?? "-");
        Assert.Equal(unlockedAfter, Prefs.GetInt(key));
        Assert.Equal(0, lc.numRevival);
        if (mode != GameMode.EventMode) Assert.False(Prefs.HasKey("evcurrent-week-unlock"));

        // Home from the same result opens the same week, and stays on the song played.
        Prefs.SetInt(key, unlocked);
        int at = lc.listSong.FindIndex(s => s.id == from);
        // NextSong may have moved the index and stored an unlock; both are put back so that the
        // second path starts from the same result.
        lc.currentSongId = at;
        lc.UnlockNextWeekIfDone();
        Assert.Equal(unlockedAfter, Prefs.GetInt(key));
        Assert.Equal(at, lc.currentSongId);
        if (mode != GameMode.EventMode) Assert.False(Prefs.HasKey("evcurrent-week-unlock"));
    }

    [Fact]
    public void At_the_last_song_story_play_unlocks_the_next_week_and_stops()
    {
        AssetDeliveryDownload.LoadedPackWeekId = "p2";
        lc.StartGame(GameMode.FreePlay, "c0", false);
        // Free play reaches c0 by its id; a story start would pick the first song of the current
        // week. The mode is switched afterwards so that NextSong follows the story rules.
        lc.gameMode = GameMode.StoryMode;
        Prefs.SetInt("current-week-unlock", 2);
        Assert.Null(lc.NextSong());
        // Finishing week 2 stores 3 although the list has no such week, and the index stays on c0.
        Assert.Equal(3, Prefs.GetInt("current-week-unlock"));
        Assert.Equal(4, lc.currentSongId);
    }

    /// <summary>
    /// After b1 comes c0, which belongs to week 2 and pack p2. It is offered when p2 is the loaded
    /// pack and the week limit admits week 2: 100000 does, 1 does not. Otherwise the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData("", 100000, null)]
    [InlineData("p1", 100000, null)]
    [InlineData("p2", 100000, "c0")]
    [InlineData("p2", 1, null)]
    public void A_next_song_outside_the_build_needs_its_pack_and_a_week_in_the_game(string loadedPack, int maxWeek, string? expected)
    {
        AssetDeliveryDownload.LoadedPackWeekId = loadedPack;
        StaticGameConfig.maxWeekInGame = maxWeek;
        lc.StartGame(GameMode.FreePlay, "b1", false);
        Assert.Equal(expected, lc.NextSong()?.id);
    }

    [Fact]
    public void A_won_custom_song_is_cleared_and_play_stops()
    {
        lc.StartGame(GameMode.FreePlay, "a0", false);
        // With custom data present, NextSong drops the data and the clip and returns null, where
        // a0 would otherwise lead on to a1.
        lc.customSongData = new object();
        lc.customAudioClip = new AudioClip("custom", 1f, 44100, 1, null);
        Assert.Null(lc.NextSong());
        Assert.Null(lc.customSongData);
        Assert.Null(lc.customAudioClip);
        Assert.Equal(0, lc.currentSongId);
    }

    [Fact]
    public void Scores_add_up_per_run_and_per_week_and_are_offered_as_high_scores()
    {
        // A better score from before: the 50 earned on a1 below must not replace it.
        GameStatic.saveHighScore("a1", 999);
        lc.currentWeek = 0;
        lc.StartGame(GameMode.StoryMode, "", false);
        lc.AddScore(100);
        lc.NextSong();
        lc.AddScore(50);
        // Crosses from a1 into week 1. The run total goes on, 100 + 50 + 70 = 220, while the week
        // total starts again and ends at 70; week 0 keeps its 150.
        lc.NextSong();
        lc.AddScore(70);

        Assert.Equal(220, lc.currentScore);
        Assert.Equal((70, 1), (lc.weekScore, lc.scoreWeek));
        Assert.Equal(150, GameStatic.getHighScore("week-0"));
        Assert.Equal(70, GameStatic.getHighScore("week-1"));
        Assert.Equal(220, GameStatic.getHighScore("mode-story"));
        Assert.Equal(100, GameStatic.getHighScore("a0"));
        Assert.Equal(999, GameStatic.getHighScore("a1"));
        Assert.Equal(70, GameStatic.getHighScore("b0"));

        // The replay counts from zero again, so the 10 points that follow must leave the recorded
        // 150 and 220 standing.
        lc.ReplaySong();
        lc.AddScore(10);
        Assert.Equal(150, GameStatic.getHighScore("week-0"));
        Assert.Equal(220, GameStatic.getHighScore("mode-story"));
    }

    [Fact]
    public void Event_scores_are_kept_under_the_event_id()
    {
        // Set by hand before a free-play start: the prefix of the score keys follows eventId, not
        // gameMode.
        lc.eventId = "ev";
        lc.StartGame(GameMode.FreePlay, "a0", false);
        lc.AddScore(30);
        Assert.Equal(30, GameStatic.getHighScore("eva0"));
        Assert.Equal(30, GameStatic.getHighScore("evweek-0"));
        // The run total goes under mode-story even though this run is free play.
        Assert.Equal(30, GameStatic.getHighScore("evmode-story"));
        Assert.Equal(0, GameStatic.getHighScore("a0"));
    }

    [Theory]
    [InlineData(GameMode.StoryMode, "b1", "b0")]
    [InlineData(GameMode.EventMode, "b1", "b0")]
    [InlineData(GameMode.FreePlay, "b1", "b1")]
    public void Replay_restarts_the_week_in_week_modes(GameMode mode, string current, string replayed)
    {
        // Free play puts the run on b1 directly, and the mode is changed afterwards. The week
        // modes then go back to b0, the first song of week 1, while free play repeats b1.
        lc.StartGame(GameMode.FreePlay, current, false);
        lc.gameMode = mode;
        lc.AddScore(10);
        lc.numRevival = 1;
        Assert.Equal(replayed, lc.ReplaySong()!.id);
        Assert.Equal(replayed, lc.GetCurrentSong()!.id);
        Assert.Equal((0, 0, -1, 0), (lc.currentScore, lc.weekScore, lc.scoreWeek, lc.numRevival));
    }

    [Fact]
    public void Previous_song_stops_at_the_first()
    {
        lc.StartGame(GameMode.FreePlay, "a1", false);
        lc.numRevival = 1;
        Assert.Equal("a0", lc.PreviousSong()!.id);
        Assert.Equal(0, lc.numRevival);
        // Nothing precedes index 0, so the call returns null and leaves the index there instead of
        // moving it to -1.
        Assert.Null(lc.PreviousSong());
        Assert.Equal(0, lc.currentSongId);
    }

    [Theory]
    [InlineData(GameMode.StoryMode, false, true)]
    [InlineData(GameMode.StoryMode, true, false)]
    [InlineData(GameMode.FreePlay, false, false)]
    [InlineData(GameMode.EventMode, false, false)]
    public void Only_story_play_that_is_not_a_trial_unlocks_songs(GameMode mode, bool tryWeek, bool can)
    {
        lc.gameMode = mode;
        lc.isTryWeek = tryWeek;
        Assert.Equal(can, lc.CanUnlockSong());
    }

    /// <summary>
    /// Slowing down multiplies the rate by 0.8 and speeding up by 2, so both together give 1.6 and
    /// do not cancel out.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.8f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 1.6f)]
    public void Boost_rates(bool down, bool up, float rate)
    {
        lc.isBoostSpeedDown = down;
        lc.isBoostSpeedUp = up;
        Assert.Equal(rate, lc.GetBoostSpeedRate(), 5);
        // Here down is just a convenient true or false input; the health rate depends on its own
        // flag, 2 with the boost and 1 without.
        lc.isBoostHealth = down;
        Assert.Equal(down ? 2f : 1f, lc.GetBoostHealthRate());
        lc.ResetBoostEffect();
        Assert.False(lc.isBoostSpeedDown || lc.isBoostSpeedUp || lc.isBoostHealth);
    }

    [Fact]
    public void The_week_stage_is_preloaded_after_a_second_and_a_newer_preload_wins()
    {
        int built = 0;
        w.T.World.Resources.RegisterTemplate("maps/a0", _ => built++);
        w.T.World.Resources.RegisterTemplate("maps/b0", _ => built++);
        lc.currentWeek = 0;
        lc.LoadMapData();
        w.T.Step(30);
        // The first request is still waiting after 30 steps; asking again for week 1 must replace
        // it and start the wait afresh.
        lc.currentWeek = 1;
        lc.LoadMapData();
        Assert.Null(lc.mapPreload);
        Assert.Equal("", lc.mapPreloadId);
        // This makes 80 steps since the first request and 50 since the second. Had the first one
        // stayed pending, a0 would have appeared by now.
        w.T.Step(50);
        Assert.Null(lc.mapPreload);
        w.T.Step(20);
        Assert.Equal("b0", lc.mapPreloadId);
        Assert.Equal("b0", lc.mapPreload!.name);
        // One build in all: the stage of a0 was dropped before it was made, not made and then
        // replaced.
        Assert.Equal(1, built);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_preloaded_stage_previews_its_instrumental_only_on_the_week_screen(bool screenActive, bool plays)
    {
        w.T.World.Resources.RegisterTemplate("maps/a0", _ => { });
        var clip = new AudioClip("a0_inst", 2f, 44100, 1, null);
        var context = GameContext.Of(w.T.World);
        // Both services are registered before LoadMapData, so the controller finds the known clip
        // and the chosen screen state when the stage is ready.
        context.Register<IStagePreview>(new FixedPreview(clip));
        context.Register<IWeekSelectScreen>(new FixedWeekSelect(screenActive));
        lc.LoadMapData();
        w.T.Step(120);
        Assert.Equal("a0", lc.mapPreloadId);
        // Compares the clip by reference. The stage itself is preloaded in both rows; the screen
        // decides just whether its music starts.
        Assert.Equal(plays, AudioManager2.Instance!.GetBgmClip() == clip);
    }

    /// <summary>
    /// Answers with the same clip for any template, so the test needs no stage that carries music.
    /// </summary>
    sealed class FixedPreview(AudioClip clip) : IStagePreview
    {
        public AudioClip? InstrumentalOf(GameObject template) => clip;
    }

    sealed class FixedWeekSelect(bool active) : IWeekSelectScreen
    {
        public bool IsActive => active;
    }

    [Fact]
    public void A_week_stage_outside_the_build_is_not_preloaded()
    {
        lc.currentWeek = 2;
        lc.LoadMapData();
        // b0 was ready within 70 steps of its request, so 120 steps are long enough to show that
        // c0 is never fetched.
        w.T.Step(120);
        Assert.Null(lc.mapPreload);
    }

    [Fact]
    public void Developer_shortcuts_move_the_song_and_reload_the_game_scene()
    {
        int gameLoads = 0;
        // Counts scene loads, so that one shortcut can be seen to cause one reload.
        w.T.World.Scenes.Register("Game", _ => gameLoads++);
        var gs = new GameObject("statics").AddComponent<GameStatic>();
        gs.gameController = gs.gameObject.AddComponent<GameController>();

        LevelController.ChangeLevelId("b1");
        Assert.Equal(3, lc.currentSongId);
        w.T.Step(2);
        Assert.Equal(1, gameLoads);

        // An unknown id logs an error and falls back to index 0, unlike StartGame, which keeps the
        // current song.
        LevelController.ChangeLevelId("nope");
        Assert.Equal(0, lc.currentSongId);
        Assert.True(Debug.HistoryContains("Can not find level id nope", LogLevel.Error));

        // Goes to the first song of week 1, b0 at index 2; NextLevel then steps to 3.
        LevelController.ChangeWeek(1);
        Assert.Equal(2, lc.currentSongId);
        LevelController.NextLevel();
        Assert.Equal(3, lc.currentSongId);
        LevelController.ChangeLevel(4);
        Assert.Equal(4, lc.currentSongId);

        lc.eventId = "ev";
        // With an event id set, the shortcut writes to the event's own unlock entry.
        LevelController.UnlockWeek(3);
        Assert.Equal(3, Prefs.GetInt("evcurrent-week-unlock"));
    }
}
