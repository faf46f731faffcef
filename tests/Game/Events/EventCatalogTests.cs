/*
 * Pins how the events JSON turns into event data, with three grades of failure. A text that is not
 * an events file gives null and a reason, an entry with an unusable or repeated id is dropped, and
 * an entry with a good id but broken content stays in the list with null data and a logged reason.
 * The parsing cases splice small JSON texts together and read them against the shipped catalogue.
 * The missing and corrupt file cases open a second World on a scratch content folder and go
 * through EventCatalog.Entries instead. The last test follows parsed events into scene
 * registration.
 */
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Events.EventFixtures;
using BeatDuel.Game.Events;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>Reading the events file: good events, broken ones kept without data, unreadable files.</summary>
public sealed class EventCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each case gets its own world, and Dispose
    /// ends it.
    /// </summary>
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    static List<Song> Catalogue() => SongCatalog.LoadMain().listSong;

    [Fact]
    public void An_event_gets_copies_of_the_catalogue_songs_with_its_own_weeks()
    {
        var catalogue = Catalogue();
        // One song in week 0 and two in week 1, taken in turn from EventFixtures.SongIds:
        // morning-beat, then city-lights and neon-rush. The rewards are (week, type, id).
        var list = EventCatalog.Parse(File(EventJson("ev1", new[] { 1, 2 }, new[] { (0, 1, "sk"), (1, 7, "hero") },
            new[] { Difficulty.easy, Difficulty.hard }, "Winter Fest")), catalogue, out _)!;
        var data = Assert.Single(list).data!;
        var record = data.eventData!;
        Assert.Equal("ev1", record.eventId);
        Assert.Equal("Winter Fest", record.eventName);
        Assert.Equal(new[] { ("morning-beat", 0), ("city-lights", 1), ("neon-rush", 1) }, data.listSong.Select(s => (s.id!, s.week)));
        Assert.Equal("Thành Phố Đêm", data.listSong[1].songName);
        var original = catalogue.First(s => s.id == "morning-beat");
        // The event puts morning-beat in week 0 while the catalogue has it in week 1. Were the
        // object shared, reading an event would move the song in the main catalogue.
        Assert.NotSame(original, data.listSong[0]);
        Assert.Equal(1, original.week);
        Assert.Equal(new[] { Difficulty.easy, Difficulty.hard }, record.listWeekSetting.Select(s => s.hardMode));
        // The file's number is kept as it stands: 7 arrives as the enum value 7.
        Assert.Equal((EventRewardType)7, record.listEventReward[1].rewardType);
        Assert.NotNull(record.listEventReward[0].rewardIcon);
    }

    /// <summary>
    /// The rows are no JSON, cut-off JSON, a root that is not an object, no events member, another
    /// format number, and the right format number written as a string.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"events\":[")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":2,\"events\":[]}")]
    [InlineData("{\"format\":\"1\",\"events\":[]}")]
    public void A_text_that_is_not_an_events_file_is_refused_with_a_reason(string json)
    {
        Assert.Null(EventCatalog.Parse(json, Catalogue(), out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The id must be a non-empty string without path parts or spaces. It later serves as a scene
    /// name and as the start of the stored reward keys.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"no id\"}")]
    [InlineData("{\"eventId\":\"\"}")]
    [InlineData("{\"eventId\":\"../Home\"}")]
    [InlineData("{\"eventId\":\"two words\"}")]
    [InlineData("{\"eventId\":42}")]
    [InlineData("\"just text\"")]
    public void An_entry_without_a_usable_id_is_skipped(string entry)
    {
        // The good entry comes after the bad one, which shows that reading goes on past a skipped
        // entry.
        var list = EventCatalog.Parse(File(entry, EventJson("good", new[] { 1 })), Catalogue(), out _)!;
        Assert.Equal(new[] { "good" }, list.Select(e => e.eventId));
    }

    [Fact]
    public void A_second_entry_with_the_same_id_is_skipped()
    {
        // The two entries differ in name, so the assertion can tell that the first one was kept.
        var list = EventCatalog.Parse(File(EventJson("ev", new[] { 1 }, name: "First"), EventJson("ev", new[] { 2 }, name: "Second")), Catalogue(), out _)!;
        Assert.Equal("First", Assert.Single(list).data!.eventData!.eventName);
        Assert.Contains(Debug.History, e => e.Message.Contains("listed twice"));
    }

    /// <summary>
    /// The rows spell out the rules for content: weeks start at 0, have no gaps, appear in order in
    /// the song list, and each has a setting. Songs in weeks 0 and 2 give "week 1 has no song" even
    /// though settings 0, 1 and 2 exist. Errors of kind name the member and its index, such as
    /// listSong[0].
    /// </summary>
    [Theory]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0},{\"id\":\"city-lights\",\"week\":2}],\"listWeekSetting\":[{\"index\":0},{\"index\":1},{\"index\":2}]", "week 1 has no song")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":1}],\"listWeekSetting\":[{\"index\":0},{\"index\":1}]", "week 0 has no song")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0},{\"id\":\"city-lights\",\"week\":1},{\"id\":\"neon-rush\",\"week\":0}],\"listWeekSetting\":[{\"index\":0},{\"index\":1}]", "week order")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":-1}],\"listWeekSetting\":[{\"index\":-1}]", "weeks start at 0")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0},{\"id\":\"city-lights\",\"week\":1}],\"listWeekSetting\":[{\"index\":0}]", "week 1 has no setting")]
    [InlineData("\"listSong\":[],\"listWeekSetting\":[]", "no songs")]
    [InlineData("\"listWeekSetting\":[{\"index\":0}]", "no songs")]
    [InlineData("\"listSong\":[{\"id\":\"no-such-song\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}]", "not in the catalogue")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":\"zero\"}],\"listWeekSetting\":[{\"index\":0}]", "data/events.json member listSong[0]: a field is missing or of the wrong kind")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\"}],\"listWeekSetting\":[{\"index\":0}]", "missing")]
    [InlineData("\"listSong\":{\"id\":\"morning-beat\"},\"listWeekSetting\":[{\"index\":0}]", "member listSong: a field is missing or of the wrong kind")]
    [InlineData("\"eventName\":5,\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}]", "member eventName: ")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0},{\"index\":\"1\"}]", "member listWeekSetting[1]: ")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0,\"hardMode\":\"extreme\"}]", "unknown difficulty")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0,\"hardMode\":5}]", "unknown difficulty")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}],\"listEventReward\":[{\"weekIndex\":0,\"rewardId\":\"../x\"}]", "unusable id")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}],\"listEventReward\":[{\"weekIndex\":0,\"rewardId\":\"\"}]", "unusable id")]
    [InlineData("\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}],\"listEventReward\":[{\"weekIndex\":0,\"rewardType\":\"Pet\",\"rewardId\":\"a\"}]", "member listEventReward[0]: a field is missing or of the wrong kind (unknown reward type")]
    public void An_event_with_broken_content_stays_listed_without_data_and_says_why(string body, string reason)
    {
        // The row's text follows the id and a comma inside the same object, so it has to hold at
        // least one member.
        var list = EventCatalog.Parse(File("{\"eventId\":\"broken\"," + body + "}"), Catalogue(), out _)!;
        var entry = Assert.Single(list);
        Assert.Equal("broken", entry.eventId);
        Assert.Null(entry.data);
        // Prefix and reason must stand in the same message, so a reason logged for something else
        // does not count.
        Assert.Contains(Debug.History, e => e.Message.StartsWith("Live event 'broken' is not playable: ", StringComparison.Ordinal) && e.Message.Contains(reason));
    }

    [Theory]
    [InlineData("\"easy\"", Difficulty.easy)]
    [InlineData("\"hard\"", Difficulty.hard)]
    [InlineData("0", Difficulty.easy)]
    [InlineData("2", Difficulty.hard)]
    public void A_week_difficulty_is_a_name_or_a_number(string value, Difficulty expected)
    {
        // The value is spliced in raw: the rows for names bring their own quotes and become JSON
        // strings, while 0 and 2 become numbers.
        var list = EventCatalog.Parse(File("{\"eventId\":\"d\",\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0,\"hardMode\":" + value + "}]}"), Catalogue(), out _)!;
        Assert.Equal(expected, list[0].data!.eventData!.listWeekSetting[0].hardMode);
    }

    /// <summary>
    /// A picture that does not exist, a path that climbs out of the content folder, and an absolute
    /// path.
    /// </summary>
    [Theory]
    [InlineData("ui/nothing-here")]
    [InlineData("../content/ui/star")]
    [InlineData("/etc/passwd")]
    public void A_missing_or_refused_reward_icon_leaves_the_reward_without_a_picture(string icon)
    {
        var list = EventCatalog.Parse(File("{\"eventId\":\"i\",\"listSong\":[{\"id\":\"morning-beat\",\"week\":0}],\"listWeekSetting\":[{\"index\":0}],"
            + "\"listEventReward\":[{\"weekIndex\":0,\"rewardId\":\"a\",\"rewardIcon\":\"" + icon + "\"}]}"), Catalogue(), out _)!;
        // Reaching the reward through data shows that a bad icon leaves the event playable, unlike
        // a bad reward id, which costs the event its data.
        var reward = list[0].data!.eventData!.listEventReward[0];
        Assert.Null(reward.rewardIcon);
        Assert.Contains(Debug.History, e => e.Message.Contains("reward icon"));
    }

    [Fact]
    public void The_problem_check_refuses_an_empty_event_id_which_would_share_the_story_progress()
    {
        var data = Data(EventJson("ok", new[] { 1 }));
        // Problem returns null for playable data and otherwise the reason as text.
        Assert.Null(EventCatalog.Problem(data));
        // Blanked after parsing, because Parse drops an entry with an empty id and the check would
        // never see it.
        data.eventData!.eventId = "";
        Assert.Contains("not usable", EventCatalog.Problem(data));
        // Data without an event record and no data at all get the same answer.
        Assert.Equal("no event record", EventCatalog.Problem(new SongData()));
        Assert.Equal("no event record", EventCatalog.Problem(null));
    }

    [Fact]
    public void A_missing_events_file_offers_no_event_with_one_error_line()
    {
        // The content folder of this test world has no data/events.json.
        var dir = Path.Combine(w.DataDir, "empty-content");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // Written as System.IO.File because File is also the fixture method imported above. With
        // songs.json in place, the events file is the one thing missing.
        System.IO.File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "data", "songs.json"), Path.Combine(dir, "data", "songs.json"));
        // The world made last is the current one, so EventCatalog below reads from this content
        // folder and not from that of w.
        using var bare = new World(new WorldOptions { DataDir = w.DataDir, ContentDir = dir, Headless = true, Clock = w.Clock });
        Assert.Empty(EventCatalog.Entries);
        Assert.Null(EventCatalog.FirstPlayable());
        // The catalogue was asked twice above, through Entries and FirstPlayable, and still just
        // one line may be logged.
        Assert.Single(Debug.History, e => e.Message.StartsWith("Live events data/events.json is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_events_file_offers_no_event_with_one_error_line()
    {
        var dir = Path.Combine(w.DataDir, "bad-content");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        System.IO.File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "data", "songs.json"), Path.Combine(dir, "data", "songs.json"));
        // The text ends inside the id string, so the file as a whole is unreadable and no part of
        // an entry is used.
        System.IO.File.WriteAllText(Path.Combine(dir, "data", "events.json"), "{\"format\":1,\"events\":[{\"eventId\":\"cut-off");
        using var bare = new World(new WorldOptions { DataDir = w.DataDir, ContentDir = dir, Headless = true, Clock = w.Clock });
        Assert.Empty(EventCatalog.Entries);
        Assert.Single(Debug.History, e => e.Message.StartsWith("Live events data/events.json is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_named_like_one_of_the_game_screens_gets_no_scene()
    {
        bool homeBuilt = false;
        // Registered before the events are, so that the name is already taken when
        // EventScenes.Register meets the event called Home.
        w.World.Scenes.Register("Home", _ => homeBuilt = true);
        EventCatalog.Use(Parse(File(EventJson("Home", new[] { 1 }), EventJson("fest", new[] { 1 }))));
        EventScenes.Register(w.World);
        // The event with a free name still gets its scene, so the clash stops only the one entry.
        Assert.True(w.World.Scenes.IsRegistered("fest"));
        Assert.Contains(Debug.History, e => e.Message == "Live event 'Home' has the name of an existing scene; it gets no scene.");
        // Loading the scene runs the test's own builder, which proves that the event did not
        // replace it.
        w.World.Scenes.LoadScene("Home");
        w.Step(2);
        Assert.True(homeBuilt);
    }
}
