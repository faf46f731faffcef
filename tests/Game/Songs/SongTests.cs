/*
 * Checks the Song record: its defaults, audio file names, speed by difficulty, second-character
 * unlocking, plain-letter names and log line. It also covers how SongData adds and clears songs
 * and how SongDiscAvatar picks a picture for an id. A PlayStateWorld is open around each test, and
 * the unlock test reads the saved flag back from that world's Prefs.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Songs;

public class SongTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void A_plain_song_has_the_record_defaults()
    {
        var s = new Song();
        // A record without a week falls in week 1, not in week 0 where the catalogue keeps the
        // tutorial.
        Assert.Equal(1, s.week);
        Assert.Equal("", s.weekId);
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { s.speedMultipleEasy, s.speedMultiple, s.speedMultipleHard });
        Assert.True(s.hasVocal && s.isSelectBackground && s.isIncludeInBuild && s.hasSongData);
        Assert.False(s.isDataSwap || s.isMappingNote || s.unlock || s.IsOnline);
        Assert.Equal(0, s.costAds);
        Assert.Null(s.id);
    }

    /// <summary>
    /// A fileId with text wins over the id, while null or empty falls back to it. The suffixes are
    /// added only for songs with vocals, so without them both methods return the same name.
    /// </summary>
    [Theory]
    [InlineData("", "abc", true, "abc_Music", "abc_Vocals")]
    [InlineData(null, "abc", true, "abc_Music", "abc_Vocals")]
    [InlineData("", "abc", false, "abc", "abc")]
    [InlineData("track9", "abc", true, "track9_Music", "track9_Vocals")]
    [InlineData("track9", "abc", false, "track9", "track9")]
    public void Audio_file_names_follow_the_file_id_and_vocals(string? fileId, string id, bool vocal, string inst, string voices)
    {
        var s = new Song { fileId = fileId, id = id, hasVocal = vocal };
        Assert.Equal(inst, s.GetInstFileName());
        Assert.Equal(voices, s.GetVoicesFileName());
    }

    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 1.1f)]
    [InlineData(2, 1.3f)]
    [InlineData(5, 1.1f)]
    [InlineData(-1, 1.1f)]
    public void Speed_multiplier_by_difficulty_falls_back_to_normal(int difficulty, float expected)
    {
        var s = new Song { speedMultipleEasy = 0.8f, speedMultiple = 1.1f, speedMultipleHard = 1.3f };
        // C# casts any integer to an enum unchecked, so 5 and -1 do reach the method and must get
        // the normal 1.1.
        Assert.Equal(expected, s.GetSpeedMultiple((Difficulty)difficulty));
    }

    [Fact]
    public void Second_character_is_free_by_list_or_after_unlocking()
    {
        // This id has to stay out of SwapCharacterSelect.defaultUnlockSongIds, or the first check
        // fails.
        var s = new Song { id = "city-lights" };
        Assert.False(s.IsChar2Unlocked());
        s.UnlockChar2();
        Assert.True(s.IsChar2Unlocked());
        // The key is the prefix with the song id joined on, so changing its form would lose sight
        // of unlocks already saved.
        Assert.Equal(1, w.T.World.Prefs.GetInt("IsUnlockChar2city-lights"));
        Assert.True(new Song { id = SwapCharacterSelect.defaultUnlockSongIds[0] }.IsChar2Unlocked());
    }

    [Fact]
    public void Full_construction_fills_the_plain_letter_names()
    {
        var s = new Song("night-drive", "nd", "Đường Về Nhà", "Hà Linh", true, true, false, false);
        // Unicode does not decompose Đ into D and a mark, so stripping combining marks alone would
        // not give this result.
        Assert.Equal("Duong Ve Nha", s.songNameUnicode);
        Assert.Equal("Ha Linh", s.singerUnicode);
        Assert.True(s.unlock && s.IsOnline);
        Assert.False(s.hasSongData || s.hasVocal);
        Assert.Equal(1, s.week);

        s.songName = "Thành Phố Đêm";
        s.UpdateUnicodeNames();
        Assert.Equal("Thanh Pho Dem", s.songNameUnicode);
    }

    [Fact]
    public void Log_info_writes_the_record_in_one_line()
    {
        new Song("id1", "f1", "Name", "Singer", false, true, true, true).LogInfo();
        Assert.True(Debug.HistoryContains(
            "id :: id1 - fileID :: f1 - songName :: Name - singer :: Singer - unlock :: False - isOnline :: True - hasSongData :: True"));
    }

    [Fact]
    public void Song_data_clears_into_a_new_list_and_adds_full_records()
    {
        var data = new SongData();
        var before = data.listSong;
        data.AddSong("Name", "file", "Singer", "id");
        data.ClearSongs();
        Assert.NotSame(before, data.listSong);
        // Clearing swaps in a new list instead of emptying the old one, so whoever still holds the
        // old list keeps its one song.
        Assert.Single(before);
        // AddSong takes the title first and the id last, whereas the Song constructor starts with
        // the id and file id.
        data.AddSong("Thành Phố Đêm", "f2", "Minh Khôi", "city");
        var s = Assert.Single(data.listSong);
        Assert.Equal(("city", "f2", "Thành Phố Đêm", "Minh Khôi"), (s.id, s.fileId, s.songName, s.singer));
        Assert.False(s.unlock || s.IsOnline);
        Assert.True(s.hasSongData && s.hasVocal);
        Assert.Equal("Minh Khoi", s.singerUnicode);
    }

    /// <summary>
    /// Fragments are tried in listId order, "ab" before "b", and case matters. "ab" contains both
    /// and takes picture 0, "Ab" contains only "b" and takes picture 1, and "zz" matches neither
    /// and falls back to picture 0.
    /// </summary>
    [Theory]
    [InlineData("xbx", 1)]
    [InlineData("ab", 0)]
    [InlineData("zz", 0)]
    [InlineData("Ab", 1)]
    public void Disc_avatar_takes_the_first_fragment_found_in_the_id(string songId, int picture)
    {
        var pictures = new[] { Sprite("first"), Sprite("second") };
        var go = new GameObject("discs");
        var avatar = go.AddComponent<SongDiscAvatar>();
        avatar.listId = new[] { "ab", "b" };
        avatar.listAvatar = pictures;
        Assert.Same(avatar, SongDiscAvatar.ins);
        Assert.Same(pictures[picture], avatar.getAvatar(songId));
    }

    static Sprite Sprite(string name)
    {
        var tex = new Texture2D(2, 2) { name = name };
        // Inside this class the short name Sprite means the method, so the type needs its full
        // name here.
        return BeatDuel.Engine.Sprite.Create(tex, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
    }
}
