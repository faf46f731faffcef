namespace BeatDuel.Game.Songs;

/// <summary>One onset of a custom song's audio analysis: a sung or played note.</summary>
public struct SongOnset
{
    /// <summary>Seconds from the song start.</summary>
    public float time;
    /// <summary>Seconds the onset lasts.</summary>
    public float length;
    /// <summary>How strong the onset is; only its spread across the song matters.</summary>
    public float strength;
}

/// <summary>One beat of a custom song's audio analysis.</summary>
public struct SongBeat
{
    public float time;
    public float bpm;
}

/// <summary>
/// The audio analysis of a custom song, as the play state holds it in
/// <see cref="LevelController.customSongData"/>: answers range queries into lists the caller owns.
/// </summary>
public interface ICustomSongAnalysis
{
    /// <summary>
    /// Adds the onsets whose time lies in (from, to] (from 0 or less: [from, to]) to <paramref name="into"/>, in
    /// time order: ranges that follow one another give each onset once.
    /// </summary>
    void GetOnsets(float from, float to, List<SongOnset> into);
    /// <summary>Adds the beats whose time lies in [from, to] to <paramref name="into"/>, in time order.</summary>
    void GetBeats(float from, float to, List<SongBeat> into);
    /// <summary>The tempo of the first beat, or 0 when the analysis found none.</summary>
    float FirstBeatBpm { get; }
}
