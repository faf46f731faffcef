/*
 * Checks what GameStatic keeps in the preference store and how it decides whether a song's chart
 * and audio are present. Tests call GameStatic, then often read the raw key through Prefs, because
 * saved games depend on the key names and the stored format as well as on the returned values.
 * Song files are looked for in the data folder of the same PlayStateWorld. Ids are checked before
 * they become part of a key or a path.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

public class GameStaticPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test and every data row, so each begins with its own
    /// world. The checks that Prefs.Count is 0 rely on that store starting empty.
    /// </summary>
    readonly PlayStateWorld w = new();
    PreferenceStore Prefs => w.T.World.Prefs;

    public void Dispose() => w.Dispose();

    [Fact]
    public void Stars_are_capped_at_three_and_written_only_when_higher()
    {
        GameStatic.saveHighScoreStar("s", 2);
        // The offered 5 is cut to 3 first and then compared with the stored 2, so it is written.
        // After that an equal 3 and a lower 1 both answer false and leave the store alone.
        Assert.True(GameStatic.saveHighScoreStar("s", 5));
        Assert.Equal(3, GameStatic.getHighScoreStar("s"));
        Assert.False(GameStatic.saveHighScoreStar("s", 3));
        Assert.False(GameStatic.saveHighScoreStar("s", 1));
        Assert.Equal(3, Prefs.GetInt("high_score_star_s"));
    }

    [Theory]
    [InlineData(100, 99, false, 100)]
    [InlineData(100, 100, false, 100)]
    [InlineData(100, 101, true, 101)]
    [InlineData(0, 0, false, 0)]
    public void High_scores_are_written_only_when_higher(int stored, int offered, bool wrote, int after)
    {
        // A stored 0 stands for no key at all. Offering 0 then is no higher than the default, so
        // nothing is written and HasKey must stay false.
        if (stored > 0) Prefs.SetInt("high_score_week-1", stored);
        Assert.Equal(wrote, GameStatic.saveHighScore("week-1", offered));
        Assert.Equal(after, GameStatic.getHighScore("week-1"));
        Assert.Equal(stored > 0 || wrote, Prefs.HasKey("high_score_week-1"));

        // The same numbers are run through the single overall record, which has its own key and no
        // song id.
        if (stored > 0) Prefs.SetInt("high_number", stored);
        Assert.Equal(wrote, GameStatic.saveHighNumber(offered));
        Assert.Equal(after, GameStatic.getHighNumber());
    }

    [Theory]
    [InlineData(2, "a,b,c", "b,c")]
    [InlineData(2, "a", "a")]
    [InlineData(2, "a,b", "a,b")]
    [InlineData(3, "a,b,c,d", "b,c,d")]
    [InlineData(1, "a,b", "b")]
    public void Recently_unlocked_songs_keep_the_last_few(int max, string unlocked, string stored)
    {
        StaticGameConfig.maxLastSongsUnlock = max;
        // Ids are added one at a time, newest last, and the oldest falls off once the limit is
        // passed. With a limit of 2, a, b, c goes from "a" to "a,b" to "b,c".
        foreach (var id in unlocked.Split(',')) GameStatic.setLastSongsUnlock(id);
        Assert.Equal(stored, Prefs.GetString("last_songs_unlock"));
        Assert.Equal(stored.Split(','), GameStatic.getListLastSongsUnlock());
    }

    [Fact]
    public void Reads_give_their_defaults_and_write_nothing()
    {
        Assert.Empty(GameStatic.getListLastSongsUnlock());
        Assert.Empty(GameStatic.getListNewSongs());
        Assert.Equal("", GameStatic.getOneSignalPlayerID());
        Assert.Equal("tutorial", GameStatic.getLastSongID());
        Assert.Equal(5, GameStatic.getListSongVersion());
        Assert.Equal(5, GameStatic.GetSongDataVersion());
        Assert.Equal(40, GameStatic.getNumberSongClient());
        Assert.True(GameStatic.isSoundEnale());
        Assert.True(GameStatic.isMusicEnale());
        Assert.False(GameStatic.isTutorial());
        Assert.False(GameStatic.canContinue());
        Assert.False(GameStatic.isSongUnlock("x"));
        Assert.Null(GameStatic.getSongInfo("x"));
        // No read above may save its default: a stored default would look like a player's own
        // value and would hide a later change to that default.
        Assert.Equal(0, Prefs.Count);
    }

    [Fact]
    public void Currency_adds_up()
    {
        Assert.Equal(5, GameStatic.addDiamond(5));
        Assert.Equal(5, Prefs.GetInt("num_diamond"));
        // The method returns the new total and takes negative amounts as spending: 5 - 3 = 2.
        Assert.Equal(2, GameStatic.addDiamond(-3));
        GameStatic.addPlayerCoin(7);
        GameStatic.addPlayerCoin(3);
        Assert.Equal(10, GameStatic.getPlayerCoin());
    }

    [Fact]
    public void Extra_songs_are_joined_and_flag_recent_additions()
    {
        GameStatic.addSongExtra("x");
        GameStatic.addSongExtra("y");
        Assert.Equal("x,y", Prefs.GetString("list_song_extra_id"));
        Assert.Equal(new[] { "x", "y" }, GameStatic.getListSongsExtra());
        Assert.Equal(1, Prefs.GetInt("recent_add_new_songs"));
    }

    [Theory]
    [InlineData("{\"song_id\":\"abc\",\"cost\":2}", true)]
    [InlineData("[1,2]", false)]
    [InlineData("{not json", false)]
    public void Song_info_is_read_back_as_a_json_object(string text, bool isObject)
    {
        // Any text can be offered here; it is judged on reading. A list is valid JSON but not an
        // object, so it gives null just as broken text does, and no exception reaches the caller.
        GameStatic.setSongInfo("abc", text);
        var info = GameStatic.getSongInfo("abc");
        Assert.Equal(isObject, info is not null);
        if (isObject) Assert.Equal("abc", (string?)info!["song_id"]);
    }

    [Theory]
    [InlineData("../../etc")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Backend_ids_that_could_steer_paths_are_refused(string id)
    {
        GameStatic.setSongInfo(id, "{}");
        // The id is refused before anything is written, so no key holding it is left behind, and
        // the warning is the only trace.
        Assert.Equal(0, Prefs.Count);
        Assert.True(Debug.HistoryContains("Refused id for song info", LogLevel.Warning));

        Assert.False(GameStatic.hasSongData(id));
        Assert.False(GameStatic.HasSongAudioFile(new Song { id = id }));
    }

    [Fact]
    public void Song_data_is_a_built_in_id_in_any_case_or_a_cached_chart()
    {
        Assert.True(GameStatic.hasSongData("tutorial"));
        Assert.True(GameStatic.hasSongData("NEON-RUSH"));
        // The same id is asked for before and after its file appears, so the file alone turns the
        // answer. Its content is just {}, which shows that presence is checked here and not
        // whether the chart can be played.
        Assert.False(GameStatic.hasSongData("online-song"));
        File.WriteAllText(Path.Combine(w.T.DataDir, "online-song.json"), "{}");
        Assert.True(GameStatic.hasSongData("online-song"));
    }

    [Fact]
    public void Song_audio_is_looked_for_under_the_file_id_in_the_data_folder()
    {
        var song = new Song { id = "online-song", fileId = "track7", hasVocal = false };
        Assert.False(GameStatic.HasSongAudioFile(song));
        Directory.CreateDirectory(Path.Combine(w.T.DataDir, "MusicData"));
        // One byte is enough because only the file's presence is tested, not whether it decodes.
        // The refused id at the end, joined to MusicData, would lead back to this very file, so
        // its False comes from the id check and not from a missing file.
        File.WriteAllBytes(Path.Combine(w.T.DataDir, "MusicData", "track7.mp3"), new byte[] { 1 });
        Assert.True(GameStatic.HasSongAudioFile(song));
        // A file id that points elsewhere never reaches the file system.
        Assert.False(GameStatic.HasSongAudioFile(new Song { id = "x", fileId = "../MusicData/track7" }));
    }

    [Fact]
    public void The_store_opens_with_its_link_and_the_sign_in_answers_false()
    {
        GameStatic.openStore();
        Assert.Contains(StaticGameConfig.storeLink, Application.OpenedUrls);
        // Signing in completes without an exception, leaves the connected flag false and logs that
        // result.
        GameStatic.ConnectToGooglePlayService();
        Assert.False(GameStatic.IsConnectedGooglePlayService);
        Assert.True(Debug.HistoryContains("Connected to google play service :: False"));
    }
}
