using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The search over the texts the catalogue folded as it read them, before the index is made: the letters and
/// pairs each text holds sift the songs first, and typing on compares only the last songs found; the songs and
/// their order are the index's.
/// </summary>
public class SearchBeforeIndexTests
{
    static readonly (string id, string name, string singer)[] Songs =
    {
        ("s0", "Yên", "Ab Lan"), ("s1", "Xa Ab 12", "Minh ft. Lan"), ("s2", "Lan Lang Thang", "Hà Anh"), ("s3", "Đường Về", "Lan Ab"),
        ("s4", "Ngày Mưa (Remix)", "Đức Phúc ft. Mỹ Tâm"), ("s5", "Sóng Gió", "Dương Hà"), ("s6", "Zz", "Qq"),
    };

    // Single letters and digits (the letter bit alone answers), pairs, keys ending in a space, a key typed on
    // and one typed anew, punctuation, accents, a key no text holds, and a key whose letters all stand in a
    // text but not in a row.
    [Theory]
    [InlineData("l", "la", "lan", "lan ", "lan a", "a", "ab")]
    [InlineData("1", "12", "2", " ", "x", "xa ", "xa a")]
    [InlineData("ft", "ft.", "ft. ", "ft. m", "ft. my", "(", "(r")]
    [InlineData("Đ", "ĐỨ", "ĐỨC", "duc p", "duong", "d", "dn")]
    [InlineData("q", "qq", "qqq", "z", "zq", "ay", "ya")]
    public void Keys_typed_before_the_index_find_what_the_index_finds(params string[] steps)
    {
        using var gate = new ManualResetEventSlim(false);
        try
        {
            var songs = Songs.Select(s => new Song(s.id, s.id, s.name, s.singer, false, false, true, true) { week = 0 }).ToList();
            // As the catalogue does when it reads them.
            foreach (var s in songs) s.FoldSearchTexts();
            using var w = new FreePlayWorld();
            ListSongController.BeforeIndexing = () => gate.Wait();
            w.UseCatalogue(songs);
            w.Open();
            Assert.False(w.List.SearchKeysReady);
            var field = w.List.searchInputField!;
            var before = steps.Select(t => { field.text = t; return t + ": " + string.Join(",", w.List.listSongs.Select(s => s.id)); }).ToList();
            gate.Set();
            w.List.WaitForSearchIndex();
            field.text = "";
            Assert.Equal(steps.Select(t => { field.text = t; return t + ": " + string.Join(",", w.List.listSongs.Select(s => s.id)); }), before);
        }
        finally
        {
            gate.Set();
        }
    }

    [Fact]
    public void A_song_renamed_after_it_was_read_is_searched_by_its_new_name()
    {
        var song = new Song("s", "s", "Old Name", "Minh", false, false, true, true) { week = 0 };
        song.FoldSearchTexts();
        song.songName = "Tên Mới";
        Assert.False(song.TryGetSearchTexts(out _, out _, out _, out _, out _, out _));
        using var w = new FreePlayWorld();
        w.UseCatalogue(new List<Song> { song });
        w.Open();
        w.List.searchInputField!.text = "ten moi";
        Assert.Equal(new[] { "s" }, w.List.listSongs.Select(s => s.id));
        w.List.searchInputField.text = "old";
        Assert.Empty(w.List.listSongs);
    }
}
