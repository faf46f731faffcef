/*
 * Checks how chart notes and timed events reach listeners through the EventHandler bus, and how a
 * TimeMusicTrigger fires from the song clock. Tests fill a bus with items, then either offer it
 * JSON events directly, let a ControllerRig spawn notes that are offered to it, or let a
 * DataEventHandler fire events read from chart text. Counters and lists captured by the items'
 * actions record what ran. Delays and component updates advance only when the test steps its
 * ControllerWorld, while FireDueEvents is handed its time directly.
 */
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using EventHandler = BeatDuel.Game.Gameplay.EventHandler;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The in-song event bus, the timed chart events and the timed music trigger.</summary>
public class NoteEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own world
    /// and disposes it at the end.
    /// </summary>
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Without a run action the item has no listener. The defaults mean no delay and a matched note
    /// that still spawns.
    /// </summary>
    static NoteEventItem Item(NoteEventType type, int id, string tag, bool side, Action? run = null, float delay = 0f, bool ignore = false)
    {
        var item = new NoteEventItem { eventType = type, noteID = id, noteTag = tag, playerSection = side, delayTime = delay, ignoreGenerateNote = ignore };
        if (run != null) item.onTrigger.AddListener(run);
        return item;
    }

    /// <summary>
    /// These keys are what HandleEvent matches against an item's noteID, noteTag and playerSection,
    /// so their mixed spelling must stay as it is.
    /// </summary>
    static JsonObject Offer(int id, string tag, bool side) => new() { ["note_id"] = id, ["note_tag"] = tag, ["playerSection"] = side };

    static EventHandler Bus(params NoteEventItem[] items)
    {
        var bus = new GameObject("Bus").AddComponent<EventHandler>();
        bus.noteEvents.AddRange(items);
        return bus;
    }

    /// <summary>
    /// The first row matches; each later row changes one field of it. "Cam" against "cam" shows
    /// that tags are compared with case.
    /// </summary>
    [Theory]
    [InlineData(NoteEventType.TOUCHED_NOTE, 1, "cam", true, true)]
    [InlineData(NoteEventType.TOUCHED_NOTE, 1, "Cam", true, false)]
    [InlineData(NoteEventType.TOUCHED_NOTE, 1, "cam", false, false)]
    [InlineData(NoteEventType.TOUCHED_NOTE, 2, "cam", true, false)]
    [InlineData(NoteEventType.MISS_NOTE, 1, "cam", true, false)]
    [InlineData((NoteEventType)7, 1, "cam", true, false)]
    public void Only_an_item_of_the_same_kind_id_tag_and_side_answers(NoteEventType type, int id, string tag, bool side, bool matched)
    {
        int ran = 0;
        var bus = Bus(Item(NoteEventType.TOUCHED_NOTE, 1, "cam", true, () => ran++));
        Assert.Equal(matched, bus.HandleEvent(type, Offer(id, tag, side)));
        Assert.Equal(matched ? 1 : 0, ran);
    }

    [Fact]
    public void The_first_match_wins_and_appended_items_come_after_the_buses_own()
    {
        var order = new List<string>();
        var bus = Bus(Item(NoteEventType.MISS_NOTE, 3, "", true, () => order.Add("own")));
        bus.AppendNoteEventListener(new List<NoteEventItem>
        {
            Item(NoteEventType.MISS_NOTE, 3, "", true, () => order.Add("appended")),
            Item(NoteEventType.MISS_NOTE, 4, "", true, () => order.Add("other")),
        });
        bus.HandleEvent(NoteEventType.MISS_NOTE, Offer(3, "", true));
        bus.HandleEvent(NoteEventType.MISS_NOTE, Offer(4, "", true));
        bus.HandleEvent(NoteEventType.MISS_NOTE, Offer(3, "", true));
        // The second offer of id 3 runs "own" again, so a match does not use an item up, and the
        // appended item with the same id is never reached.
        Assert.Equal(new[] { "own", "other", "own" }, order);
    }

    [Fact]
    public void A_delayed_action_answers_at_once_runs_after_its_delay_and_is_dropped_with_its_bus()
    {
        int ran = 0;
        // The two actions add 1 and 10, so the total tells which has run: 10 is the undelayed one
        // alone, 11 is both. A negative delay runs at once, like zero.
        var bus = Bus(Item(NoteEventType.DATA_MUSIC_TRIGGER, 0, "x", false, () => ran++, delay: 0.5f),
                      Item(NoteEventType.TOUCHED_NOTE, 0, "x", false, () => ran += 10, delay: -1f));
        w.T.Step();
        Assert.True(bus.HandleEvent(NoteEventType.DATA_MUSIC_TRIGGER, Offer(0, "x", false)));
        Assert.Equal(0, ran);
        Assert.True(bus.HandleEvent(NoteEventType.TOUCHED_NOTE, Offer(0, "x", false)));
        Assert.Equal(10, ran);
        // The 0.5 s delay has to end between 25 and 35 steps. At 60 steps a second that is about
        // 0.42 s and 0.58 s.
        w.T.Step(25);
        Assert.Equal(10, ran);
        w.T.Step(10);
        Assert.Equal(11, ran);

        // This action is still waiting when its bus is destroyed; 60 steps is well beyond the 35
        // that were enough above, and the total stays at 11.
        bus.HandleEvent(NoteEventType.DATA_MUSIC_TRIGGER, Offer(0, "x", false));
        EngineObject.Destroy(bus.gameObject);
        w.T.Step(60);
        Assert.Equal(11, ran);
        Assert.Null(EventHandler.ins);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_generate_offer_answers_the_items_ignore_flag_and_a_taken_note_is_not_spawned(bool ignore, int boxes)
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, 0, true), new Note(1f, 1, true, 0f, "skip") },
        }));
        int ran = 0;
        // With ignore set, the action is also delayed by 1 s and has not run by the time of the
        // check. The note is therefore held back by the flag of the matched item, not by its
        // action having run.
        Bus(Item(NoteEventType.GENERATE_NOTE, 1, "skip", true, () => ran++, ignore: ignore, delay: ignore ? 1f : 0f));
        rig.SpawnUntil(5f);
        Assert.Equal(boxes, rig.Boxes().Count);
        Assert.Equal(ignore ? 0 : 1, ran);
    }

    [Fact]
    public void A_negative_note_id_is_offered_as_read_and_only_an_untaken_one_becomes_lane_0_with_a_warning()
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, -2, true, 0f, "neg") },
            new[] { new Note(2f, -1, true) },
        }));
        int taken = 0, asZero = 0;
        // The second item is a decoy: it would take the first note if -2 were turned into 0 before
        // the offer. asZero staying at 0 proves the bus sees the id as read.
        Bus(Item(NoteEventType.GENERATE_NOTE, -2, "neg", true, () => taken++, ignore: true),
            Item(NoteEventType.GENERATE_NOTE, 0, "neg", true, () => asZero++, ignore: true));
        rig.SpawnUntil(5f);

        Assert.Equal(1, taken);
        Assert.Equal(0, asZero);
        // The taken note spawned nothing and logged nothing; the other one is lane 0, with its warning.
        var box = Assert.Single(rig.Boxes());
        Assert.Equal(0, box.lane);
        Assert.Equal(0, box.animIndex);
        Assert.Equal(1, Debug.History.Count(e => e.Level == LogLevel.Warning && e.Message == "Anim index error -1"));
        Assert.DoesNotContain(Debug.History, e => e.Message == "Anim index error -2");
    }

    // ---- timed chart events -------------------------------------------------------------------

    const string TimedChart = """
        { "song": { "notes": [
            { "playerSection": true, "sectionItems": [ [2500, 1, "cam"], [500, 2, 0, "extra"] ] },
            { "playerSection": true, "sectionItems": [] },
            { "sectionItems": [ [0, 3, "zero"], [400, 4, "early"] ] },
            { "playerSection": true }
        ] } }
        """;

    DataEventHandler Timed(string text, params NoteEventItem[] items)
    {
        var go = new GameObject("Timed");
        var d = go.AddComponent<DataEventHandler>();
        // The asset is set after the component is added, so a test must step the world once before
        // chartEvents holds anything.
        d.asset = new TextAsset("timed", text);
        d.listNoteEvents.AddRange(items);
        return d;
    }

    [Fact]
    public void Timed_events_are_read_in_chart_order_and_fire_once_each_past_their_time()
    {
        var fired = new List<string>();
        NoteEventItem On(int id, string tag, bool side) => Item(NoteEventType.DATA_MUSIC_TRIGGER, id, tag, side, () => fired.Add(tag));
        var bus = Bus(On(1, "cam", true), On(2, "0", true), On(3, "zero", false), On(4, "early", false));
        // One blank item keeps the handler's own list from being empty; the actions that record a
        // tag belong to the bus.
        var timed = Timed(TimedChart, new NoteEventItem());
        w.T.Step();
        // Times are read from milliseconds to seconds and kept in chart order, not sorted. The
        // number 0 in the second entry becomes the tag "0", and a section without playerSection
        // counts as false.
        Assert.Equal(new[] { 2.5f, 0.5f, 0f, 0.4f }, timed.chartEvents.Select(e => e.time));

        // An event fires only when the time is strictly past its own, so the one at 0 waits here
        // and the one at 2.5 waits again below.
        timed.FireDueEvents(0f);
        Assert.Empty(fired);
        timed.FireDueEvents(0.6f);
        Assert.Equal(new[] { "0", "zero", "early" }, fired);
        timed.FireDueEvents(2.5f);
        Assert.Equal(3, fired.Count);
        timed.FireDueEvents(2.51f);
        // Going back to 0.1 and then on to 9 fires nothing more, because each event keeps its
        // fired flag.
        timed.FireDueEvents(0.1f);
        timed.FireDueEvents(9f);
        Assert.Equal(new[] { "0", "zero", "early", "cam" }, fired);
        Assert.NotNull(bus);
    }

    [Fact]
    public void Without_items_of_its_own_or_a_game_controller_time_passes_without_firing()
    {
        var fired = new List<string>();
        Bus(Item(NoteEventType.DATA_MUSIC_TRIGGER, 3, "zero", false, () => fired.Add("zero")));
        var timed = Timed(TimedChart);
        w.T.Step(5);
        Assert.Empty(fired);
        // The events were read, and "zero" even has a listener and a time of 0, yet none is marked
        // as fired.
        Assert.All(timed.chartEvents, e => Assert.False(e.fired));
    }

    [Fact]
    public void A_broken_timed_chart_keeps_the_events_read_before_the_fault()
    {
        var timed = Timed("""{ "song": { "notes": [ { "sectionItems": [ [100, 1, "a"], 7 ] } ] } }""");
        w.T.Step();
        // The entry [100, 1, "a"] comes before the bare 7 that breaks the reading, so it stays in
        // the list, and the fault is logged as a single error.
        Assert.Single(timed.chartEvents);
        Assert.Equal(1, ControllerWorld.Lines("Timed event chart", LogLevel.Error));
    }

    // ---- timed music trigger --------------------------------------------------------------------

    sealed class CountingTrigger : DoTrigger
    {
        public int fired;
        public override void Trigger() => fired++;
    }

    sealed class FakeConductor : MusicController
    {
        public float now;
        public override float GetCurrentTimePlay() => now;
    }

    /// <summary>
    /// A count of 0 fires all 5 triggers, 2 fires two of the 5, and 7 is cut to the 3 listed, which
    /// is also written back to numTriggerRandom.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 0)]
    [InlineData(2, 5, 2, 2)]
    [InlineData(7, 3, 3, 3)]
    public void The_music_trigger_fires_once_past_its_time_all_or_a_random_few(int random, int listed, int expectedFired, int randomAfter)
    {
        var holder = new GameObject("Controller");
        holder.SetActive(false);
        var gc = holder.AddComponent<GameController>();
        var clock = holder.AddComponent<FakeConductor>();
        gc.musicController = clock;
        var go = new GameObject("TimedStage");
        var triggers = Enumerable.Range(0, listed).Select(i => go.AddComponent<CountingTrigger>()).ToArray();
        var t = go.AddComponent<TimeMusicTrigger>();
        t.timeTrigger = 0f;
        t.listTrigger = triggers;
        t.numTriggerRandom = random;

        w.T.Step(3);
        Assert.False(t.fired);
        GameController.THIS = gc;
        w.T.Step(3);
        // The controller is now there, but its clock reads 0, which is not yet past timeTrigger;
        // 0.01 is.
        Assert.False(t.fired);
        clock.now = 0.01f;
        w.T.Step();
        Assert.True(t.fired);
        // Turning the clock back and then forward past the trigger time again must not fire a
        // second time.
        clock.now = -1f;
        w.T.Step();
        clock.now = 3f;
        w.T.Step();
        Assert.Equal(expectedFired, triggers.Count(x => x.fired == 1));
        // No trigger runs twice, so a random pick never chooses the same one again.
        Assert.All(triggers, x => Assert.InRange(x.fired, 0, 1));
        Assert.Equal(randomAfter, t.numTriggerRandom);
        // THIS is static and would outlive this test, so it is cleared for the ones that follow.
        GameController.THIS = null;
    }
}
