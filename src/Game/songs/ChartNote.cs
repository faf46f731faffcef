namespace BeatDuel.Game.Songs;

/// <summary>
/// One note record of a chart group. The two fetch flags are the only state that changes after loading:
/// the conductor marks a row's first note when it hands the row out (and the test walk its own flag).
/// </summary>
public sealed class ChartNote
{
    /// <summary>Seconds from the song start; the game controller overwrites the first note's with the group's start time when it spawns the group.</summary>
    public float startTime;
    /// <summary>Carried as read; the group's own note id is the one that counts.</summary>
    public int noteId;
    public float vol;
    /// <summary>Carried as read; the group's own length is the one that counts.</summary>
    public float length;
    /// <summary>Read for extra notes only; 0 for the notes of a group's "notes" list.</summary>
    public int offsetTime;
    public float subSizeY;
    /// <summary>Set on a row's first note when the conductor hands the row out; cleared by <see cref="ResetFetchFlags"/>.</summary>
    public bool isFetched;
    /// <summary>The same marker for the conductor's separate test walk.</summary>
    public bool isFetchedForTest;

    public ChartNote() { }

    public ChartNote(int noteId, float vol, float startTime, float length) : this(noteId, vol, startTime, length, 0, 0f) { }

    public ChartNote(int noteId, float vol, float startTime, float length, int offsetTime) : this(noteId, vol, startTime, length, offsetTime, 0f) { }

    public ChartNote(int noteId, float vol, float startTime, float length, int offsetTime, float subSizeY)
    {
        this.noteId = noteId;
        this.vol = vol;
        this.startTime = startTime;
        this.length = length;
        this.offsetTime = offsetTime;
        this.subSizeY = subSizeY;
    }

    public void ResetFetchFlags()
    {
        isFetched = false;
        isFetchedForTest = false;
    }
}
