/*
 * Checks how note mappings, note templates and note events are matched by id, tag and side. The
 * mapping and template lookups walk a list and take the first fitting entry, while an event item
 * only answers whether it matches. In the lists, noteType limits an entry to a side: 0 fits both,
 * 1 the opponent's notes and 2 the player's.
 */
using Xunit;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

public sealed class NoteMappingTests
{
    // Entries in list order: the first that fits wins.
    static NoteMappingData Mapping()
    {
        // The first two entries share id and tag and differ only in side. For (1, "x") the player
        // gets 10 from the first, while the opponent passes it over and gets 11.
        var m = new NoteMappingData();
        m.list.Add(new NoteMappingItem { id = 1, tag = "x", mappingId = 10, mappingTag = "player-only", noteType = 2 });
        m.list.Add(new NoteMappingItem { id = 1, tag = "x", mappingId = 11, mappingTag = "any", noteType = 0 });
        m.list.Add(new NoteMappingItem { id = 2, tag = "", mappingId = 20, mappingTag = "op-only", noteType = 1 });
        m.list.Add(new NoteMappingItem { id = 3, tag = "Boss", mappingId = 30, mappingTag = "boss", noteType = 0 });
        return m;
    }

    [Theory]
    [InlineData(1, "x", true, 10)]
    [InlineData(1, "x", false, 11)]   // the player-only entry is skipped, the later "any" one is used
    [InlineData(2, "", false, 20)]
    [InlineData(2, "", true, -1)]     // opponent-only entry, player's group: nothing fits
    [InlineData(3, "Boss", true, 30)]
    [InlineData(3, "boss", true, -1)] // tags are case-sensitive
    [InlineData(3, "Boss ", true, -1)]
    [InlineData(4, "", true, -1)]
    public void Mapping_takes_the_first_entry_with_the_id_the_exact_tag_and_a_fitting_side(int id, string tag, bool playerSection, int expected)
    {
        using var w = new StageWorld();
        var item = Mapping().FindMappingItem(id, tag, playerSection);
        // A lookup that finds nothing returns null, shown here as -1, a value that no entry uses
        // as its mappingId.
        Assert.Equal(expected, item?.mappingId ?? -1);
    }

    [Theory]
    [InlineData(false, false, "short")]
    [InlineData(false, true, "long")]
    [InlineData(true, true, "short")] // short-only entries give the short template also for long notes
    public void Note_templates_come_from_the_first_fitting_entry(bool shortOnly, bool isLong, string expected)
    {
        using var w = new StageWorld();
        var shortT = w.World.BuildTemplate("short", _ => { });
        var longT = w.World.BuildTemplate("long", _ => { });
        var m = new NoteMappingData();
        // Both templates are set even for the short-only entry, so "short" for a long note comes
        // from the flag and not from a missing long template.
        m.listNotePrefab.Add(new NoteMappingPrefab { id = 5, tag = "t", prefab = shortT, prefabLong = longT, isShortNoteOnly = shortOnly, noteType = 2 });
        Assert.Equal(expected, m.GetNoteTemplate(5, "t", true, isLong)!.name);
        Assert.Null(m.GetNoteTemplate(5, "t", false, isLong)); // player-only entry, opponent's note
        Assert.Null(m.FindNotePrefab(5, "T", true));
        // The lookup hands out the listed entry itself, not a copy of it.
        Assert.Same(m.listNotePrefab[0], m.FindNotePrefab(5, "t", true));
    }

    [Fact]
    public void Note_events_match_kind_id_exact_tag_and_side()
    {
        // One item is compared with itself and then with one criterion changed at a time, so each
        // false result can be traced to a single field.
        var e = new NoteEventItem { eventType = NoteEventType.TOUCHED_NOTE, noteID = 2, noteTag = "a", playerSection = true };
        Assert.True(e.Matches(NoteEventType.TOUCHED_NOTE, 2, "a", true));
        Assert.False(e.Matches(NoteEventType.MISS_NOTE, 2, "a", true));
        Assert.False(e.Matches(NoteEventType.TOUCHED_NOTE, 2, "A", true));
        Assert.False(e.Matches(NoteEventType.TOUCHED_NOTE, 2, "a", false));
        Assert.False(e.Matches(NoteEventType.TOUCHED_NOTE, 3, "a", true));
    }
}
