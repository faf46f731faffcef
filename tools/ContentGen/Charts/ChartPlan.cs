namespace BeatDuel.ContentGen.Charts;

public enum ChartDifficulty { Easy, Normal, Hard }

/// <summary>One note group to write: a short note (<see cref="Hold"/> 0) or a held one.</summary>
public sealed record PlannedNote(double Time, double Hold, int Lane, bool IsPlayer);

/// <summary>A run of notes by one side at one tempo; written as one chart segment.</summary>
public sealed record PlannedSegment(string Name, bool IsPlayer, int Bpm, IReadOnlyList<PlannedNote> Notes);

/// <summary>A whole chart before it is written.</summary>
public sealed record ChartPlan(
    string SongName, string Singer, int Bpm, double SpeedOffset, double LengthSeconds, IReadOnlyList<PlannedSegment> Segments)
{
    public int NoteCount => Segments.Sum(s => s.Notes.Count);
}
