using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Songs;

/// <summary>
/// The catalogue read from its UTF-8 bytes, token by token, against the same text read as a tree: the same
/// songs with the same fields and folded names, the same warnings, the same refusal of a text that is not a catalogue.
/// </summary>
public class CatalogueBytesTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("""{"format":1,"songs":[{"id":"a","songName":"Đường Về","singer":"Mỹ Tâm ft. Đen","week":3,"speedMultiple":1.25,"hasVocal":false,"costAds":2}]}""")]
    // Every member, nulls, an empty week id, unknown members of any kind, a later key winning, escaped names and texts.
    [InlineData("""{"songs":[{"id":"b","fileId":null,"songName":null,"singer":"x","weekId":null,"speedMultipleEasy":0.5,"speedMultipleHard":2,"isDataSwap":true,"isSelectBackground":false,"isIncludeInBuild":false,"isMappingNote":true,"unlock":true,"IsOnline":true,"hasSongData":false,"note":{"a":[1,2]},"week":1,"week":4,"\u0073ongName":"N\u00e0"}],"format":1}""")]
    // Entries that are not objects, a member of the wrong kind (a number too large, a list, a text for a number), a refused id.
    [InlineData("""{"format":1,"songs":[1,"x",[{"id":"q"}],{"id":"c","week":"1"},{"id":"d","speedMultiple":1e99},{"id":"e","hasVocal":[true,{"x":1}],"singer":"s"},{"id":"../f"},{"id":"g","fileId":"a b"},{"id":"h"}]}""")]
    // Comments and trailing commas, a byte-order mark is tested below; duplicate lists and formats.
    [InlineData("{\"format\":1, /* c */ \"songs\":[{\"id\":\"i\",},], // end\n}")]
    [InlineData("""{"songs":[{"id":"j"}],"songs":[{"id":"k"}],"format":1}""")]
    [InlineData("""{"format":2,"songs":[{"id":"l"}]}""")]
    [InlineData("""{"format":"1","songs":[]}""")]
    [InlineData("""{"format":1,"songs":{}}""")]
    [InlineData("""[{"id":"m"}]""")]
    [InlineData("""{"format":1,"songs":[{"id":"n"}]} x""")]
    [InlineData("""{"format":1,"songs":[{"id":"o"}""")]
    [InlineData("")]
    // Escapes that leave half a surrogate pair in a text.
    [InlineData("""{"format":1,"songs":[{"id":"a","songName":"x\ud800y","singer":"\udc00"}]}""")]
    public void The_bytes_give_what_the_text_gives(string json)
    {
        string? treeError = null, bytesError = null;
        var (tree, treeLog) = Read(() => SongCatalog.Parse(json, out treeError));
        var (bytes, bytesLog) = Read(() => SongCatalog.Parse(Encoding.UTF8.GetBytes(json), out bytesError));
        Assert.Equal(treeLog, bytesLog);
        Assert.Equal(tree, bytes);
        Assert.Equal(treeError, bytesError);
    }

    [Fact]
    public void A_byte_order_mark_before_the_text_is_passed_over()
    {
        var json = """{"format":1,"songs":[{"id":"a","songName":"Tên"}]}""";
        var data = SongCatalog.Parse(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(json)).ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal("Tên", Assert.Single(data!.listSong).songName);
    }

    static (string? songs, string log) Read(Func<SongData?> parse)
    {
        Debug.ClearHistory();
        var data = parse();
        var log = string.Join("\n", Debug.History.Select(e => e.Level + " " + e.Message));
        var songs = data?.listSong.Select(s =>
        {
            s.TryGetSearchTexts(out var n, out var g, out var nl, out var gl, out var np, out var gp);
            return string.Join("|", s.id, s.fileId, s.songName, s.singer, s.week, s.weekId, s.speedMultipleEasy, s.speedMultiple, s.speedMultipleHard,
                s.hasVocal, s.isDataSwap, s.isSelectBackground, s.isIncludeInBuild, s.isMappingNote, s.unlock, s.IsOnline, s.hasSongData, s.costAds,
                s.songNameUnicode, s.singerUnicode, n, g, nl, gl, np, gp);
        });
        return (songs is null ? null : string.Join("\n", songs), log);
    }
}
