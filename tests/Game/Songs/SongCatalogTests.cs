/*
 * Pins down the song catalogue: what the built-in one holds, how parsing treats bad text and bad
 * entries, and how its records reach LevelController. xUnit builds a new instance of the class for
 * each test, so each gets a fresh PlayStateWorld that Dispose closes again. CatalogueIds is the
 * expected order for several tests, so adding or moving a song also means changing the week list
 * and the counts in the expected log line.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Songs;

public class SongCatalogTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    static readonly string[] CatalogueIds =
    {
        "tutorial", "morning-beat", "city-lights", "neon-rush", "night-drive", "thunder-step", "star-chaser", "final-duel",
        "lantern-tide", "letter-market", "film-reel",
    };

    [Fact]
    public void The_built_in_catalogue_has_a_tutorial_and_three_story_weeks()
    {
        var songs = SongCatalog.LoadMain().listSong;
        Assert.Equal(CatalogueIds, PlayStateWorld.Ids(songs));
        // Weeks match the ids by position: the tutorial alone is week 0, followed by three, four
        // and three songs for weeks 1 to 3.
        Assert.Equal(new[] { 0, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3 }, PlayStateWorld.Weeks(songs));
        Assert.Equal("tutorial", songs[0].songName);
        Assert.Equal(new[] { "neon-rush" }, songs.Where(s => !s.hasVocal).Select(s => s.id));
        // The night drive's stage comes as the on-demand pack "week2"; every other stage is built in.
        Assert.Equal(new[] { ("night-drive", "week2") }, songs.Where(s => !s.isIncludeInBuild).Select(s => (s.id!, s.weekId)));
        Assert.All(songs, s =>
        {
            Assert.False(string.IsNullOrEmpty(s.singer));
            Assert.InRange(s.speedMultipleEasy, 0.7f, 0.9f);
            Assert.InRange(s.speedMultiple, 0.95f, 1.15f);
            Assert.InRange(s.speedMultipleHard, 1.15f, 1.4f);
            // InRange includes both ends and the normal and hard ranges meet at 1.15, so the
            // ranges alone would let those two speeds be equal.
            Assert.True(s.speedMultipleEasy < s.speedMultiple && s.speedMultiple < s.speedMultipleHard);
            Assert.NotNull(s.songNameUnicode);
        });
        // Names with diacritics, for the plain-letter search.
        Assert.Contains(songs, s => s.songName == "Đường Về Nhà" && s.songNameUnicode == "Duong Ve Nha");
        Assert.Contains(songs, s => s.songName == "Thành Phố Đêm");
        // A song counts once even when both its title and its singer differ from their plain
        // forms.
        Assert.True(songs.Count(s => s.songName != s.songNameUnicode || s.singer != s.singerUnicode) >= 3);
    }

    [Fact]
    public void The_records_read_for_reading_are_handed_over_once_then_the_file_gives_new_ones()
    {
        var shared = SongCatalog.LoadMainForReading();
        Assert.Same(shared, SongCatalog.LoadMainForReading());
        // The play state takes the records the live events looked their songs up in: no copy.
        var owned = SongCatalog.LoadMain().listSong;
        Assert.Same(shared, owned);
        // The file has week 0 for this song, so a record shared with a later load would show up as
        // 99.
        owned[0].week = 99;
        // Its changes are its own: a later reading gives records as the file has them.
        var again = SongCatalog.LoadMain().listSong;
        Assert.NotSame(owned[0], again[0]);
        Assert.Equal(0, again[0].week);
        Assert.Equal(PlayStateWorld.Ids(owned), PlayStateWorld.Ids(again));
        // The list in "again" now belongs to its caller, so a reading after it has to come from a
        // new list.
        var reading = SongCatalog.LoadMainForReading();
        Assert.NotSame(again, reading);
        Assert.Equal(0, reading[0].week);
        Assert.Null(SongCatalog.LoadProblem);
    }

    [Fact]
    public void The_song_list_ids_match_the_catalogue()
    {
        Assert.Equal(CatalogueIds, ListSongController.listSongIds);
        Assert.Equal(new[] { "tutorial", "morning-beat" }, ListSongController.listSongIdsDefaultUnlock);
    }

    /// <summary>
    /// The first four cases have a format that is not the number 1. The others have songs that are
    /// not a list, a root that is not an object, and broken JSON. Leaving format out is allowed:
    /// the next test parses such a text.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 2, \"songs\": []}")]
    [InlineData("{\"format\": \"1\", \"songs\": []}")]
    [InlineData("{\"format\": null, \"songs\": []}")]
    [InlineData("{\"format\": 1.5, \"songs\": []}")]
    [InlineData("{\"songs\": 3}")]
    [InlineData("[]")]
    [InlineData("{ not json")]
    public void A_text_that_is_not_a_catalogue_gives_none(string json)
    {
        Assert.Null(SongCatalog.Parse(json, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Songs_with_unsafe_ids_or_wrong_fields_are_skipped()
    {
        // Only the first entry survives. The others fail on a path in the id, a week given as
        // text, a path in fileId, a missing id, and a bare number in place of an object.
        var data = SongCatalog.Parse("""
            {"songs": [
              {"id": "good", "week": 3, "weekId": "pack1", "isIncludeInBuild": false, "hasVocal": false, "costAds": 2},
              {"id": "../evil"},
              {"id": "bad-week", "week": "two"},
              {"id": "bad-file", "fileId": "../../x"},
              {"songName": "no id"},
              7
            ]}
            """, out _);
        var s = Assert.Single(data!.listSong);
        Assert.Equal(("good", 3, "pack1", false, false, 2), (s.id, s.week, s.weekId, s.isIncludeInBuild, s.hasVocal, s.costAds));
        Assert.True(s.isSelectBackground);
        // Entries are counted from zero, so song 1 is the one with the id "../evil".
        Assert.True(Debug.HistoryContains("Refused id for catalogue song 1", LogLevel.Warning));
    }

    /// <summary>
    /// The wrong kinds include a fraction for a whole number (2.5) and a week too large for a
    /// 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("\"week\": \"1\"", "week")]
    [InlineData("\"id\": 5", "id")]
    [InlineData("\"hasVocal\": \"yes\"", "hasVocal")]
    [InlineData("\"speedMultiple\": [1]", "speedMultiple")]
    [InlineData("\"costAds\": 2.5", "costAds")]
    [InlineData("\"weekId\": {}", "weekId")]
    [InlineData("\"week\": 99999999999", "week")]
    public void A_song_with_a_member_of_the_wrong_kind_is_skipped_with_one_line_naming_the_file_and_member(string member, string name)
    {
        // The check below allows one warning in the whole history, so earlier ones must go first.
        Debug.ClearHistory();
        // In the id case the object holds "id" twice, "bad" and then 5, and must still be refused.
        // The good entries on both sides show that one bad song neither stops the parse nor sets
        // error.
        var data = SongCatalog.Parse("{\"format\": 1, \"songs\": [{\"id\": \"good\"}, {\"id\": \"bad\", " + member + "}, {\"id\": \"after\"}]}", out var error);
        Assert.Null(error);
        Assert.Equal(new[] { "good", "after" }, PlayStateWorld.Ids(data!.listSong));
        var line = Assert.Single(Debug.History, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("data/songs.json: catalogue entry 1 has member \"" + name + "\" of the wrong kind", line.Message);
    }

    [Fact]
    public void The_play_state_is_made_once_with_the_catalogue_and_survives_scene_loads()
    {
        var lc = LevelController.EnsureExists();
        Assert.Same(lc, LevelController.EnsureExists());
        Assert.Equal(CatalogueIds, PlayStateWorld.Ids(lc.listSong));
        // EnsureExists has run twice by now, yet the catalogue is announced once. The four weeks
        // include week 0.
        Assert.Single(Debug.History, e => e.Message == "Catalogue: 11 songs in 4 weeks");
        Assert.Equal(Difficulty.normal, lc.gameDifficultMode);

        // This scene registers one plain object and no LevelController, so the one found
        // afterwards must have lived through the load.
        w.T.World.Scenes.Register("Empty", _ => new GameObject("thing"));
        SceneManager.LoadScene("Empty");
        w.T.Step(3);
        Assert.Equal("Empty", SceneManager.GetActiveScene().name);
        Assert.True(LevelController.ins == lc);
        Assert.Same(lc, LevelController.EnsureExists());
    }

    [Fact]
    public void A_second_play_state_only_hands_over_its_event_songs()
    {
        var first = LevelController.EnsureExists();
        var events = PlayStateWorld.Catalogue(("e1", 0));
        var second = w.MakeLevelController(null, events);
        w.T.Step();
        // The newcomer's event list moves to the first play state as the same object, and the
        // newcomer itself is gone after one step.
        Assert.Same(events, first.eventSongData);
        Assert.True(second == null);
        Assert.Same(first, LevelController.ins);
        Assert.Single(Debug.History, e => e.Message.StartsWith("Catalogue:", StringComparison.Ordinal));
    }
}
