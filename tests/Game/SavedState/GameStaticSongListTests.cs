/*
 * Checks how the static song queries of GameStatic answer over the catalogue held by the play
 * state, and how creating a GameStatic prepares the first unlocks. Tests usually begin by building
 * a LevelController from a small catalogue, either with Songs, which also sets lock states from a
 * pattern, or with SetupCatalogue, which leaves them alone. The set-up tests then call
 * MakeGameStatic, so whatever the set-up should see, such as stars, ads or a version mark, has to
 * be stored before that call. The PlaySong tests advance the world with Step before they check the
 * callbacks.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>Queries and unlocks over the play state's list, and the one-time unlock set-up.</summary>
public class GameStaticSongListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// world, and Dispose tears it down before the next one starts.
    /// </summary>
    readonly PlayStateWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Songs s0..sN-1 in one week; 'U' marks an unlocked song.</summary>
    void Songs(string pattern)
    {
        // The pattern's length sets the size of the catalogue and its letters only the lock
        // states: "UUL" gives s0, s1 and s2, with s0 and s1 unlocked. An empty pattern gives an
        // empty catalogue and skips the loop.
        var data = PlayStateWorld.Catalogue(pattern.Select((_, i) => ("s" + i, 0)).ToArray());
        w.MakeLevelController(data);
        for (int i = 0; i < pattern.Length; i++)
            if (pattern[i] == 'U') GameStatic.setSongStatus("s" + i, 1);
    }

    /// <summary>
    /// The answer is the index of the first L minus one, held at 0: "UUUUL" has its first L at 4
    /// and gives 3, while "LUU" would give -1 and gives 0. With no locked song, or no song at all,
    /// it is 0 too, so a 0 does not tell these cases apart.
    /// </summary>
    [Theory]
    [InlineData("LUU", 0)]
    [InlineData("UUU", 0)]
    [InlineData("UUL", 1)]
    [InlineData("ULU", 0)]
    [InlineData("UUUUL", 3)]
    [InlineData("", 0)]
    public void First_song_lock_is_the_index_before_the_first_locked_song(string pattern, int expected)
    {
        Songs(pattern);
        Assert.Equal(expected, GameStatic.getFirstSongLock());
    }

    [Fact]
    public void Next_and_previous_songs_stop_at_the_ends()
    {
        // Neighbours follow catalogue order and ignore locks, which is why s2 comes after s1
        // although it is locked. An id that is not in the list gives null in both directions, just
        // as the ends do.
        Songs("UUL");
        Assert.Null(GameStatic.getPreviousSong("s0"));
        Assert.Equal("s0", GameStatic.getPreviousSong("s1")!.id);
        Assert.Equal("s2", GameStatic.getNextSong("s1")!.id);
        Assert.Null(GameStatic.getNextSong("s2"));
        Assert.Null(GameStatic.getNextSong("nope"));
        Assert.Null(GameStatic.getPreviousSong("nope"));
        Assert.Equal("s1", GameStatic.getSongByID("s1")!.id);
        Assert.Equal(new[] { "s2" }, PlayStateWorld.Ids(GameStatic.getListSongLocked()));
        Assert.Equal(new[] { "s0", "s1" }, PlayStateWorld.Ids(GameStatic.getListSongUnLocked()));
    }

    /// <summary>
    /// Locked songs are taken in catalogue order, and the skipped id does not use up the count: in
    /// "LLUL" with s0 skipped and a count of 2, s1 and s3 are returned. An id that matches nothing,
    /// such as s9, skips nothing, and a count above the number of songs left returns them all.
    /// </summary>
    [Theory]
    [InlineData("LLUL", "s9", 2, "s0,s1")]
    [InlineData("LLUL", "s0", 2, "s1,s3")]
    [InlineData("LLUL", "s0", 5, "s1,s3")]
    [InlineData("ULLL", "", 0, "")]        // count 0: stops after the first song when it is unlocked
    [InlineData("LLUL", "", 0, "s0,s1,s3")] // ... and runs to the end when it is locked
    public void Songs_to_unlock_skip_one_id_and_stop_at_the_count(string pattern, string skip, int count, string expected)
    {
        Songs(pattern);
        Assert.Equal(expected, string.Join(",", GameStatic.getListSongIDToUnlock(skip, count)));
    }

    [Fact]
    public void Unlocking_a_song_records_it_everywhere()
    {
        // s0 is opened with setSongStatus, which touches neither the list of last unlocks nor the
        // total. That is why both show just s1 after UnlockSong, although two songs are open.
        Songs("UL");
        GameStatic.UnlockSong("s1", 99);
        Assert.True(GameStatic.isSongUnlock("s1"));
        Assert.Equal(new[] { "s1" }, GameStatic.getListLastSongsUnlock());
        Assert.Equal(1, GameStatic.getTotalNumberSongUnlock());
    }

    [Fact]
    public void Random_unlock_with_one_locked_song_unlocks_it_and_with_none_does_nothing()
    {
        Songs("ULU");
        GameStatic.unlockRandomSong(0);
        Assert.True(GameStatic.isSongUnlock("s1"));
        Assert.Equal(1, GameStatic.getTotalNumberSongUnlock());
        // No locked song is left now, so this call must neither fail on an empty choice nor add to
        // the total or to the last unlocks.
        GameStatic.unlockRandomSong(0);
        Assert.Equal(1, GameStatic.getTotalNumberSongUnlock());
        Assert.Equal(new[] { "s1" }, GameStatic.getListLastSongsUnlock());
    }

    [Fact]
    public void Random_unlock_can_pick_the_last_locked_song()
    {
        Songs("LULL");
        var draw = new HighestDraw();
        GameStatic.random = draw;
        GameStatic.unlockRandomSong(0);
        // The locked songs are s0, s2 and s3, so the draw must be given the bound 3. Its highest
        // index, 2, is then s3; a bound of one less could not reach the last song.
        Assert.Equal(3, draw.LastBound);
        Assert.True(GameStatic.isSongUnlock("s3"));
        Assert.False(GameStatic.isSongUnlock("s2"));
    }

    // ---- the unlock set-up ----

    SongData SetupCatalogue(params string[] ids)
    {
        // Sets no lock state, and returns the same data object so that the caller can hand it to
        // MakeGameStatic afterwards.
        var data = PlayStateWorld.Catalogue(ids.Select(id => (id, 0)).ToArray());
        w.MakeLevelController(data);
        return data;
    }

    [Fact]
    public void Set_up_with_nothing_earned_unlocks_exactly_the_default_songs()
    {
        // Two ids differ in letter case from the defaults tutorial and morning-beat, so the match
        // has to ignore case. x3 was open before the set-up and must stay open, while x1 and x2
        // stay locked.
        var data = SetupCatalogue("TUTORIAL", "x1", "Morning-Beat", "x2", "x3");
        GameStatic.setSongStatus("x3", 1);
        w.MakeGameStatic(data);
        Assert.Equal(new[] { "TUTORIAL", "Morning-Beat", "x3" }, PlayStateWorld.Ids(GameStatic.getListSongUnLocked()));
        Assert.True(GameStatic.isSetupStatusListSong(16));
    }

    [Fact]
    public void Set_up_unlocks_songs_with_enough_stars_and_the_song_after_them()
    {
        // With the default list emptied, just the stars can open a song here. Three stars on b
        // open b itself and c after it; a and d stay locked.
        ListSongController.listSongIdsDefaultUnlock = new List<string>();
        var data = SetupCatalogue("a", "b", "c", "d");
        GameStatic.saveHighScoreStar("b", 3);
        w.MakeGameStatic(data);
        Assert.Equal(new[] { "b", "c" }, PlayStateWorld.Ids(GameStatic.getListSongUnLocked()));
    }

    [Theory]
    [InlineData(false, 1, true)]  // nothing counted before it: one ad is enough
    [InlineData(true, 1, false)]  // songs counted before it: it needs three ads
    [InlineData(true, 3, true)]
    public void Second_pass_ads_needed_depend_on_songs_counted_so_far(bool withDefaults, int ads, bool unlocked)
    {
        if (!withDefaults) ListSongController.listSongIdsDefaultUnlock = new List<string>();
        var data = SetupCatalogue("tutorial", "morning-beat", "target");
        // Without the defaults, target has to be the only song, so that nothing is counted before
        // it. The controller was built from the longer list, which is why UpdateListSong has to
        // run after the removal.
        if (!withDefaults) data.listSong.RemoveRange(0, 2);
        w.Lc!.UpdateListSong();
        GameStatic.setNumberAdsOfSong("target", ads);
        w.MakeGameStatic(data);
        Assert.Equal(unlocked, GameStatic.isSongUnlock("target"));
    }

    [Fact]
    public void Set_up_without_song_data_is_retried_at_the_next_creation()
    {
        var data = SetupCatalogue("tutorial", "x1");
        // Null data must leave the version unmarked. If the failed attempt were recorded as done,
        // the second creation would skip the set-up and tutorial would stay locked.
        w.MakeGameStatic(null);
        Assert.True(Debug.HistoryContains("Song Data is null", LogLevel.Error));
        Assert.False(GameStatic.isSetupStatusListSong(16));
        Assert.False(GameStatic.isSongUnlock("tutorial"));

        w.MakeGameStatic(data);
        Assert.True(GameStatic.isSongUnlock("tutorial"));
        Assert.True(GameStatic.isSetupStatusListSong(16));
    }

    [Fact]
    public void Set_up_runs_once_per_version()
    {
        var data = SetupCatalogue("tutorial", "x1");
        // Marks version 16 as done by hand, so the first creation has nothing to do and tutorial
        // stays locked. Raising the configured version to 17 makes the set-up run again.
        GameStatic.setupStatusListSong(16);
        w.MakeGameStatic(data);
        Assert.False(GameStatic.isSongUnlock("tutorial"));

        StaticGameConfig.setupSongDataVersion = 17;
        w.MakeGameStatic(data);
        Assert.True(GameStatic.isSongUnlock("tutorial"));
    }

    [Fact]
    public void Each_game_statics_counts_one_game_entry_when_it_starts()
    {
        var gs = w.MakeGameStatic(SetupCatalogue("tutorial"));
        Assert.Same(gs, GameStatic.ins);
        // Creation alone sets ins but counts nothing; the entry is counted during the first step.
        Assert.Equal(0, PlayCountPrefs.GetPlayGameCount());
        w.T.Step();
        Assert.True(gs.isFirstTime);
        Assert.Equal(1, PlayCountPrefs.GetPlayGameCount());
    }

    [Fact]
    public void Set_up_creates_the_play_state_with_the_catalogue_when_none_exists()
    {
        // No LevelController is made beforehand, so the one found here comes from the set-up
        // itself.
        w.MakeGameStatic(new SongData());
        Assert.NotNull(LevelController.ins);
        Assert.Equal(11, LevelController.ins!.listSong.Count);
        Assert.True(GameStatic.isSongUnlock("tutorial"));
        Assert.True(GameStatic.isSongUnlock("morning-beat"));
        Assert.False(GameStatic.isSongUnlock("city-lights"));
    }

    [Fact]
    public void Playing_a_song_calls_back_only_when_its_chart_and_audio_are_present()
    {
        var gs = w.MakeGameStatic(SetupCatalogue("tutorial"));
        int calls = 0;
        // The chart of tutorial is found but its audio is not, so the callback must not run, and
        // the log names the missing half.
        gs.PlaySong(new Song { id = "tutorial", fileId = "tut" }, () => calls++);
        w.T.Step(3);
        Assert.Equal(0, calls);
        Assert.True(Debug.HistoryContains("Song tutorial cannot be prepared: audio missing", LogLevel.Warning));
        // The preparation ends with a message and no overlay left up.
        Assert.Equal("Load asset fail, please try again!", GameToast.lastMessage);
        Assert.True(Debug.HistoryContains("isSongDataReady :: True -- isSongAudioReady :: False"));
        GameToast.lastMessage = null;

        Directory.CreateDirectory(Path.Combine(w.T.DataDir, "MusicData"));
        // The audio files are found by fileId, not by id: tut_Music.mp3 and tut_Vocals.mp3. One
        // byte in each is enough, since only their presence counts at this point.
        File.WriteAllBytes(Path.Combine(w.T.DataDir, "MusicData", "tut_Music.mp3"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(w.T.DataDir, "MusicData", "tut_Vocals.mp3"), new byte[] { 1 });
        gs.PlaySong(new Song { id = "tutorial", fileId = "tut" }, () => calls++);
        w.T.Step(3);
        Assert.Equal(1, calls);

        gs.PlaySong(new Song { id = "online-x", IsOnline = true }, () => calls++);
        w.T.Step(3);
        Assert.Equal(1, calls);
        Assert.True(Debug.HistoryContains("Song online-x cannot be prepared: chart missing", LogLevel.Warning));
    }

    [Fact]
    public void A_song_that_cannot_be_prepared_ends_the_overlay_and_reports_the_failure_once()
    {
        var gs = w.MakeGameStatic(SetupCatalogue("tutorial"));
        int done = 0, failed = 0;
        gs.PlaySong(new Song { id = "tutorial", fileId = "tut" }, () => done++, () => failed++);
        // Taken right after the call, because this same object must be gone once the failure has
        // been reported; 60 steps leave it time to close.
        var overlay = AlphaLoading.Instance;
        w.T.Step(60);
        Assert.Equal(0, done);
        Assert.Equal(1, failed);
        Assert.False(EngineObject.IsAlive(overlay));

        Directory.CreateDirectory(Path.Combine(w.T.DataDir, "MusicData"));
        File.WriteAllBytes(Path.Combine(w.T.DataDir, "MusicData", "tut_Music.mp3"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(w.T.DataDir, "MusicData", "tut_Vocals.mp3"), new byte[] { 1 });
        // failed keeps its value of 1 from the first attempt, so a success that also reported a
        // failure would show up as 2.
        gs.PlaySong(new Song { id = "tutorial", fileId = "tut" }, () => done++, () => failed++);
        w.T.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(1, failed);
    }
}
