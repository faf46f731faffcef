/*
 * Tests the silent audio backend, the audio file measuring in AudioFileInfo, and resource loading.
 * The voice tests share a FakeClock that is advanced by hand, so a position is a sum that can be
 * worked out on paper; the AudioSource test steps a whole TestWorld instead. The file tests build
 * WAV and MP3 bytes in memory, damage them where needed and hand them to TryRead or TryReadWhole,
 * while two more read the MP3 files found beside the test binaries. The resource tests go through
 * the static Resources calls, which answer from the world that TestWorld holds.
 */
using System.Buffers.Binary;
using System.Text;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreAudioTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly FakeClock clock = new();
    readonly IAudioVoice voice;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock and voice start fresh. The clip
    /// lasts 10 seconds, and the clamping and wrapping figures below depend on that.
    /// </summary>
    public CoreAudioTests()
    {
        voice = new SilentAudioBackend(clock).CreateVoice();
        voice.SetClip(new AudioClip("song", 10f, 44100, 2, null));
    }

    public void Dispose() => tw.Dispose();

    void Near(double expected) => Assert.True(Math.Abs(expected - voice.Time) < 1e-6, "expected " + expected + " but was " + voice.Time);

    /// <summary>
    /// A pitch change must affect later time and not what has already played: 1 s at 1, 1 s at 2
    /// and 2 s at 0.5 give 1 + 2 + 1 = 4. Multiplying total elapsed time by the current pitch would
    /// give 4 instead of 3 at the second check.
    /// </summary>
    [Fact]
    public void A_silent_voice_runs_from_the_clock_times_its_pitch()
    {
        Near(0);
        voice.Play();
        clock.Advance(1);
        Near(1);
        voice.Pitch = 2f;
        clock.Advance(1);
        Near(3);
        voice.Pitch = 0.5f;
        clock.Advance(2);
        Near(4);
        Assert.True(voice.IsPlaying);
    }

    /// <summary>
    /// The 5 seconds that pass while paused must not be counted on resume, so the position is 2 + 1
    /// = 3 and not 8.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_position_and_resume_goes_on_from_it()
    {
        voice.Play();
        clock.Advance(2);
        voice.Pause();
        Assert.False(voice.IsPlaying);
        clock.Advance(5);
        Near(2);
        voice.Resume();
        clock.Advance(1);
        Near(3);
        Assert.True(voice.IsPlaying);
    }

    /// <summary>
    /// A seek replaces the position and playback counts on from there. When paused, the new
    /// position holds until Resume. A seek past the end may not leave Time beyond the 10 second
    /// clip.
    /// </summary>
    [Fact]
    public void Seeking_moves_the_position_while_playing_paused_or_stopped()
    {
        voice.Play();
        voice.Time = 6;
        clock.Advance(0.5);
        Near(6.5);
        voice.Pause();
        voice.Time = 2;
        clock.Advance(1);
        Near(2);
        voice.Resume();
        clock.Advance(1);
        Near(3);
        voice.Time = 99;
        Assert.True(voice.Time <= 10);
    }

    /// <summary>
    /// From 9, two more seconds pass the end at 10. Without loop the voice stops, and resting at
    /// either 0 or 10 is accepted. With loop, 11 wraps to 1, and 1 + 25 = 26 wraps to 6, so one
    /// large advance can cross the end more than once.
    /// </summary>
    [Fact]
    public void Without_loop_it_stops_at_the_end_with_loop_it_wraps()
    {
        voice.Play();
        voice.Time = 9;
        clock.Advance(2);
        Assert.False(voice.IsPlaying);
        Assert.True(voice.Time is 0 or 10);

        voice.Loop = true;
        voice.Play();
        // Seeking after Play fixes the start at 9, whatever position Play itself begins from.
        voice.Time = 9;
        clock.Advance(2);
        Assert.True(voice.IsPlaying);
        Near(1);
        clock.Advance(25);
        Near(6);
    }

    /// <summary>
    /// Sixty steps make one second of world time. Deactivating the object stops the source but
    /// keeps its position, so another sixty steps leave it at 1.0.
    /// </summary>
    [Fact]
    public void An_audio_source_follows_the_world_clock()
    {
        var src = new GameObject("Music").AddComponent<AudioSource>();
        src.clip = new AudioClip("bgm", 30f, 44100, 2, null);
        src.Play();
        tw.Step(60);
        Assert.True(Math.Abs(1.0 - src.timeAsDouble) < 1e-6);
        src.gameObject.SetActive(false);
        tw.Step(60);
        Assert.True(Math.Abs(1.0 - src.timeAsDouble) < 1e-6);
        Assert.False(src.isPlaying);
    }

    // ---- measuring files -----------------------------------------------------------------

    /// <summary>A PCM WAV file; extra chunks (odd-sized ones too) go before "fmt " and "data".</summary>
    static byte[] Wav(int rate, short channels, short bits, int frames, params (string id, int size)[] extra)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is unknown until everything is written, so zero holds its place and is
        // patched at offset 4 before returning.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, size) in extra)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(size);
            // RIFF chunks are padded to even length, but the size field leaves out the pad byte:
            // size 7 is written as 7 and followed by 8 bytes. A reader that ignores this looks for
            // the next chunk one byte early.
            w.Write(new byte[size + (size & 1)]);
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        int dataLen = frames * channels * bits / 8;
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataLen);
        w.Write(new byte[dataLen]);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Compares without a tolerance: 66150 frames at 44100 Hz must give 1.5. The odd-sized chunk of
    /// 7 bytes makes the reader handle padding before it reaches the format.
    /// </summary>
    [Theory]
    [InlineData(44100, 2, 16, 66150, 1.5)]
    [InlineData(22050, 1, 8, 11025, 0.5)]
    [InlineData(48000, 2, 24, 12000, 0.25)]
    [InlineData(8000, 1, 16, 1, 1.0 / 8000)]
    public void WAV_length_is_exact(int rate, short channels, short bits, int frames, double seconds)
    {
        var data = Wav(rate, channels, bits, frames, ("LIST", 7), ("junk", 2));
        Assert.True(AudioFileInfo.TryRead(data, ".wav", out var info, out var err), err);
        Assert.Equal(seconds, info.Length);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(channels, info.Channels);
    }

    /// <summary>
    /// Patches fixed offsets, which hold because Wav is called without extra chunks: format id at
    /// 12, its size at 16, channels at 22, rate at 24 and bits at 34. Adding chunks to this call
    /// would shift them all.
    /// </summary>
    static byte[] BadWav(string kind)
    {
        var ok = Wav(44100, 2, 16, 100);
        switch (kind)
        {
            case "empty data": return Wav(44100, 2, 16, 0);
            case "no fmt":
            {
                var d = (byte[])ok.Clone();
                Encoding.ASCII.GetBytes("fmX ").CopyTo(d, 12);
                return d;
            }
            case "zero channels": { var d = (byte[])ok.Clone(); d[22] = 0; d[23] = 0; return d; }
            case "4 bits": { var d = (byte[])ok.Clone(); d[34] = 4; return d; }
            case "huge chunk":
            {
                var d = (byte[])ok.Clone();
                // The chunk body starts at 20, and 20 plus this size is 12 more than an int can
                // hold, so unchecked int arithmetic would wrap to a negative position.
                BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), int.MaxValue - 8);
                return d;
            }
            case "huge rate":
            {
                var d = (byte[])ok.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), int.MaxValue);
                // Channels and bits both become 32767. Multiplied by the maximum rate that is
                // about 2.3e18, far outside int range.
                d[22] = 0xFF; d[23] = 0x7F; d[34] = 0xFF; d[35] = 0x7F;
                return d;
            }
            case "header only": return ok.AsSpan(0, 12).ToArray();
            // Other kinds serve as their own file content, so "" gives an empty array and "RIFF"
            // gives four bytes.
            default: return Encoding.ASCII.GetBytes(kind);
        }
    }

    [Theory]
    [InlineData("empty data")]
    [InlineData("no fmt")]
    [InlineData("zero channels")]
    [InlineData("4 bits")]
    [InlineData("huge chunk")]
    [InlineData("huge rate")]
    [InlineData("header only")]
    [InlineData("")]
    [InlineData("RIFF")]
    [InlineData("this is not a sound file at all")]
    public void Unusable_WAV_data_is_refused_without_throwing(string kind)
    {
        Assert.False(AudioFileInfo.TryRead(BadWav(kind), "wav", out _, out var err));
        Assert.False(string.IsNullOrEmpty(err));
    }

    /// <summary>MPEG-1 layer III, 128 kbit/s, 44.1 kHz frames (417 bytes each, no padding).</summary>
    static byte[] Mp3(int frames, int id3Size)
    {
        var ms = new MemoryStream();
        if (id3Size > 0)
        {
            // An ID3v2 size holds seven bits per byte, so 300 is stored as 2 and 44 (2 * 128 +
            // 44). Two bytes are filled here, which limits id3Size to 16383. The size leaves out
            // this ten-byte header.
            ms.Write(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, (byte)(id3Size >> 7), (byte)(id3Size & 0x7F) });
            ms.Write(new byte[id3Size]);
        }
        for (int i = 0; i < frames; i++)
        {
            var f = new byte[417];
            f[0] = 0xFF; f[1] = 0xFB; f[2] = 0x90; f[3] = 0x00;
            ms.Write(f);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A frame holds 1152 samples, so 100 frames last 115200 / 44100, about 2.612 s. The 300 tag
    /// bytes in the second case must not count as sound.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(383, 300)]
    public void MP3_length_comes_from_its_frames(int frames, int id3Size)
    {
        Assert.True(AudioFileInfo.TryRead(Mp3(frames, id3Size), ".mp3", out var info, out var err), err);
        Assert.Equal(frames * 1152 / 44100.0, info.Length, 9);
        Assert.Equal(44100, info.Frequency);
        Assert.Equal(2, info.Channels);
    }

    /// <summary>
    /// Kind 1 is a single well-formed frame, which is not enough to be accepted as MP3. Kind -2 is
    /// a tag that claims 268435455 bytes but has two after its header, so skipping it would run
    /// past the array.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-2)]
    public void Unusable_MP3_data_is_refused_without_throwing(int kind)
    {
        byte[] data = kind switch
        {
            0 => Array.Empty<byte>(),
            1 => Mp3(1, 0),
            -1 => Encoding.ASCII.GetBytes(new string('x', 5000)),
            _ => new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, 1, 2 },
        };
        Assert.False(AudioFileInfo.TryRead(data, "mp3", out _, out var err));
        Assert.False(string.IsNullOrEmpty(err));
    }

    // A download cut inside a frame, or an error page after the sound, reads as MP3 all the same; a whole file does not.
    [Theory]
    [InlineData("whole", null)]
    [InlineData("id3v1 tag", null)]
    [InlineData("cut in a frame", "the last MP3 frame is cut short")]
    [InlineData("page after", "44 bytes after the last MP3 frame are not sound")]
    [InlineData("one stray byte", "1 bytes after the last MP3 frame are not sound")]
    public void A_whole_MP3_runs_its_frames_to_the_end(string shape, string? problem)
    {
        var data = Mp3(50, 0).ToList();
        switch (shape)
        {
            case "id3v1 tag": data.AddRange("TAG"u8.ToArray().Concat(new byte[125])); break;
            case "cut in a frame": data.RemoveRange(data.Count - 100, 100); break;
            // The page is cut to 44 characters to agree with the byte count in the expected
            // message.
            case "page after": data.AddRange(Encoding.ASCII.GetBytes("<html><body>Service unavailable</body></html>"[..44])); break;
            case "one stray byte": data.Add(0); break;
        }
        bool whole = AudioFileInfo.TryReadWhole(data.ToArray(), ".mp3", out _, out var err);
        Assert.Equal(problem is null, whole);
        Assert.Equal(problem, err);
        // The plain reading, used for playback, takes each of them.
        Assert.True(AudioFileInfo.TryRead(data.ToArray(), ".mp3", out _, out _));
    }

    [Fact]
    public void Shipped_MP3_files_are_whole()
    {
        foreach (var sub in new[] { "Audio", "MusicData" })
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "content", sub);
            // A missing directory counts as empty, so the test passes where no content was copied
            // to the output.
            foreach (var f in Directory.Exists(dir) ? Directory.GetFiles(dir, "*.mp3") : Array.Empty<string>())
                Assert.True(AudioFileInfo.TryReadWhole(File.ReadAllBytes(f), ".mp3", out _, out var err), f + ": " + err);
        }
    }

    [Fact]
    public void Shipped_MP3_files_measure_close_to_their_tagged_frame_count()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "Audio");
        string[] files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.mp3") : Array.Empty<string>();
        if (files.Length == 0) return; // nothing shipped to measure
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            Assert.True(AudioFileInfo.TryRead(bytes, ".mp3", out var info, out var err), f + ": " + err);
            Assert.True(info.Length > 0.1, f);
            // An encoder's "Xing"/"Info" tag states the frame count: an independent measure.
            int tag = IndexOf(bytes, "Xing");
            if (tag < 0) tag = IndexOf(bytes, "Info");
            // A match beyond the first 200 bytes is probably chance audio data. Bit 0 of the
            // flags, whose last byte is at tag + 7, says that a frame count follows at tag + 8;
            // without it there is nothing to compare.
            if (tag < 0 || tag > 200 || (bytes[tag + 7] & 1) == 0) continue;
            int tagged = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(tag + 8));
            // MPEG-1 layer III, with rates from 32000 Hz up, has 1152 samples per frame; the
            // lower-rate versions have 576.
            int perFrame = info.Frequency >= 32000 ? 1152 : 576;
            double expected = tagged * perFrame / (double)info.Frequency;
            Assert.True(Math.Abs(info.Length - expected) < 0.02 * expected + 0.1, f + ": " + info.Length + " vs " + expected);
        }
    }

    static int IndexOf(byte[] data, string ascii) => data.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ascii));
}

