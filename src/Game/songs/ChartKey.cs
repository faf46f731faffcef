namespace BeatDuel.Game.Songs;

/// <summary>The keys a chart reader looks at, short and long forms alike (see <see cref="ChartKeys"/>).</summary>
public enum ChartKey
{
    None = 0,
    Singer, StartTime, MinLength, MaxLength, NumNote, PlayerSection, Track, NoteId, SubSizeY, SizeY,
    ExtraNotes, Length, Notes, Num, NoteTag,
    SongName, Bpm, SpeedOffset, ScoreStar1, ScoreStar2, ScoreStar3, EndTime, Speed, OffsetTime, SegmentName, Vol,
}
