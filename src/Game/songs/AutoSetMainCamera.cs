using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>Points a video player at the scene's main camera when it is created, so the video is drawn by whichever camera shows the stage.</summary>
public sealed class AutoSetMainCamera : Behaviour
{
    public FrameVideoPlayer? videoPlayer;
    bool done;

    protected override void Awake() => Apply();

    // An object built by code gets its field after the component was added: one more try at its start.
    protected override void Start() => Apply();

    void Apply()
    {
        if (done || videoPlayer == null) return;
        done = true;
        videoPlayer.targetCamera = Camera.main;
    }
}
