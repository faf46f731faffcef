/*
 * Checks that MusicPlayer subtracts the output latency reported by the audio device from its song
 * clock. LateOutput wraps a silent backend and forwards its work, changing just the name, the
 * real-device flag and the latency. The silent voices run on a FakeClock, which the test has to
 * advance together with the world's frames.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Music;

/// <summary>The music player's song clock on a device whose sound is heard some time after its stream's position.</summary>
public sealed class OutputLatencyTests
{
    /// <summary>A silent device that says its output lags by <paramref name="latency"/> seconds.</summary>
    sealed class LateOutput(IAudioBackend inner, double latency) : IAudioBackend
    {
        public string Name => "late";
        public bool IsRealDevice => true;
        public double OutputLatency => latency;
        public AudioClip? LoadClip(string name, byte[] data, string extension, out string? error) => inner.LoadClip(name, data, extension, out error);
        public IAudioVoice CreateVoice() => inner.CreateVoice();
        public void PlayOneShot(AudioClip clip, float volume) => inner.PlayOneShot(clip, volume);
        public void Update() => inner.Update();
        public IReadOnlyList<string> OneShotLog => inner.OneShotLog;
        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    public void The_song_clock_is_the_stream_position_less_the_device_latency(double latency)
    {
        var voices = new FakeClock();
        using var t = new TestWorld(audio: new LateOutput(new SilentAudioBackend(voices), latency));
        void Frames(int n)
        {
            // The voice clock moves before the world steps, so the frame sees the new stream
            // position. Both advance by the same frame length.
            for (int i = 0; i < n; i++) { voices.Advance(TestWorld.Frame); t.Step(); }
        }
        var stageGo = new GameObject("Stage");
        var stage = stageGo.AddComponent<MapData>();
        stage.musicInst = MusicWorld.Clip("inst", 30f);
        var p = new GameObject("MusicPlayer").AddComponent<MusicPlayer>();
        p.LoadSongAudio(new Song { id = "tutorial" }, stage);
        Frames(2);
        p.Play();
        Frames(120);
        Assert.Equal(2.0, p.instSource.timeAsDouble, 3);
        // After 120 frames the stream is at 2.0 s, so with a latency of 0.05 the song clock reads
        // 1.95.
        Assert.Equal(2.0 - latency, p.GetTimeAsDouble(), 3);
        p.Pause();
        Frames(30);
        // The latency stays subtracted during a pause; the clock must not creep up to the stream
        // position.
        Assert.Equal(2.0 - latency, p.GetTimeAsDouble(), 3);
    }
}
