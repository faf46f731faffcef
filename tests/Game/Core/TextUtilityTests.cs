using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class TextUtilityTests
{
    const string AllLower =
        "\u00E1\u00E0\u1EA3\u00E3\u1EA1\u00E2\u1EA5\u1EA7\u1EA9\u1EAB\u1EAD\u0103\u1EAF\u1EB1\u1EB3\u1EB5\u1EB7" +
        "\u0111" +
        "\u00E9\u00E8\u1EBB\u1EBD\u1EB9\u00EA\u1EBF\u1EC1\u1EC3\u1EC5\u1EC7" +
        "\u00ED\u00EC\u1EC9\u0129\u1ECB" +
        "\u00F3\u00F2\u1ECF\u00F5\u1ECD\u00F4\u1ED1\u1ED3\u1ED5\u1ED7\u1ED9\u01A1\u1EDB\u1EDD\u1EDF\u1EE1\u1EE3" +
        "\u00FA\u00F9\u1EE7\u0169\u1EE5\u01B0\u1EE9\u1EEB\u1EED\u1EEF\u1EF1" +
        "\u00FD\u1EF3\u1EF7\u1EF9\u1EF5";
    const string AllPlain = "aaaaaaaaaaaaaaaaa" + "d" + "eeeeeeeeeee" + "iiiii" + "ooooooooooooooooo" + "uuuuuuuuuuu" + "yyyyy";

    [Fact]
    public void Table_folds_all_67_letters_in_both_cases()
    {
        Assert.Equal(67, AllLower.Length);
        Assert.Equal(AllPlain, StringUtils.ConvertStringToUnUnicode(AllLower));
        Assert.Equal(AllPlain.ToUpperInvariant(), StringUtils.ConvertStringToUnUnicode(AllLower.ToUpperInvariant()));
    }

    [Theory]
    [InlineData("Đường", "Duong")]
    [InlineData("ĐƯỜNG", "DUONG")]
    [InlineData("Sơn Tùng M-TP", "Son Tung M-TP")]
    [InlineData("", "")]
    [InlineData("plain text 123", "plain text 123")]
    // Outside the table, and a decomposed é (e + U+0301): left alone.
    [InlineData("ç ñ e\u0301", "ç ñ e\u0301")]
    public void ConvertStringToUnUnicode_folds_only_the_table(string input, string expected) =>
        Assert.Equal(expected, StringUtils.ConvertStringToUnUnicode(input));

    [Theory]
    [InlineData("Đường", "Duong")]
    [InlineData("ĐƯỜNG", "DUONG")]
    [InlineData("ç ñ e\u0301", "c n e")]
    [InlineData("Crème Brûlée", "Creme Brulee")]
    [InlineData("", "")]
    // Hangul decomposes into jamo outside the combining block and is not recomposed.
    [InlineData("\uD55C", "\u1112\u1161\u11AB")]
    public void convertToUnSign3_strips_every_combining_mark(string input, string expected) =>
        Assert.Equal(expected, StringUtils.convertToUnSign3(input));

    // Built in code: an attribute's text cannot carry a lone surrogate.
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "Ca\uD800 Tr\u00F9", "ca\uFFFD tru" },
        { "\uDC00\u0110\u1EDDng", "\uFFFDdong" },
        { "end \uD83D", "end \uFFFD" },
        // A whole pair is a character, kept as it is.
        { "\uD83C\uDFB5 Beat", "\uD83C\uDFB5 beat" },
    };

    // A catalogue name or singer holding a lone surrogate made the free-play search's folding throw.
    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void The_search_folding_takes_a_lone_surrogate_as_a_replacement_character(string text, string folded)
    {
        Assert.Equal(folded, BeatDuel.Game.Menus.ListSongController.SearchKey(text));
        string stripped = StringUtils.convertToUnSign3(text);
        Assert.Same(stripped, StringUtils.WholeText(stripped));
        // The search finds the song by the rest of its name or singer.
        var index = new BeatDuel.Game.Menus.SongSearchIndex(new[] { folded, "plain" }, new[] { "singer", folded });
        Assert.Equal(2, index.Search(folded[^3..], typedOn: false));
        Assert.Equal(2, index.Count);
    }

    // The local catalogue's text is read the same way: its entry reads, the text searched as U+FFFD.
    [Fact]
    public void A_local_catalogue_name_or_singer_with_half_a_surrogate_pair_reads_and_folds()
    {
        using var t = new TestWorld();
        var data = BeatDuel.Game.Songs.SongCatalog.Parse("{\"format\": 1, \"songs\": [{\"id\": \"a\", \"songName\": \"Bad \\ud800\", \"singer\": \"\\udc00 x\"}, {\"id\": \"b\", \"songName\": \"Fine\"}]}", out var error);
        Assert.Null(error);
        Assert.NotNull(data);
        Assert.Equal(new[] { "a", "b" }, data!.listSong.Select(s => s.id));
        Assert.Equal("Bad \uFFFD", data.listSong[0].songName);
        Assert.Equal("\uFFFD x", data.listSong[0].singer);
        Assert.Equal("bad \uFFFD", BeatDuel.Game.Menus.ListSongController.SearchKey(data.listSong[0].songName));
    }

    [Theory]
    [InlineData("", 999, "999")]
    [InlineData("", 1000, "1,000")]
    [InlineData("vi-VN", 1000, "1.000")]
    [InlineData("vi-VN", 1234567, "1.234.567")]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("", -1234, "-1,234")]
    [InlineData("", 2.5, "3")]
    [InlineData("", 0, "0")]
    [InlineData("", 0.4, "0")]
    public void Grouped_numbers_follow_the_current_culture(string culture, double value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, StringUtils.getNumberDot(value));
        Assert.Equal(expected, GeneralUtils.FormatGroupedNumber(value));
    }
}
