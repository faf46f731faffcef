/*
 * Simulates restarts by opening one PlayStateWorld after another on the same folder, with the
 * disposal of a world standing for the end of a run. Values are written through the static game
 * methods in one world and must be read back in the next, or straight from the preference file
 * while the world is still open. The folder belongs to the test class, which deletes it once the
 * test is over.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>Saved data written in one run is there in the next run on the same data folder.</summary>
public class RestartTests : IDisposable
{
    // Not a "beatduel-test-" folder: disposing the first world must not delete it.
    readonly string dir = Path.Combine(Path.GetTempPath(), "bd-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a folder that is missing or still in use must not turn a passed
        // test into a failed one.
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void Saved_player_data_survives_a_restart()
    {
        // The values go to more than one place: the coin count, for one, is stored in the
        // preferences, and the server song list in a save file of its own.
        using (var w = new PlayStateWorld(dir))
        {
            GameStatic.setPlayerCoin(120);
            GameStatic.addDiamond(4);
            GameStatic.UnlockSong("city-lights");
            GameStatic.saveHighScore("city-lights", 5000);
            GameStatic.saveHighScoreStar("city-lights", 2);
            GameStatic.setFavoriteSong("neon-rush", 1);
            GameStatic.setSongInfo("online1", "{\"song_id\":\"online1\"}");
            GameStatic.SetListAllSongsFromServer(new List<string> { "online1", "online2" });
            PlayCountPrefs.IncrementPlaySongCount();
            new Song { id = "night-drive" }.UnlockChar2();
        }
        using (var w = new PlayStateWorld(dir))
        {
            Assert.Equal(120, GameStatic.getPlayerCoin());
            Assert.Equal(4, GameStatic.getNumDiamond());
            Assert.True(GameStatic.isSongUnlock("city-lights"));
            Assert.Equal(new[] { "city-lights" }, GameStatic.getListLastSongsUnlock());
            // The 1 comes from UnlockSong; UnlockChar2 on night-drive does not add to this total.
            Assert.Equal(1, GameStatic.getTotalNumberSongUnlock());
            Assert.Equal(5000, GameStatic.getHighScore("city-lights"));
            Assert.Equal(2, GameStatic.getHighScoreStar("city-lights"));
            Assert.True(GameStatic.isFavoriteSong("neon-rush"));
            Assert.Equal("online1", (string?)GameStatic.getSongInfo("online1")!["song_id"]);
            Assert.Equal(new[] { "online1", "online2" }, GameStatic.GetListAllSongsFromServer());
            Assert.Equal(1, PlayCountPrefs.GetPlaySongCount());
            Assert.True(new Song { id = "night-drive" }.IsChar2Unlocked());
        }
    }

    [Fact]
    public void Each_write_is_on_disk_before_the_run_ends()
    {
        // The world stays open until the method ends, so the value found on disk cannot have come
        // from a flush at disposal. A second PreferenceStore is opened because the live one could
        // answer from memory.
        using var w = new PlayStateWorld(dir);
        GameStatic.setPlayerCoin(77);
        // Read the file directly, as a run that is killed now would leave it.
        var copy = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName));
        Assert.Equal(77, copy.GetInt("player_coin"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("half")]
    public void A_kill_during_the_preference_flush_keeps_the_previous_complete_state(string leftover)
    {
        using (var w = new PlayStateWorld(dir))
        {
            GameStatic.setPlayerCoin(10);
            GameStatic.saveHighScore("tutorial", 300);
        }
        // The first world is closed by now, so this file is a complete state with 10 coins.
        string prefs = Path.Combine(dir, PreferenceStore.FileName);
        byte[] complete = File.ReadAllBytes(prefs);
        // The kill came after the temporary file was (partly) written and before it replaced the old one.
        File.WriteAllBytes(prefs + ".tmp", leftover == "half" ? complete[..(complete.Length / 2)] : "\u0001\u0002{{{"u8.ToArray());

        // The leftover must neither be read in place of the real file nor get in the way of the
        // next write: the coins are still 10 here, and 11 has to reach the third world.
        using (var w = new PlayStateWorld(dir))
        {
            Assert.Equal(10, GameStatic.getPlayerCoin());
            Assert.Equal(300, GameStatic.getHighScore("tutorial"));
            GameStatic.setPlayerCoin(11);
        }
        using (var w = new PlayStateWorld(dir))
            Assert.Equal(11, GameStatic.getPlayerCoin());
    }
}
