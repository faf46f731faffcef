using BeatDuel.Desktop;
using BeatDuel.Engine;
using Raylib_cs;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// The desktop audio backend's music voices on a real decoded track: a 1.5 s 440 Hz tone, loud to its
/// last frame, made with <c>sox -n -r 22050 -c 1 -b 16 tone.wav synth 1.5 sine 440 vol 0.5</c> and
/// <c>lame --quiet -b 64 tone.wav tone-1500ms.mp3</c> (as our songs are encoded). raylib decodes it; the
/// streaming and the device are <see cref="ModelMusicStream"/>, which stops where the real device's
/// stream stopped (a song's stream on a PulseAudio sink read 0 at 36.786 s of its 37.172 s).
/// </summary>
public sealed unsafe class AudioBackendStreamTests
{
    static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Desktop", "fixtures", "tone-1500ms.mp3"));

    readonly List<ModelMusicStream> streams = new();
    /// <summary>The backend's clock, stepped with the frames.</summary>
    readonly FakeClock wall = new();

    /// <summary>A backend whose streams are models of raylib's over raylib's own decode of the file.</summary>
    RaylibAudioBackend Backend() => new((fileType, data, size) =>
    {
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Wave wave = Raylib.LoadWaveFromMemory(fileType, bytes);
        Music music = RaylibAudioBackend.LoadMusic(fileType, data, size);
        var s = new ModelMusicStream((int)music.FrameCount, (int)wave.SampleCount / Math.Max(1, (int)wave.Channels), (int)music.Stream.SampleRate);
        Raylib.UnloadMusicStream(music);
        Raylib.UnloadWave(wave);
        streams.Add(s);
        return s;
    }, wall);

    static AudioClip Load(RaylibAudioBackend backend)
    {
        var clip = backend.LoadClip("tone", Tone, "mp3", out var error);
        Assert.True(clip is not null, error);
        return clip!;
    }

    /// <summary>
    /// A game frame (60 fps, or a longer one): the backend's update, then the frame's time passes, in
    /// which the device takes its worth in 10 ms periods (none when <paramref name="deviceStalls"/>).
    /// </summary>
    void Frame(RaylibAudioBackend backend, ModelMusicStream s, ref double owed, double seconds = 1.0 / 60, bool deviceStalls = false)
    {
        backend.Update();
        wall.Advance(seconds);
        if (deviceStalls) return;
        owed += s.SampleRate * seconds;
        int period = s.SampleRate / 100;
        while (owed >= period) { s.Consume(period); owed -= period; }
    }

    /// <summary>The track's frames the device took, in order, with what came after the track's last one.</summary>
    static (bool Whole, int After) Check(ModelMusicStream s)
    {
        var heard = s.Heard.Where(f => f != -2).ToList();
        for (int i = 0; i < s.FrameCount; i++)
            if (i >= heard.Count || heard[i] != i) return (false, 0);
        return (true, heard.Count - s.FrameCount);
    }

