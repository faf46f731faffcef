/*
 * Drives a MusicTimeBar from a fake song source, so a test sets the song time and playing state by
 * hand while the length comes from a real player holding a 75-second clip. The constructor builds
 * the bar under a canvas, attaches the source and steps one frame. Each test then changes the
 * fake, steps the world where the bar must notice, and reads its labels, slider or seek requests.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Music;

public sealed class MusicTimeBarTests : IDisposable
{
    sealed class FakeSong : MusicTimeBar.ISongSource
    {
        public bool IsSongPlaying { get; set; }
        public MusicPlayer? SongPlayer { get; set; }
        public float Time;
        public readonly List<float> Seeks = new();
        public float GetCurrentTimePlay() => Time;
        /// <summary>
        /// A seek is recorded and leaves Time as it was, so a test sees exactly what the bar asked
        /// for.
        /// </summary>
        public void SetTimePlayMusic(float time) => Seeks.Add(time);
    }

    readonly MusicWorld w = new();
    readonly FakeSong song = new();
    readonly MusicTimeBar bar;

    public MusicTimeBarTests()
    {
        var player = w.MakePlayer();
        player.LoadSongAudio(new Song { id = "neon-rush", hasVocal = false }, MusicWorld.Clip("inst", 75f));
        song.SongPlayer = player;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        bar = MusicTimeBarTemplate.Build(canvas.transform);
        bar.source = song;
        w.T.Step();
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void It_starts_empty_with_the_skip_button_and_elapsed_label_hidden()
    {
        Assert.Equal("00:00", bar.txtTimeLeft!.text);
        Assert.Equal(0f, bar.sliderTime!.value);
        Assert.False(bar.buttonSkipTime!.gameObject.activeSelf);
        Assert.False(bar.txtTime!.gameObject.activeSelf);
    }

    [Fact]
    public void Nothing_changes_while_the_game_is_not_playing()
    {
        song.Time = 20f;
        w.T.Step(5);
        Assert.Equal("00:00", bar.txtTimeLeft!.text);
        Assert.Equal(0f, bar.sliderTime!.value);
    }

    [Fact]
    public void The_time_left_text_is_rebuilt_only_when_the_shown_second_changes()
    {
        song.IsSongPlaying = true;
        var texts = new List<string>();
        for (int i = 0; i <= 180; i++)
        {
            song.Time = i / 60f;
            w.T.Step();
            texts.Add(bar.txtTimeLeft!.text);
            Assert.Equal(song.Time / 75f, bar.sliderTime!.value, 4);
        }
        // 75 s long: "01:15" at 0 s, then one text per whole second passed.
        Assert.Equal("01:15", texts[0]);
        // At frame 59 about 74.02 s are left and still show as 01:15, so the seconds are rounded
        // up. Frame 60 leaves exactly 74.
        Assert.Equal("01:15", texts[59]);
        Assert.Equal("01:14", texts[60]);
        Assert.Equal("01:12", texts[180]);
        int rebuilt = 0;
        // Comparing references also catches a new string with the same text. Over 3 s the text may
        // change at frames 60, 120 and 180.
        for (int i = 1; i < texts.Count; i++)
            if (!ReferenceEquals(texts[i], texts[i - 1])) rebuilt++;
        Assert.Equal(3, rebuilt);

        song.Time = 30.5f;
        w.T.Step();
        // 44.5 s left rounds up to 45, and under a minute the minutes part is dropped.
        Assert.Equal("45", bar.txtTimeLeft!.text);
    }

    [Fact]
    public void The_skip_button_moves_the_song_ten_seconds_forward()
    {
        song.IsSongPlaying = true;
        song.Time = 12f;
        // The button starts hidden, so it is shown before it is pressed.
        bar.buttonSkipTime!.gameObject.SetActive(true);
        bar.buttonSkipTime.Press();
        Assert.Equal(new[] { 22f }, song.Seeks);
    }
}
