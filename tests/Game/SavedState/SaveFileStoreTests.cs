/*
 * Checks the store that keeps single values in .dat files of the data folder, and the play
 * counters kept in the preferences. The store tests go through the shared store and often look at
 * the folder too, because a result of null or false must also leave the right files behind: none
 * for a name never saved, the old file for a value of another kind, a .bad file for a damaged one.
 * Both test classes open their own TestWorld per test, which supplies the data folder.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

public class SaveFileStoreTests : IDisposable
{
    readonly TestWorld t = new();
    static SaveFileStore Store => SaveFileStore.Shared;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Repeats the store's naming rule, stem plus .dat, so the tests can find, damage or block the
    /// file behind a name.
    /// </summary>
    string FileOf(string stem) => Path.Combine(t.DataDir, stem + ".dat");

    [Fact]
    public void A_name_never_saved_gives_none_and_creates_no_file()
    {
        Assert.Null(Store.Load<List<string>>("list_all_songs_from_server"));
        Assert.False(Store.TryLoad<int>("counter", out _));
        Assert.False(File.Exists(FileOf("list_all_songs_from_server")));
        // The trailing star in the pattern also matches .dat.tmp and .dat.bad, so a read that left
        // either behind would fail here.
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.dat*"));
    }

    [Fact]
    public void Lists_round_trip_and_a_shorter_save_replaces_the_longer_one()
    {
        Assert.True(Store.Save(new List<string> { "a", "b", "Đường Về Nhà" }, "list_new_songs_from_server"));
        Assert.Equal(new[] { "a", "b", "Đường Về Nhà" }, Store.Load<List<string>>("list_new_songs_from_server"));
        // A shorter value written in place over the old bytes would leave a tail of the longer
        // list. An empty list is a value of its own and comes back empty, not as null.
        Assert.True(Store.Save(new List<string> { "z" }, "list_new_songs_from_server"));
        Assert.Equal(new[] { "z" }, Store.Load<List<string>>("list_new_songs_from_server"));
        Assert.True(Store.Save(new List<string>(), "list_new_songs_from_server"));
        Assert.Empty(Store.Load<List<string>>("list_new_songs_from_server")!);
        Assert.False(File.Exists(FileOf("list_new_songs_from_server") + ".tmp"));
    }

    [Fact]
    public void The_other_stored_kinds_round_trip()
    {
        Assert.True(Store.Save(new[] { "x", "", "y" }, "arr"));
        Assert.Equal(new[] { "x", "", "y" }, Store.Load<string[]>("arr"));
        Assert.True(Store.Save("hello", "text"));
        Assert.Equal("hello", Store.Load<string>("text"));
        Assert.True(Store.Save(-42, "number"));
        // For an int, the bool result is what separates a missing value from a stored 0.
        Assert.True(Store.TryLoad<int>("number", out int n));
        Assert.Equal(-42, n);
    }

    [Fact]
    public void No_name_and_gamedata_share_a_file_and_the_empty_name_is_dot_dat()
    {
        // A null name means the stem gamedata, so the value saved without a name can be read under
        // that one. The last check shows that the second save went to another file and left this
        // one alone.
        Assert.True(Store.Save(new List<string> { "one" }, null));
        Assert.True(File.Exists(FileOf("gamedata")));
        Assert.Equal(new[] { "one" }, Store.Load<List<string>>("gamedata"));

        Assert.True(Store.Save(new List<string> { "two" }, ""));
        Assert.True(File.Exists(Path.Combine(t.DataDir, ".dat")));
        Assert.Equal(new[] { "two" }, Store.Load<List<string>>(""));
        Assert.Equal(new[] { "one" }, Store.Load<List<string>>(null));
    }

    [Fact]
    public void A_value_of_another_kind_gives_none_and_leaves_the_file()
    {
        // The kind has to match exactly: a saved list of strings is not given out as a string
        // array, although the elements are the same. A mismatch is not treated as damage, so the
        // file stays in place and can still be read as what it is.
        Store.Save(new List<string> { "a" }, "kinds");
        Assert.Null(Store.Load<string[]>("kinds"));
        Assert.Null(Store.Load<string>("kinds"));
        Assert.False(Store.TryLoad<int>("kinds", out _));
        Assert.Null(Store.Load<Dictionary<string, string>>("kinds"));
        Assert.True(File.Exists(FileOf("kinds")));
        Assert.Equal(new[] { "a" }, Store.Load<List<string>>("kinds"));
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one. The offsets follow the stored
    /// layout and have to move with it: byte 4 is changed for the version case, and bytes 6 to 9
    /// become FF FF FF 7F for the count, which is 2147483647 in little-endian order. Keeping 9
    /// bytes therefore cuts the file inside that count. The flipped bit changes byte 12 alone, and
    /// the store still has to notice it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length - 3)] },
        { "cut in the middle", b => b[..9] },
        { "flipped bit", b => { var c = (byte[])b.Clone(); c[12] ^= 0x20; return c; } },
        { "foreign bytes", _ => "not a save file at all"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "huge count", b => { var c = (byte[])b.Clone(); c[6] = 0xFF; c[7] = 0xFF; c[8] = 0xFF; c[9] = 0x7F; return c; } },
        { "newer version", b => { var c = (byte[])b.Clone(); c[4] = 99; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_none_and_is_kept_aside(string what, Func<byte[], byte[]> damage)
    {
        Store.Save(new List<string> { "alpha", "beta" }, "songs");
        string path = FileOf("songs");
        byte[] broken = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, broken);

        // The load itself moves the damaged file away: the old name is free again, and the .bad
        // file holds the same bytes.
        Assert.Null(Store.Load<List<string>>("songs"));
        Assert.False(File.Exists(path), what);
        Assert.Equal(broken, File.ReadAllBytes(path + ".bad"));
        Assert.True(Debug.HistoryContains("kept as songs.dat.bad", LogLevel.Warning));

        // A later save starts a fresh file and leaves the evidence alone.
        Assert.True(Store.Save(new List<string> { "gamma" }, "songs"));
        Assert.Equal(new[] { "gamma" }, Store.Load<List<string>>("songs"));
        Assert.Equal(broken, File.ReadAllBytes(path + ".bad"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_previous_value()
    {
        Store.Save(new List<string> { "complete", "state" }, "songs");
        string path = FileOf("songs");
        byte[] good = File.ReadAllBytes(path);
        // What a kill leaves behind: a torn temporary file next to the untouched old one.
        File.WriteAllBytes(path + ".tmp", good[..(good.Length / 2)]);

        // The load must take the old file and ignore the torn one; the next save then has to get
        // past the leftover and leave none behind.
        Assert.Equal(new[] { "complete", "state" }, Store.Load<List<string>>("songs"));
        Assert.True(Store.Save(new List<string> { "next" }, "songs"));
        Assert.Equal(new[] { "next" }, Store.Load<List<string>>("songs"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/dir")]
    [InlineData("name.with.dots")]
    public void Unsafe_names_are_refused_before_any_file_is_touched(string name)
    {
        // "../outside" would land beside the data folder and "sub/dir" in a folder below it. Dots
        // alone are enough for a refusal, although "name.with.dots" contains no separator. The
        // data folder must hold no file at all afterwards, not just no .dat file.
        Assert.False(Store.Save(new List<string> { "x" }, name));
        Assert.Null(Store.Load<List<string>>(name));
        Assert.True(Debug.HistoryContains("Refused id for save file name", LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(t.DataDir));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(t.DataDir)!, "outside.dat")));
    }

    [Fact]
    public void A_failed_write_is_logged_and_reported_not_thrown()
    {
        // A folder where the file should be makes the final replace fail.
        Directory.CreateDirectory(FileOf("blocked"));
        Assert.False(Store.Save(new List<string> { "x" }, "blocked"));
        Assert.True(Debug.HistoryContains("Save file blocked.dat could not be written", LogLevel.Error));
        // A failed replace must not leave its temporary file behind.
        Assert.False(File.Exists(FileOf("blocked") + ".tmp"));
        // A double is not among the kinds the store accepts, and a null value is not stored
        // either; both are reported with false and no exception.
        Assert.False(Store.Save<double>(1.5, "number"));
        Assert.False(Store.Save<List<string>>(null!, "nothing"));
    }

    [Fact]
    public void Backend_song_lists_of_the_saved_data_use_their_own_files()
    {
        // Null means that no list was ever saved, which differs from a saved empty one. The two
        // lists hold different values, so a shared file would show up as a wrong result.
        Assert.Null(GameStatic.GetListAllSongsFromServer());
        Assert.True(GameStatic.SetListAllSongsFromServer(new List<string> { "s1", "s2" }));
        Assert.True(GameStatic.SetListNewSongsFromServer(new List<string> { "s2" }));
        Assert.Equal(new[] { "s1", "s2" }, GameStatic.GetListAllSongsFromServer());
        Assert.Equal(new[] { "s2" }, GameStatic.GetListNewSongsFromServer());
        Assert.True(File.Exists(FileOf("list_all_songs_from_server")));
        Assert.True(File.Exists(FileOf("list_new_songs_from_server")));
    }
}

/// <summary>
/// The counters are read both through PlayCountPrefs and by their raw preference keys. Renaming a
/// key breaks these tests, and counts already saved under the old key would no longer be found.
/// </summary>
public class PlayCountPrefsTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Counters_start_at_zero_and_count_up_with_a_flush()
    {
        // A counter that was never written reads as 0.
        Assert.Equal(0, PlayCountPrefs.GetPlayGameCount());
        PlayCountPrefs.IncrementPlayGameCount();
        Assert.Equal(1, t.World.Prefs.GetInt("number_time_play_game"));
        PlayCountPrefs.IncrementPlaySongCount();
        PlayCountPrefs.IncrementPlaySongCount();
        Assert.Equal(2, PlayCountPrefs.GetPlaySongCount());
        // Nothing here flushes by hand, so finding the key in the file shows that the increment
        // itself writes to disk.
        Assert.Contains("number_time_play_song", File.ReadAllText(t.World.Prefs.Path));
        PlayCountPrefs.SetPlaySongCount(0);
        Assert.Equal(0, PlayCountPrefs.GetPlaySongCount());
    }
}
