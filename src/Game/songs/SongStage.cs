using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// What the music player and the chart loader read of a song's stage: its tracks, its charts and its
/// video. The stage data (<c>MapData</c>) is the one kind.
/// </summary>
public abstract class SongStage : Behaviour
{
    /// <summary>The song's instrumental track; when absent the music player reads the song files.</summary>
    public AudioClip? musicInst;
    /// <summary>The song's voices track; when absent the music player reads the song files.</summary>
    public AudioClip? musicVoice;
    /// <summary>Chart texts by difficulty value (easy 0, normal 1, hard 2); when empty the chart loader reads files.</summary>
    public TextAsset?[] noteDatas = Array.Empty<TextAsset?>();
    /// <summary>The stage's music video player component, or none (the song then plays as audio only).</summary>
    public Behaviour? videoPlayer;
}
