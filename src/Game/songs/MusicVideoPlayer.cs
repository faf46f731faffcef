using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The music player of a stage with a video: loads and plays the audio exactly as
/// <see cref="MusicPlayer"/> does and starts and pauses the stage's video with it. The audio
/// stays the clock; the video is drawn in step with it (frame = floor(song time × fps)), so a
/// seek of the song moves the picture too. A video that cannot be loaded is logged by its
/// player and the song plays on without it.
/// </summary>
public class MusicVideoPlayer : MusicPlayer
{
    /// <summary>The stage's video player, kept from <see cref="LoadSongAudio(Song, SongStage?)"/> on; the stage owns it.</summary>
    public FrameVideoPlayer? videoPlayer;

    Func<double>? songTime;

    public override void LoadSongAudio(Song song, SongStage? stage)
    {
        base.LoadSongAudio(song, stage);
        if (stage == null || stage.videoPlayer == null) return;
        if (stage.videoPlayer is not FrameVideoPlayer video)
        {
            Debug.LogWarning("MusicVideoPlayer: the stage's video player is a " + stage.videoPlayer.GetType().Name + ", not a FrameVideoPlayer; the song plays without it");
            return;
        }
        videoPlayer = video;
        // The video waits for the song: no start of its own, and back to the start if it began already.
        video.playOnAwake = false;
        if (video.isPlaying) video.Stop();
        video.clock = songTime ??= GetTimeAsDouble;
        video.Prepare();
    }

    public override void Play()
    {
        base.Play();
        if (videoPlayer != null) videoPlayer.Play();
    }

    public override void Pause()
    {
        base.Pause();
        if (videoPlayer != null) videoPlayer.Pause();
    }
}
