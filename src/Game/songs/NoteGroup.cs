namespace BeatDuel.Game.Songs;

/// <summary>
/// One note group of a chart row: it becomes one note on screen. A keyed record: the fields hold the
/// entries the chart names ("num", "note_id", ...); <see cref="this[string]"/> reads them by those names.
/// </summary>
public sealed class NoteGroup
{
    /// <summary>"num": handed to the spawned note.</summary>
    public int num;
    /// <summary>"note_id": lane and singing animation, 0 to 3 for the default theme (a note mapping may replace it); carried as read.</summary>
    public int noteId;
    /// <summary>"playerSection": true when the group is the player's to sing (the song's data swap and the character swap each invert it).</summary>
    public bool playerSection;
    /// <summary>"note_tag": the tag as JSON text (a string keeps its quote marks); "" when absent.</summary>
    public string noteTag = "";
    /// <summary>"length": hold time in seconds; 0 means the chart's minimum length.</summary>
    public float length;
    public float sizeY;
    /// <summary>"start_time": seconds from the song start when the group is due.</summary>
    public float startTime;
    /// <summary>"speed": the segment's speed (a "speed" key inside the group is not read).</summary>
    public float speed;
    /// <summary>Its "start_time" or "length" was written but is not a number: the group reads as 0 there and is not spawned.</summary>
    public bool hasBadNumber;
    /// <summary>"notes": the first note of a row's first group is the row's fetch marker.</summary>
    public List<ChartNote> notes = new();
    /// <summary>"extra_notes": only the flag reset touches them.</summary>
    public List<ChartNote> extraNotes = new();

    /// <summary>An entry by its chart key (long or short form); null for a key the group does not have.</summary>
    public object? this[string key] => ChartKeys.Identify(key) switch
    {
        ChartKey.Num => num,
        ChartKey.NoteId => noteId,
        ChartKey.PlayerSection => playerSection,
        ChartKey.NoteTag => noteTag,
        ChartKey.Length => length,
        ChartKey.SizeY => sizeY,
        ChartKey.StartTime => startTime,
        ChartKey.Speed => speed,
        ChartKey.Notes => notes,
        ChartKey.ExtraNotes => extraNotes,
        _ => null,
    };

    /// <summary>Clears the fetch flags of every note in both lists.</summary>
    public void ResetFetchFlags()
    {
        for (int i = 0; i < notes.Count; i++) notes[i].ResetFetchFlags();
        for (int i = 0; i < extraNotes.Count; i++) extraNotes[i].ResetFetchFlags();
    }

    /// <summary>
    /// A group the conductor makes for a bonus note: speed 1, the given length and size, no extra notes and
    /// one note with note id -1 (the other entries keep their empty values).
    /// </summary>
    public static NoteGroup CreateBonus(float startTime, float length, float sizeY) => new()
    {
        speed = 1f,
        length = length,
        sizeY = sizeY,
        startTime = startTime,
        notes = { new ChartNote(-1, 0f, startTime, length) },
    };
}