public sealed class CoreResourcesTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A missing asset is an ordinary outcome, so it is logged as a warning and must not appear as
    /// an error.
    /// </summary>
    [Fact]
    public void A_missing_path_gives_null_and_a_warning()
    {
        Assert.Null(Resources.Load<TextAsset>("maps/no-such-map"));
        Assert.Null(Resources.Load<AudioClip>("Audio/no-such-sound"));
        Assert.Null(Resources.Load<GameObject>("prefabs/none"));
        Assert.True(Debug.HistoryContains("no-such-map", LogLevel.Warning));
        Assert.True(Debug.HistoryContains("no-such-sound", LogLevel.Warning));
        Assert.False(Debug.HistoryContains("no-such", LogLevel.Error));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("Audio/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Unsafe_paths_are_refused(string path)
    {
        // This file sits just above the root added next, so "../secrets" points at something that
        // exists. The error containing "refused" tells a rejected path from one that was merely
        // not found.
        File.WriteAllText(Path.Combine(tw.DataDir, "secrets.txt"), "x");
        tw.World.Resources.AddRoot(Path.Combine(tw.DataDir, "content-root"));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.True(Debug.HistoryContains("refused", LogLevel.Error));
    }

    /// <summary>
    /// Paths carry no extension, yet "maps/intro" finds intro.json. The leading byte order mark
    /// must be gone from the text, and a repeated load must return the same instance, so the
    /// factory runs once for two loads.
    /// </summary>
    [Fact]
    public void Registered_and_file_assets_load_and_are_cached()
    {
        string root = Path.Combine(tw.DataDir, "pack");
        Directory.CreateDirectory(Path.Combine(root, "maps"));
        File.WriteAllText(Path.Combine(root, "maps", "intro.json"), "\uFEFF{\"a\":1}");
        tw.World.Resources.AddRoot(root);
        int made = 0;
        tw.World.Resources.Register("gen/thing", () => { made++; return new TextAsset("thing", "t"); });

        var map = Resources.Load<TextAsset>("maps/intro");
        Assert.Equal("{\"a\":1}", map!.text);
        Assert.Same(map, Resources.Load<TextAsset>("maps/intro"));
        Assert.Same(Resources.Load<TextAsset>("gen/thing"), Resources.Load<TextAsset>("gen/thing"));
        Assert.Equal(1, made);
    }
}
