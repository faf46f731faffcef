using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>Raises scene-wired events when a video starts and each time it reaches its end.</summary>
public class VideoPlayerListener : Behaviour
{
    public FrameVideoPlayer? videoPlayer;
    public UIEvent OnVideoStart = new();
    public UIEvent OnVideoStop = new();

    protected override void Start()
    {
        if (videoPlayer == null) return;
        videoPlayer.started += _ => OnVideoStart.Invoke();
        videoPlayer.loopPointReached += _ => OnVideoStop.Invoke();
    }
}