    [Fact]
    public void Raylib_yields_every_frame_its_length_counts()
    {
        // A length counting frames the decoder never yields would keep a stream from its end.
        foreach (var file in new[] { Tone, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "MusicData", "morning-beat_Music.mp3")) })
        {
            Wave wave = Raylib.LoadWaveFromMemory(".mp3", file);
            fixed (byte* d = file)
            {
                Music music = RaylibAudioBackend.LoadMusic(".mp3", d, file.Length);
                Assert.Equal(music.FrameCount, wave.SampleCount / wave.Channels);
                Raylib.UnloadMusicStream(music);
            }
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void Left_to_itself_raylib_stops_the_stream_before_its_last_buffer_is_heard_and_it_reads_0()
    {
        // What the voices work around, as the model has it (and as the real device did).
        var backend = Backend();
        var voice = backend.CreateVoice();
        voice.SetClip(Load(backend));
        var s = streams[0];
        s.Looping = false;
        s.Play();
        double owed = 0, lastPos = 0;
        for (int i = 0; i < 200 && s.IsPlaying; i++)
        {
            lastPos = s.TimePlayed;
            s.Update();
            owed += s.SampleRate / 60.0;
            while (owed >= 220) { s.Consume(220); owed -= 220; }
        }
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.TimePlayed);
        double unheard = (s.FrameCount - s.Heard.Count(f => f >= 0)) / (double)s.SampleRate;
        Assert.InRange(unheard, 0.3, 0.75);
        Assert.InRange(s.FrameCount / (double)s.SampleRate - lastPos, 0.3, 0.75);
    }

    [Theory]
    // pause this many seconds before the end (0: no pause), for this many frames; a frame this long at the end
    [InlineData(0.0, 0, 0.0)]
    [InlineData(0.2, 30, 0.0)]
    [InlineData(0.02, 5, 0.0)]
    [InlineData(0.0, 0, 0.3)]
    public void A_voice_plays_its_whole_track_then_ends_without_starting_again(double pauseBeforeEnd, int pauseFrames, double hitch)
    {
        var backend = Backend();
        var clip = Load(backend);
        var voice = backend.CreateVoice();
        voice.SetClip(clip);
        var s = streams[0];
        Assert.Equal(s.FrameCount / (double)s.SampleRate, clip.length, 3);
        voice.Play();
        double owed = 0, last = 0;
        bool paused = pauseFrames == 0;
        int frames = 0;
        while (voice.IsPlaying && ++frames < 600)
        {
            // A frame that takes long just before the end: the device plays on meanwhile.
            bool slow = hitch > 0 && last >= clip.length - 0.1 && last < clip.length - 0.05;
            Frame(backend, s, ref owed, slow ? hitch : 1.0 / 60);
            double t = voice.Time;
            if (!voice.IsPlaying) break;
            Assert.InRange(t, last, clip.length);
            last = t;
            if (!paused && t >= clip.length - pauseBeforeEnd)
            {
                paused = true;
                voice.Pause();
                for (int i = 0; i < pauseFrames; i++) Frame(backend, s, ref owed);
                Assert.Equal(t, voice.Time, 3);
                voice.Resume();
            }
        }
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Time);
        var (whole, after) = Check(s);
        Assert.True(whole, "the device did not hear the whole track");
        // Then at most a frame and a period of the track's start: the decoder's leading silence (40 ms and
        // more); after a long frame, what the device played meanwhile.
        Assert.InRange(after, 0, (int)(s.SampleRate * Math.Max(hitch, 1.0 / 60)) + s.SampleRate / 100);
        int heard = s.Heard.Count;
        for (int i = 0; i < 120; i++) Frame(backend, s, ref owed);
        Assert.Equal(heard, s.Heard.Count);
        Assert.False(voice.IsPlaying);
        backend.Dispose();
    }

    [Fact]
    public void A_voice_whose_device_stops_taking_frames_ends_two_seconds_after_its_length()
    {
        var backend = Backend();
        var clip = Load(backend);
        var voice = backend.CreateVoice();
        voice.SetClip(clip);
        var s = streams[0];
        voice.Play();
        double owed = 0, started = wall.Now;
        for (int i = 0; i < 30; i++) Frame(backend, s, ref owed);
        int frames = 0;
        while (voice.IsPlaying && ++frames < 600) Frame(backend, s, ref owed, deviceStalls: true);
        Assert.False(voice.IsPlaying);
        Assert.InRange(wall.Now - started, clip.length + 2.0, clip.length + 2.0 + 2.0 / 60);
    }

    [Fact]
    public void A_looping_voice_goes_round_and_on()
    {
        var backend = Backend();
        var clip = Load(backend);
        var voice = backend.CreateVoice();
        voice.Loop = true;
        voice.SetClip(clip);
        var s = streams[0];
        voice.Play();
        double owed = 0;
        for (int i = 0; i < (int)(60 * clip.length * 2.5); i++)
        {
            Frame(backend, s, ref owed);
            Assert.True(voice.IsPlaying);
        }
        var heard = s.Heard.Where(f => f >= 0).ToList();
        Assert.True(heard.Count > 2 * s.FrameCount);
        for (int i = 0; i < 2 * s.FrameCount; i++) Assert.Equal(i % s.FrameCount, heard[i]);
        backend.Dispose();
    }
}

public sealed class AudioDeviceCloseTests
{
    [Fact]
    public void A_quit_does_not_wait_for_a_device_that_takes_long_to_close()
    {
        using var gate = new ManualResetEventSlim();
        int closed = 0;
        // The close hangs until the test lets it go: the call must come back without it.
        bool done = RaylibAudioBackend.CloseDevice(() => { gate.Wait(); Interlocked.Increment(ref closed); }, 1);
        Assert.False(done);
        Assert.Equal(0, Volatile.Read(ref closed));
        gate.Set();
    }

    [Fact]
    public void A_device_that_closes_at_once_is_closed_when_the_call_returns()
    {
        int closed = 0;
        Assert.True(RaylibAudioBackend.CloseDevice(() => closed++, 30000));
        Assert.Equal(1, closed);
    }
}
