/*
 * Covers videos made of numbered frame images: the arithmetic that picks a frame, the check of the
 * JSON description, the player that loads and shows frames, and the music player that ties a video
 * to a song. Loading takes real time, so tests call Play first and then wait on isPrepared or
 * error before they look at frames. Some use the packaged pulse video of 24 frames at 12 per
 * second, others build small folders in the world's data directory.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Music;

public sealed class MusicVideoTests : IDisposable
{
    readonly MusicWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    // time, fps, frames, loop, expected frame, expected passes
    [InlineData(0.0, 12, 24, true, 0, 0)]
    [InlineData(0.49, 12, 24, true, 5, 0)]
    [InlineData(1.0, 12, 24, true, 12, 0)]
    [InlineData(2.0, 12, 24, true, 0, 1)]
    [InlineData(5.1, 12, 24, true, 13, 2)]
    [InlineData(5.1, 12, 24, false, 23, 1)]
    [InlineData(1.99, 12, 24, false, 23, 0)]
    [InlineData(-1.0, 12, 24, true, 0, 0)]
    public void The_frame_is_the_time_times_the_rate_wrapped_or_held(double time, int fps, int frames, bool loop, int frame, long passes)
    {
        // At 5.1 s, 5.1 × 12 = 61.2, so 61 frames have passed: two full passes of 24 and frame 13
        // of the next. Without looping the same time holds the last frame, 23, and counts one
        // pass. A negative time gives frame 0.
        Assert.Equal(frame, FrameVideo.FrameAt(time, fps, frames, loop, out long p));
        Assert.Equal(passes, p);
    }

    [Theory]
    [InlineData("{ \"fps\": 12, \"frames\": 24, \"loop\": true, \"width\": 64, \"height\": 64 }", null)]
    [InlineData("{ \"fps\": 0, \"frames\": 24, \"width\": 64, \"height\": 64 }", "fps")]
    [InlineData("{ \"fps\": 12, \"width\": 64, \"height\": 64 }", "frames")]
    [InlineData("{ \"fps\": 12, \"frames\": 2, \"width\": 64 }", "height")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{ fps: 12 ", "not valid JSON")]
    public void The_description_is_checked(string json, string? fault)
    {
        bool ok = FrameVideo.TryReadInfo(json, out var info, out var error);
        // A null fault marks a valid description. Otherwise reading must fail, and the error must
        // contain the given words, such as the name of the field that is absent or zero.
        Assert.Equal(fault is null, ok);
        if (fault is null) Assert.True(info.Loop && info.Fps == 12 && info.FrameCount == 24);
        else Assert.Contains(fault, error);
    }

    FrameVideoPlayer MakeVideo(string url)
    {
        var go = new GameObject("Video");
        // The object is inactive while the component is set up, so the url and playOnAwake are in
        // place before it is switched on.
        go.SetActive(false);
        var v = go.AddComponent<FrameVideoPlayer>();
        v.url = url;
        v.playOnAwake = false;
        go.SetActive(true);
        return v;
    }

    [Fact]
    public void The_packaged_video_follows_its_clock_and_raises_start_and_loop_events()
    {
        var v = MakeVideo("videos/pulse");
        double clock = 0;
        // The picture takes its time from this variable, so the test can place it at any moment
        // without depending on frame length.
        v.clock = () => clock;
        int starts = 0, loops = 0;
        v.started += _ => starts++;
        v.loopPointReached += _ => loops++;
        v.Play();
        w.StepUntil(() => v.isPrepared);
        Assert.Equal((12, 24, 64), (v.video!.fps, v.video.frameCount, v.video.width));
        Assert.True(v.isLooping);
        Assert.Equal(1, starts);

        var shown = new List<int>();
        for (int i = 0; i <= 60; i++)
        {
            clock = i * 0.1;
            w.T.Step();
            shown.Add(v.frame);
            Assert.Same(v.video.sprites[v.frame], v.targetRenderer!.sprite);
        }
        // The tiny term keeps a product that rounds to just under a whole number from losing a
        // frame. At i = 25 the clock is 2.5 s, which is 30 frames, so frame 6 of the second pass
        // is expected.
        for (int i = 0; i <= 60; i++) Assert.Equal((int)Math.Floor(i * 0.1 * 12 + 1e-9) % 24, shown[i]);
        // Passes end at 2 s, 4 s and 6 s.
        Assert.Equal(3, loops);
        Assert.Equal(1, starts);

        // The clock stood at 6.0 s, frame 0. Moving it while paused must not change the picture;
        // after Play, 6.5 × 12 = 78 frames gives frame 6. The start count stays at 1 because
        // resuming is not a new start.
        v.Pause();
        clock = 6.5;
        w.T.Step();
        Assert.Equal(0, v.frame);
        v.Play();
        w.T.Step();
        Assert.Equal(6, v.frame);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_video_that_does_not_loop_stops_on_its_last_frame()
    {
        string dir = Path.Combine(w.T.DataDir, "once");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "video.json"), "{ \"fps\": 12, \"frames\": 3, \"loop\": false, \"width\": 64, \"height\": 64 }");
        for (int i = 0; i < 3; i++)
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "videos", "pulse", FrameVideo.FrameFileName(i)), Path.Combine(dir, FrameVideo.FrameFileName(i)));
        var v = MakeVideo(dir);
        int loops = 0;
        v.loopPointReached += _ => loops++;
        v.Play();
        w.StepUntil(() => v.isPrepared);
        // Three frames at 12 per second last 0.25 s, and 30 steps are half a second, well past the
        // end. The end event is expected once even though the video does not loop.
        w.T.Step(30);
        Assert.Equal(2, v.frame);
        Assert.False(v.isPlaying);
        Assert.Equal(1, loops);
    }

    [Theory]
    [InlineData("no-such-folder", "no frame folder")]
    [InlineData("broken", "frame0001.png is missing")]
    [InlineData("../escape", "not a video folder name")]
    public void A_video_that_cannot_be_loaded_is_logged_with_its_reason(string url, string reason)
    {
        // This row stands for a folder built here: its description promises two frames but just
        // the first is copied, so the error must name the second.
        if (url == "broken")
        {
            url = Path.Combine(w.T.DataDir, "broken");
            Directory.CreateDirectory(url);
            File.WriteAllText(Path.Combine(url, "video.json"), "{ \"fps\": 12, \"frames\": 2, \"width\": 64, \"height\": 64 }");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "videos", "pulse", "frame0000.png"), Path.Combine(url, "frame0000.png"));
        }
        var v = MakeVideo(url);
        string? reported = null;
        v.errorReceived += (_, why) => reported = why;
        v.Play();
        w.StepUntil(() => v.error is not null);
        Assert.Contains(reason, v.error);
        // The event handler must receive the same text that the error property keeps.
        Assert.Equal(v.error, reported);
        Assert.True(Debug.HistoryContains("Video: cannot play", LogLevel.Error));
        Assert.False(v.isPlaying);
    }

    MapData VideoStage(string url, out FrameVideoPlayer video)
    {
        video = MakeVideo(url);
        // Switched on so that the test can show the music player switching it off again; otherwise
        // the video could start before its song.
        video.playOnAwake = true;
        var stage = w.MakeStage(MusicWorld.Clip("inst"), MusicWorld.Clip("voices"));
        stage.videoPlayer = video;
        return stage;
    }

    [Fact]
    public void The_video_waits_for_the_song_and_plays_and_pauses_with_it_in_step_with_the_clock()
    {
        var stage = VideoStage("videos/pulse", out var video);
        var p = w.MakePlayer<MusicVideoPlayer>();
        p.LoadSongAudio(new Song { id = "tutorial" }, stage);
        // The video and the song load separately and either may finish last, so both are awaited.
        // The ten frames after that show that the picture does not start by itself.
        w.StepUntil(() => video.isPrepared && w.Completed == 1);
        w.T.Step(10);
        Assert.Same(video, p.videoPlayer);
        Assert.False(video.playOnAwake);
        Assert.False(video.isPlaying);

        p.Play();
        w.T.Step(90);
        Assert.True(video.isPlaying && p.instSource.isPlaying && p.voicesSource.isPlaying);
        Assert.Equal(FrameVideo.FrameAt(p.GetTime(), 12, 24, true, out _), video.frame);

        p.Pause();
        Assert.False(video.isPlaying);
        Assert.False(p.instSource.isPlaying);
        p.Play();
        Assert.True(video.isPlaying);

        // The picture follows a seek of the song.
        p.ChangeTime(10.5f);
        // Around 10.5 s, 126 frames have passed, which is five passes and frame 6. The video needs
        // a step to take up the new song time.
        w.T.Step();
        Assert.Equal(FrameVideo.FrameAt(p.GetTime(), 12, 24, true, out _), video.frame);
    }

    [Fact]
    public void A_missing_video_folder_is_logged_and_the_song_still_plays()
    {
        var stage = VideoStage("videos/not-there", out var video);
        var p = w.MakePlayer<MusicVideoPlayer>();
        p.LoadSongAudio(new Song { id = "tutorial" }, stage);
        // The song must still report its load as complete although the video has failed.
        w.StepUntil(() => video.error is not null && w.Completed == 1);
        Assert.True(Debug.HistoryContains("Video: cannot play 'videos/not-there': no frame folder", LogLevel.Error));
        p.Play();
        w.T.Step(60);
        Assert.True(p.instSource.isPlaying);
        Assert.Equal(1f, p.GetTime(), 2);
        Assert.False(video.isPlaying);
    }

    [Fact]
    public void AutoSetMainCamera_points_the_video_at_the_main_camera_and_without_one_does_nothing()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var video = MakeVideo("videos/pulse");
        var go = new GameObject("Auto");
        go.SetActive(false);
        // Set while the object is inactive, so the component already has its video when it is
        // switched on.
        go.AddComponent<AutoSetMainCamera>().videoPlayer = video;
        go.SetActive(true);
        Assert.Same(cam, video.targetCamera);

        // With no video assigned, the component must get through its frames without an exception
        // and leave the other video's camera alone.
        new GameObject("Empty").AddComponent<AutoSetMainCamera>();
        w.T.Step(2);
        Assert.Same(cam, video.targetCamera);
    }
}
