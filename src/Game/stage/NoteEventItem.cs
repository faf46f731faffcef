namespace BeatDuel.Game.Stage;

/// <summary>An event entry that matches one note: its id, its tag and its side.</summary>
[Serializable]
public class NoteEventItem : EventItem
{
    public int noteID;
    public string noteTag = "";
    public bool playerSection;
    /// <summary>A matching GENERATE_NOTE event keeps the note group from being spawned.</summary>
    public bool ignoreGenerateNote;

    /// <summary>True when the event's kind and its three note values all equal this entry's (tags exact).</summary>
    public bool Matches(NoteEventType type, int id, string? tag, bool isPlayerSection) =>
        eventType == type && noteID == id && string.Equals(noteTag, tag, StringComparison.Ordinal) &&
        playerSection == isPlayerSection;
}
