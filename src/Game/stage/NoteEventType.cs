namespace BeatDuel.Game.Stage;

/// <summary>Kinds of in-song note events offered to the event bus.</summary>
public enum NoteEventType
{
    GENERATE_NOTE,
    TOUCHED_NOTE,
    DATA_MUSIC_TRIGGER,
    MISS_NOTE,
}
