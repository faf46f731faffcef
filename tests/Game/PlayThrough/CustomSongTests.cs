/*
 * Checks the way a player's own track takes from audio samples to a finished play. Track, Wav and
 * BareMp3 build sound in memory, and Put writes it into a folder made for the one test. Some tests
 * hand samples straight to CustomSongAnalyzer; others open free play in a ControllerWorld, give a
 * path to CustomSongLoader and step the world until LevelController holds customSongData or the
 * loader has a lastError. The headless tests call Program.Main in this process and judge the run
 * by its exit code and log file. Toasts and log lines are read from Debug's history, which the
 * constructor begins.
 */
using System.Buffers.Binary;
using System.Globalization;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Sync;
using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A song of the player's own: a track made here with notes at known moments is analysed, made the
/// current song by the free-play screen's loader and played through the real Game scene; files that
/// cannot be played are refused with one message and change nothing.
/// </summary>
public sealed class CustomSongTests : IDisposable
{
    /// <summary>
    /// Samples per second of the sound made here. BareMp3's header bytes also state 22.05 kHz, so
    /// changing this number alone would make its frame count give the wrong duration.
    /// </summary>
    const int Rate = 22050;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case writes into a folder of its own
    /// and fixed names such as run.log cannot meet another case's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("beatduel-custom-").FullName;
    // The headless runs' console and log hear this test's lines only.
    readonly ConsoleCapture console = new();

    /// <summary>
    /// Runs before each test case, so the history holds log lines by the time a test looks for its
    /// toast or its drop message.
    /// </summary>
    public CustomSongTests() => Debug.BeginHistory();

    /// <summary>
    /// The folder goes last, and an IOException, such as from a file still held open, is swallowed
    /// so that cleaning up cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        console.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// 30 s of a soft hum with plucked notes (a few harmonics, a 3 ms attack, fading out) at known moments
    /// from 2 s on, 0.3 to 0.9 s apart, each a different pitch; and the moments.
    /// </summary>
    static (float[] Samples, List<double> Onsets) Track(int seed = 7, double seconds = 30)
    {
        var rng = new Random(seed);
        var s = new float[(int)(seconds * Rate)];
        // The hum is 30 times weaker than a note's 0.3, yet it keeps the gaps between notes from
        // being pure zeros, so the analysis has to tell notes from a background.
        for (int i = 0; i < s.Length; i++) s[i] = 0.01f * MathF.Sin(2 * MathF.PI * 110 * i / Rate);
        var onsets = new List<double>();
        // The first note falls between 2.0 and 2.1 s and none starts in the last 1.5 s, so the 0.7
        // s written for each note fits before the end. With the same seed the moments and pitches
        // come out the same on each run.
        for (double t = 2.0 + rng.NextDouble() * 0.1; t < seconds - 1.5; t += 0.3 + rng.NextDouble() * 0.6)
        {
            onsets.Add(t);
            // One of 24 semitones from 220 Hz up: the highest is 220 * 2^(23/12), about 831 Hz,
            // whose fourth harmonic near 3.3 kHz stays well under the 11,025 Hz limit of this
            // rate.
            double hz = 220 * Math.Pow(2, rng.Next(0, 24) / 12.0);
            int at = (int)(t * Rate);
            for (int i = 0; i < (int)(0.7 * Rate) && at + i < s.Length; i++)
            {
                double x = i / (double)Rate;
                // Rises from 0 to full over 3 ms, about 66 samples, so the note starts without a
                // jump, then fades with a 70 ms time constant. After 0.3 s, the closest the next
                // note can be, about 1.4 % is left, so each onset stands clear of the note before
                // it.
                double env = Math.Min(1, x / 0.003) * Math.Exp(-x / 0.07);
                double v = 0;
                for (int h = 1; h <= 4; h++) v += Math.Sin(2 * Math.PI * hz * h * x) / h;
                s[at + i] += (float)(0.3 * env * v);
            }
        }
        return (s, onsets);
    }

    /// <summary>
    /// Writes a mono 16-bit PCM file: the 44-byte header, then two bytes a sample. The size at byte
    /// 4 leaves out the first 8 bytes and the one at byte 40 counts the sample bytes alone. OddWav
    /// patches the format field at byte 20, so that offset must hold.
    /// </summary>
    static byte[] Wav(float[] samples, int rate = Rate)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        // Clamped before the cast, because a float outside the range of a short would not turn
        // into the nearest loud sample.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
        return b;
    }

    /// <summary>Silent MPEG-2 layer III frames at 22.05 kHz (576 samples each).</summary>
    static byte[] BareMp3(double seconds)
    {
        const int len = 208;
        // Rounded up, so the sound is never shorter than asked: 5 s needs 191.4 frames and gets
        // 192, which last 5.02 s and still read as 0:05 in the message the test expects.
        int frames = (int)Math.Ceiling(seconds * Rate / 576);
        var d = new byte[frames * len];
        for (int f = 0; f < frames; f++)
        {
            d[f * len] = 0xFF; d[f * len + 1] = 0xF3; d[f * len + 2] = 0x80; d[f * len + 3] = 0xC4;
        }
        return d;
    }

    /// <summary>
    /// Returns the full path, as the loader takes it. A name used twice in one test overwrites the
    /// first file, so files that must exist together need different names.
    /// </summary>
    string Put(string name, byte[] bytes)
    {
        string p = Path.Combine(dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void The_analysis_finds_every_known_note_within_a_frame_and_nothing_else()
    {
        var (samples, known) = Track();
        var a = CustomSongAnalyzer.Analyse(samples, samples.Length, Rate);
        var found = Enumerable.Range(0, a.OnsetCount).Select(i => (double)a.Onset(i).time).ToList();
        // Known notes are at least 0.3 s apart, so one found onset cannot be within 1/60 s of two
        // of them. With none left far and the two counts equal, each found onset belongs to one
        // note and there are no extras.
        var far = known.Where(k => !found.Any(f => Math.Abs(f - k) <= 1.0 / 60)).ToList();
        Assert.True(far.Count == 0, "not found within a frame: " + string.Join(", ", far.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture))) +
            " among " + string.Join(", ", found.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture))));
        Assert.Equal(known.Count, found.Count);
        Assert.All(Enumerable.Range(0, a.OnsetCount), i => Assert.InRange(a.Onset(i).length, 0.02f, 0.3f));
        // Ranges that follow one another give each onset once.
        var into = new List<SongOnset>();
        // Each range ends on the same float sum the next one starts from, so there is no gap or
        // overlap between them. The 82nd range runs to about 30.3 s and covers the end of the
        // track.
        for (float t = 0; t < 30; t += 0.37f) a.GetOnsets(t, t + 0.37f, into);
        Assert.Equal(found, into.Select(o => (double)o.time));
    }

    [Theory]
    // A steady beat at these tempi, with an accent on each bar's first beat.
    [InlineData(100.0)]
    [InlineData(128.0)]
    [InlineData(150.0)]
    public void The_beat_is_found_at_the_track_s_tempo_and_on_its_clicks(double bpm)
    {
        var s = new float[30 * Rate];
        double period = 60 / bpm;
        for (int k = 0; k * period < 29.5; k++)
        {
            // Clicks start at 0.5 s rather than 0, so a beat grid that merely begins with the file
            // does not fit them. Each is a burst of 400 samples, about 18 ms, that has faded to
            // under 1 % by its end.
            int at = (int)(0.5 * Rate + k * period * Rate);
            for (int i = 0; i < 400 && at + i < s.Length; i++)
                s[at + i] += (float)((k % 4 == 0 ? 0.5 : 0.3) * Math.Exp(-i / 80.0) * Math.Sin(i * 0.9));
        }
        var a = CustomSongAnalyzer.Analyse(s, s.Length, Rate);
        Assert.InRange(a.FirstBeatBpm, bpm * 0.98, bpm * 1.02);
        var beats = new List<SongBeat>();
        a.GetBeats(0, 30, beats);
        // Each beat lies on a click (within a frame).
        foreach (var b in beats.Skip(1).Take(beats.Count - 2))
        {
            // The second remainder lifts a negative one into 0 to period. At 128 bpm the period is
            // 0.469 s, so a beat at 0.49 s gives -0.01, then 0.459, and the smaller of phase and
            // period - phase is 0.01 s, within the 1/60 s allowed.
            double phase = ((b.time - 0.5) % period + period) % period;
            Assert.True(Math.Min(phase, period - phase) <= 1.0 / 60, b.time.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_beat_of_each_of_our_tracks_is_found_at_its_tempo_or_half_of_it()
    {
        // Our tracks, as a player would bring them: each decoded as the window decodes it, its lead-in cut.
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "MusicData");
        var faults = new List<string>();
        foreach (var onsetsFile in Directory.GetFiles(dir, "*.onsets.json").OrderBy(f => f))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(onsetsFile));
            string id = doc.RootElement.GetProperty("song").GetString()!;
            double bpm = doc.RootElement.GetProperty("bpm").GetDouble();
            string track = Path.Combine(dir, id + (doc.RootElement.GetProperty("hasVocal").GetBoolean() ? "_Music.mp3" : ".mp3"));
            var bytes = File.ReadAllBytes(track);
            var decoded = SoundFiles.DecodeTrack(bytes, "mp3", out _)!.Value;
            AudioFileInfo.TryReadMp3LeadIn(bytes, out int lead, out _, out _);
            // The lead-in is counted in samples, so it can serve as the slice's start: 1681
            // samples would be 76 ms at 22,050 Hz. The end is decoded.Count, not the array's
            // length.
            var samples = decoded.Samples[lead..decoded.Count];
            var a = CustomSongAnalyzer.Analyse(samples, samples.Length, decoded.Rate);
            double found = a.FirstBeatBpm;
            // Half the written tempo passes but double does not: for 128 bpm, about 125.4 to 130.6
            // or 62.7 to 65.3 is accepted. Misses are collected so one run names each track that
            // is off.
            if (!(Math.Abs(found - bpm) <= 0.02 * bpm || Math.Abs(found * 2 - bpm) <= 0.02 * bpm))
                faults.Add(id + ": " + found.ToString("0.0", CultureInfo.InvariantCulture) + " bpm for " + bpm);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_dropped_track_is_made_ready_by_free_play_and_its_notes_reach_the_line_within_a_frame_of_their_sound()
    {
        var (samples, known) = Track();
        string path = Put("my tune.wav", Wav(samples));
        using var w = new ControllerWorld();
        w.World.Scenes.LoadScene(FreePlaySceneChange.SCENE_LEVEL_SELECT);
        w.T.Step(2);
        var loader = CustomSongLoader.Active;
        Assert.NotNull(loader);
        var line = loader!.progressText!;
        Assert.Equal(CustomSongLoader.IdleLine, line.text);
        CustomSongLoader.FileDropped(path);
        var lines = new HashSet<string>();
        var lc = LevelController.EnsureExists();
        // The condition also records the progress line each time it is asked, which is how the
        // percentage is seen before the song is ready. It ends on an error too, so a refused file
        // shows its message in the next assertion.
        w.T.WaitReal(() =>
        {
            lines.Add(line.text);
            return lc.customSongData is not null || loader.lastError is not null;
        });
        Assert.Null(loader.lastError);
        Assert.Contains(lines, l => l.StartsWith("Analysing my tune... ", StringComparison.Ordinal) && l.EndsWith('%'));
        Assert.NotNull(lc.customAudioClip);
        Assert.Equal("my tune", lc.GetCurrentSong()!.songName);

        var r = new LanePlayer(known).Play(w.World, LevelController.CustomSongId, Difficulty.normal, maxFrames: 4000);
        Assert.Null(r.Fault);
        Assert.False(r.Died, "died; " + r.PlayerNotes + " notes, " + r.Perfect + " perfect, " + r.Misses + " misses, unpressed " + r.Unpressed);
        Assert.StartsWith("result: song=custom-song", r.ResultLine);
        // Without this floor a chart with no player notes would pass the checks below, since an
        // empty offset list meets any limit and 0 is at least 95 % of 0.
        Assert.True(r.PlayerNotes > known.Count / 4, r.PlayerNotes + " player notes");
        var abs = r.OffsetsMs.Select(Math.Abs).ToList();
        Assert.True(abs.All(v => v <= 1000.0 / 60), "offsets (ms): " + string.Join(", ", abs.Where(v => v > 1000.0 / 60).Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))));
        Assert.True(r.Perfect >= 0.95 * r.PlayerNotes, r.Perfect + " of " + r.PlayerNotes + " PERFECT");
        // The song belongs to no week.
        Assert.Equal(new[] { LevelController.CustomSongId }, lc.GetWeekSong(-1).Select(s => s.id));
    }

    [Fact]
    public void Back_on_free_play_the_custom_song_is_over_and_its_record_is_off_the_list_it_shows()
    {
        using var w = new ControllerWorld();
        var lc = LevelController.EnsureExists();
        var (samples, _) = Track();
        Assert.True(lc.StartCustomSong("mine", CustomSongAnalyzer.Analyse(samples, samples.Length, Rate), new AudioClip("mine", 30f, Rate, 1, null)));
        // Read while the custom song is current, so the last assertion shows that going back to
        // free play drops the song without moving the week.
        int week = lc.currentWeek;
        w.World.Scenes.LoadScene(FreePlaySceneChange.SCENE_LEVEL_SELECT);
        w.T.Step(3);
        Assert.DoesNotContain(lc.listSong, s => s.id == LevelController.CustomSongId);
        Assert.DoesNotContain(ListSongController.listSongsFreePlay, s => s.id == LevelController.CustomSongId);
        Assert.Null(lc.customSongData);
        Assert.Equal("tutorial", lc.GetCurrentSong()!.id);
        Assert.Equal(week, lc.currentWeek);
    }

    [Fact]
    public void A_custom_song_left_from_the_pause_panel_is_over_when_another_song_starts()
    {
        using var w = new ControllerWorld();
        var lc = LevelController.EnsureExists();
        var (samples, _) = Track();
        var a = CustomSongAnalyzer.Analyse(samples, samples.Length, Rate);
        Assert.True(lc.StartCustomSong("mine", a, new AudioClip("mine", 30f, Rate, 1, null)));
        Assert.Equal(LevelController.CustomSongId, lc.GetCurrentSong()!.id);
        // Starts the next song directly while the custom one is still current. StartGame itself
        // must let go of both the analysis and the clip, with no visit to free play in between.
        Assert.True(lc.StartGame(GameMode.FreePlay, "tutorial", false));
        Assert.Null(lc.customSongData);
        Assert.Null(lc.customAudioClip);
    }

    /// <summary>
    /// Holds only the kind's name and how its message begins, because static data cannot reach the
    /// instance's folder; BadFile makes the file when the test runs. An open bracket such as
    /// "(0:05" pins the length read from the file and leaves the rest of the wording free.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not-audio", "The file is not audio the game can play" },
        { "too-short", "The song is too short (0:05" },
        { "too-long", "The song is too long (6:10" },
        { "empty", "The file is empty" },
        { "missing", "The file cannot be found" },
        { "device", "The file is empty (or not a regular file)" },
        { "folder", "The file cannot be found" },
        { "cut-wav", "The file could not be decoded" },
    };

    /// <summary>
    /// Gives a path for each kind. The device is one that never stops giving bytes, so it has to be
    /// refused without reading it to its end, and the folder exists but must get the same message
    /// as a missing file.
    /// </summary>
    string BadFile(string kind) => kind switch
    {
        "not-audio" => Put("notes.mp3", "<html>not a song</html>"u8.ToArray().Concat(new byte[4000]).ToArray()),
        "too-short" => Put("short.mp3", BareMp3(5)),
        "too-long" => Put("long.mp3", BareMp3(370)),
        "empty" => Put("empty.mp3", []),
        "missing" => Path.Combine(dir, "gone.mp3"),
        "device" => "/dev/zero",
        "folder" => dir,
        // A WAV header that promises 20 s of sound in a format nobody decodes here.
        "cut-wav" => Put("odd.wav", OddWav()),
        _ => throw new ArgumentException(kind),
    };

    static byte[] OddWav()
    {
        // 20 s is a length the headless WAV run plays to its result, so the refusal here comes
        // from the format and not from the song's length.
        var b = Wav(new float[20 * Rate]);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 3); // float samples, but 16 bits: no decoder takes it
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_gets_one_clear_message_and_changes_nothing(string kind, string message)
    {
        string path = BadFile(kind);
        using var w = new ControllerWorld();
        w.World.Scenes.LoadScene(FreePlaySceneChange.SCENE_LEVEL_SELECT);
        w.T.Step(2);
        var lc = LevelController.EnsureExists();
        var before = lc.listSong.Select(s => s.id).ToList();
        int current = lc.currentSongId;
        var loader = CustomSongLoader.Active!;
        // Cleared after the scene has loaded, so the single toast counted below can only come from
        // this file.
        Debug.ClearHistory();
        // Begin accepts even a bad file; the refusal arrives later through lastError. The three
        // extra steps after the wait give a second toast or a late change of song the chance to
        // show up.
        Assert.True(loader.Begin(path));
        w.T.WaitReal(() => loader.lastError is not null || lc.customSongData is not null);
        w.T.Step(3);
        Assert.StartsWith(message, loader.lastError);
        Assert.Single(Debug.History, e => e.Message.StartsWith("Toast: ", StringComparison.Ordinal));
        Assert.StartsWith(message, GameToast.lastMessage);
        Assert.EndsWith(": " + loader.lastError, loader.progressText!.text);
        Assert.Null(lc.customSongData);
        Assert.Null(lc.customAudioClip);
        Assert.Equal(before, lc.listSong.Select(s => s.id));
        Assert.Equal(current, lc.currentSongId);
        Assert.Equal(FreePlaySceneChange.SCENE_LEVEL_SELECT, w.World.Scenes.ActiveScene.name);
        // The full path is never logged, only the file's name.
        if (kind != "device") Assert.DoesNotContain(Debug.History, e => e.Message.Contains(dir, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_file_while_one_is_made_ready_is_refused_and_a_drop_outside_free_play_plays_nothing()
    {
        using var w = new ControllerWorld();
        string first = Put("first.wav", Wav(Track().Samples)), second = Put("second.wav", Wav(Track(9).Samples));
        CustomSongLoader.FileDropped(first);
        Assert.Null(LevelController.EnsureExists().customSongData);
        Assert.Null(CustomSongLoader.Active);
        Assert.True(Debug.HistoryContains("A file was dropped outside free play (first)", LogLevel.Info));

        w.World.Scenes.LoadScene(FreePlaySceneChange.SCENE_LEVEL_SELECT);
        w.T.Step(2);
        var loader = CustomSongLoader.Active!;
        Assert.True(loader.Begin(first));
        // Asked straight after the first Begin with no step between, so the first file is still
        // being made ready. The name checked at the end shows that the refused file did not take
        // its place.
        Assert.False(loader.Begin(second));
        Assert.Equal("A song is already being made ready; wait for it to start", GameToast.lastMessage);
        var lc = LevelController.EnsureExists();
        w.T.WaitReal(() => lc.customSongData is not null);
        Assert.Equal("first", lc.GetCurrentSong()!.songName);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("mp3")]
    public void A_headless_custom_song_run_plays_to_its_result_and_exits_0(string kind)
    {
        string path = kind == "wav" ? Put("tune.wav", Wav(Track(3, 20).Samples)) : Path.Combine(AppContext.BaseDirectory, "content", "MusicData", "neon-rush.mp3");
        string log = Path.Combine(dir, "run.log");
        // The data folder lies in the test's own folder, so the run keeps its saved data apart
        // from a player's. The last assertion makes sure the run ended because the song did and
        // not because its frames ran out.
        int code = Program.Main(new[] { "--headless", "--frames", "400000", "--data-dir", Path.Combine(dir, "data"), "--log", log, "--custom-song", path, "--autoplay" });
        string text = File.ReadAllText(log);
        Assert.True(code == 0, text);
        Assert.Matches(@"result: song=custom-song difficulty=normal score=\d+ accuracy=100\.00", text);
        Assert.DoesNotContain("Stopped after 400000 frames", text);
    }

    [Fact]
    public void A_headless_run_of_a_file_that_is_not_a_song_ends_with_its_message_and_exit_1()
    {
        string log = Path.Combine(dir, "run.log");
        // The 3 s file becomes 115 frames, 3.004 s, hence 0:03. No result line may appear, so the
        // run must stop before any play is scored.
        int code = Program.Main(new[] { "--headless", "--frames", "400000", "--data-dir", Path.Combine(dir, "data"), "--log", log, "--custom-song", Put("x.mp3", BareMp3(3)) });
        string text = File.ReadAllText(log);
        Assert.Equal(1, code);
        Assert.Contains("Toast: The song is too short (0:03", text);
        Assert.DoesNotContain("result:", text);
    }
}
