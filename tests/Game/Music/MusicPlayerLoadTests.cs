/*
 * Checks how the music player gets a song's instrumental and vocal tracks: from files, from the
 * clips of a stage, or from one custom clip. A MusicWorld makes the players, counts their
 * Completed and Errors events and lists the files read. A load is started with LoadSongAudio, and
 * the world is then stepped until it has ended, since all but the custom clip finish in later
 * frames. Some tests replace readFile to decide when, or whether, a read answers. The last two
 * tests ask GameStatic whether the same files are present.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Music;

public sealed class MusicPlayerLoadTests : IDisposable
{
    readonly MusicWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Creation_makes_two_child_sources()
    {
        var p = w.MakePlayer();
        Assert.NotNull(p.instSource);
        Assert.NotNull(p.voicesSource);
        Assert.Same(p.transform, p.instSource.transform.parent);
        Assert.Same(p.transform, p.voicesSource.transform.parent);
        Assert.True(Debug.HistoryContains("Init audio source"));
    }

    [Theory]
    // song id, file id, vocals, tracks placed in the data folder, expected inst name and source, expected voices name and source
    [InlineData("tutorial", null, true, "", "tutorial_Music", TrackSource.Package, "tutorial_Vocals", TrackSource.Package)]
    [InlineData("tutorial", null, true, "tutorial_Music", "tutorial_Music", TrackSource.DataFolder, "tutorial_Vocals", TrackSource.Package)]
    [InlineData("tutorial", null, true, "tutorial_Vocals", "tutorial_Music", TrackSource.Package, "tutorial_Vocals", TrackSource.DataFolder)]
    [InlineData("online-1", "tutorial", true, "", "tutorial_Music", TrackSource.Package, "tutorial_Vocals", TrackSource.Package)]
    [InlineData("neon-rush", null, false, "", "neon-rush", TrackSource.Package, null, TrackSource.None)]
    [InlineData("neon-rush", null, false, "neon-rush", "neon-rush", TrackSource.DataFolder, null, TrackSource.None)]
    public void Each_track_is_read_from_the_data_folder_when_there_else_from_the_package(
        string id, string? fileId, bool vocals, string inData, string instName, TrackSource instFrom, string? voicesName, TrackSource voicesFrom)
    {
        // Files are placed before the load, and the folder is chosen for each track on its own:
        // with just tutorial_Music in the data folder, the vocals still come from the package. A
        // file id, when given, replaces the song id in the name, and a song without vocals is read
        // under its bare name with no _Music suffix.
        if (inData.Length > 0) w.PutInData(inData);
        var p = w.MakePlayer();
        var song = new Song { id = id, fileId = fileId, hasVocal = vocals };
        p.LoadSongAudio(song, (MapData?)null);
        w.StepUntilLoaded();

        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Errors);
        Assert.Equal(instFrom, p.instTrackSource);
        Assert.Equal(voicesFrom, p.voicesTrackSource);
        string Root(TrackSource s) => s == TrackSource.DataFolder ? w.DataMusic : w.ContentMusic;
        Assert.Equal(Path.Combine(Root(instFrom), instName + ".mp3"), p.instTrackPath);
        if (voicesName is null)
        {
            // Without vocals there is one read in total, so a vocals file is not even tried.
            Assert.Single(w.Reads);
            Assert.Null(p.voicesSource.clip);
        }
        else Assert.Equal(Path.Combine(Root(voicesFrom), voicesName + ".mp3"), p.voicesTrackPath);
        Assert.True(Debug.HistoryContains("load from directory :: path :: file://" + p.instTrackPath));
        Assert.True(p.isLoadCompleted);
        Assert.True(p.isLoadedFromFile);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vocal_song_completes_once_after_the_later_of_its_two_files(bool voicesFirst)
    {
        var p = w.MakePlayer();
        // Holds each read open under its file name, so the test can answer the two in either
        // order.
        var pending = new Dictionary<string, TaskCompletionSource<byte[]>>();
        p.readFile = (path, _) =>
        {
            var tcs = new TaskCompletionSource<byte[]>();
            pending[Path.GetFileNameWithoutExtension(path)] = tcs;
            return tcs.Task;
        };
        p.LoadSongAudio(new Song { id = "tutorial" }, (MapData?)null);
        w.T.Step(2);
        // Both reads are under way before either has been answered. If the second waited for the
        // first, the case that answers the vocals first could not work.
        Assert.Equal(2, pending.Count);
        // Real MP3 data, because the bytes must decode for the load to complete. The same bytes
        // serve both tracks, as only the timing is tested.
        byte[] mp3 = File.ReadAllBytes(Path.Combine(w.ContentMusic, "demo_Music.mp3"));

        pending[voicesFirst ? "tutorial_Vocals" : "tutorial_Music"].SetResult(mp3);
        w.T.Step(3);
        Assert.Equal(0, w.Completed);
        pending[voicesFirst ? "tutorial_Music" : "tutorial_Vocals"].SetResult(mp3);
        w.T.Step(3);
        Assert.Equal(1, w.Completed);
        // Extra frames after the first completion, to catch a second one that arrives late.
        w.T.Step(10);
        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Errors);
    }

    [Theory]
    // what is wrong, and words the reason must hold
    [InlineData("missing", "does not exist")]
    [InlineData("zero-length", "empty")]
    [InlineData("corrupt", "not usable audio")]
    [InlineData("corrupt-in-data-over-a-good-package", "not usable audio")]
    public void A_track_that_cannot_be_had_raises_the_error_once_and_never_completes(string fault, string reason)
    {
        var song = new Song { id = fault == "missing" ? "no-such-song" : "tutorial" };
        // Only the vocals are spoilt here and in the corrupt case. The music track is still good
        // in the package, so one bad track is enough to fail the whole load.
        if (fault == "zero-length") w.PutInData("tutorial_Vocals", bytes: Array.Empty<byte>());
        if (fault == "corrupt") w.PutInData("tutorial_Vocals", bytes: new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        // The packaged copy is fine, but the data folder's copy was chosen: no fallback.
        if (fault.StartsWith("corrupt-in-data", StringComparison.Ordinal)) w.PutInData("tutorial_Music", bytes: System.Text.Encoding.ASCII.GetBytes("<html>not found</html>"));
        var p = w.MakePlayer();
        p.LoadSongAudio(song, (MapData?)null);
        w.StepUntilLoaded();
        // Keeps stepping after the first error, so that a second error from the other track or a
        // late completion would be counted.
        w.T.Step(30);

        Assert.Equal(1, w.Errors);
        Assert.Equal(0, w.Completed);
        Assert.False(p.isLoadCompleted);
        Assert.Contains(reason, p.loadError);
        // The message must name the song as well as the reason, so a log line can be traced to its
        // record.
        Assert.Contains(song.id, p.loadError);
        Assert.True(Debug.HistoryContains("Song audio load failed: ", LogLevel.Error));
    }

    [Fact]
    public void A_load_that_never_answers_gives_up_after_its_wall_clock_time()
    {
        var p = w.MakePlayer();
        // Five milliseconds of real time, paired with a read whose task never ends. The test steps
        // until the error comes instead of for a fixed number of frames, because frames say
        // nothing about real time.
        p.loadTimeoutSeconds = 0.005f;
        p.readFile = (_, _) => new TaskCompletionSource<byte[]>().Task;
        p.LoadSongAudio(new Song { id = "tutorial" }, (MapData?)null);
        w.StepUntil(() => w.Errors > 0);
        w.T.Step(5);
        Assert.Equal(1, w.Errors);
        Assert.Equal(0, w.Completed);
        Assert.Contains("timed out after 0.005 s of wall time", p.loadError);
    }

    [Fact]
    public void A_slow_read_is_waited_for_however_far_the_game_clock_runs_ahead()
    {
        // A headless run steps its game clock as fast as it can: a minute of game time per frame here,
        // while the disk answers a few real milliseconds after it is asked.
        var p = w.MakePlayer();
        var asked = new ManualResetEventSlim();
        // Keeps the player's own reader before it is replaced. The new one calls this copy;
        // calling p.readFile inside it would call itself.
        var read = p.readFile;
        p.readFile = (path, ct) =>
        {
            asked.Set();
            return Task.Run(async () =>
            {
                await Task.Delay(20, ct);
                return await read(path, ct);
            }, ct);
        };
        p.LoadSongAudio(new Song { id = "neon-rush", hasVocal = false }, (MapData?)null);
        // Three frames of 60 seconds make 180 seconds of game time, while the read needs about 20
        // real milliseconds. A timeout measured on the game clock could fire here.
        w.T.Step(3, dt: 60);
        Assert.True(asked.IsSet);
        Assert.Equal(0, w.Errors);
        // Stops on either outcome, so a wrong timeout shows up as an error count in the next line
        // and not as an endless wait.
        w.StepUntil(() => w.Completed + w.Errors > 0);
        Assert.Equal(0, w.Errors);
        Assert.Equal(1, w.Completed);
        Assert.Null(p.loadError);
    }

    [Theory]
    [InlineData("../../etc/passwd", null)]
    [InlineData("x", "../MusicData/tutorial")]
    [InlineData("x", "a/b")]
    [InlineData("x", "C:\\music")]
    [InlineData("", null)]
    public void An_unsafe_file_id_fails_the_load_before_any_path_is_built(string id, string? fileId)
    {
        var p = w.MakePlayer();
        // The file id is checked when there is one, otherwise the song id is, so "x" with a bad
        // file id fails as surely as a bad or empty id alone.
        p.LoadSongAudio(new Song { id = id, fileId = fileId }, (MapData?)null);
        w.T.Step(2);
        Assert.Equal(1, w.Errors);
        // No read was requested, which shows that the name was refused before the disk was
        // involved.
        Assert.Empty(w.Reads);
        Assert.Contains("not a safe file name", p.loadError);
    }

    [Theory]
    [InlineData("tutorial_Music", true)]
    [InlineData("neon-rush", true)]
    [InlineData("../x", false)]
    [InlineData("x/../../y", false)]
    [InlineData("_Music", false)]
    [InlineData("x.mp3", false)]
    public void Track_paths_stay_inside_their_folder(string name, bool allowed)
    {
        string root = Path.Combine(w.T.DataDir, "root");
        // A refused name gives null, not an exception. Besides separators and dots, a name that
        // begins with an underscore is refused: "_Music" is what an empty id plus its suffix would
        // make.
        string? path = MusicPlayerFiles.PathUnder(root, name);
        if (!allowed) { Assert.Null(path); return; }
        Assert.Equal(Path.Combine(Path.GetFullPath(root), "MusicData", name + ".mp3"), path);
    }

    [Fact]
    public void Stage_clips_complete_after_one_physics_step_without_reading_files()
    {
        var p = w.MakePlayer();
        var inst = MusicWorld.Clip("inst");
        var voices = MusicWorld.Clip("voices");
        p.LoadSongAudio(new Song { id = "tutorial" }, w.MakeStage(inst, voices));
        // Nothing is reported during the call itself, so a caller can still attach to the events
        // or finish its own setup after it.
        Assert.Equal(0, w.Completed);
        w.T.Step(2);
        Assert.Equal(1, w.Completed);
        Assert.Empty(w.Reads);
        Assert.Same(inst, p.instSource.clip);
        Assert.Same(voices, p.voicesSource.clip);
        Assert.False(p.isLoadedFromFile);

        // The stage's clips belong to the stage: Dispose neither clears them from the sources nor
        // destroys them, unlike clips read from files.
        p.Dispose();
        Assert.Same(inst, p.instSource.clip);
        Assert.True(inst);
    }

    [Fact]
    public void A_vocal_song_whose_stage_has_no_voices_clip_raises_the_error()
    {
        var p = w.MakePlayer();
        // Once the stage supplies the music clip, the player stays with the stage, and missing
        // vocals are an error even though tutorial has vocals in the package.
        p.LoadSongAudio(new Song { id = "tutorial" }, w.MakeStage(MusicWorld.Clip("inst"), null));
        w.T.Step(3);
        Assert.Equal(1, w.Errors);
        Assert.Equal(0, w.Completed);
        Assert.Contains("musicVoice", p.loadError);

        // Without vocals the stage's one clip is enough.
        var q = w.MakePlayer();
        // The counters cover both players. The first one only raised its error, so the single
        // completion belongs to this one.
        q.LoadSongAudio(new Song { id = "neon-rush", hasVocal = false }, w.MakeStage(MusicWorld.Clip("inst"), null));
        w.T.Step(3);
        Assert.Equal(1, w.Completed);
    }

    [Fact]
    public void A_stage_with_only_a_voices_clip_loads_both_tracks_from_files()
    {
        var p = w.MakePlayer();
        // The music clip decides: without it the stage's voices clip is set aside as well, so that
        // both tracks come from the same place. The clip name at the end proves the swap.
        p.LoadSongAudio(new Song { id = "tutorial" }, w.MakeStage(null, MusicWorld.Clip("voices")));
        w.StepUntilLoaded();
        Assert.Equal(1, w.Completed);
        Assert.Equal(2, w.Reads.Count);
        Assert.Equal("tutorial_Vocals", p.voicesSource.clip!.name);
    }

    [Fact]
    public void A_custom_clip_plays_alone_without_touching_the_song_record()
    {
        var p = w.MakePlayer();
        var song = new Song { id = "tutorial", hasVocal = true };
        var clip = MusicWorld.Clip("custom", 12f);
        p.LoadSongAudio(song, clip);
        // Completed before the call returned.
        Assert.Equal(1, w.Completed);
        // Playing a single track is state of the player. Writing it into the song would silence
        // the vocals in later loads of that shared record.
        Assert.True(song.hasVocal);
        Assert.True(p.isSingleTrack);
        Assert.False(p.UsesVoices);

        p.Play();
        w.T.Step();
        Assert.True(p.instSource.isPlaying);
        Assert.False(p.voicesSource.isPlaying);
        Assert.Equal(12f, p.GetLength());
        p.Dispose();
        // The caller still owns the custom clip, so it must be alive after Dispose.
        Assert.True(clip);

        // The shared record still says vocals: the next normal load reads both tracks.
        p.LoadSongAudio(song, (MapData?)null);
        w.StepUntilLoaded();
        // The total includes the custom clip's completion, whereas both reads belong to this load
        // because the custom one touched no file. The music file is asked for first, so index 1 is
        // the vocals.
        Assert.Equal(2, w.Completed);
        Assert.Equal(2, w.Reads.Count);
        Assert.EndsWith("tutorial_Vocals.mp3", w.Reads[1]);
    }

    [Fact]
    public void Dispose_after_a_file_load_releases_both_clips()
    {
        var p = w.MakePlayer();
        p.LoadSongAudio(new Song { id = "tutorial" }, (MapData?)null);
        w.StepUntilLoaded();
        // The clips are held here because Dispose empties the sources. An engine object tests as
        // false once it has been destroyed, which is how the release is seen.
        var inst = p.instSource.clip!;
        var voices = p.voicesSource.clip!;
        p.Dispose();
        Assert.Null(p.instSource.clip);
        Assert.Null(p.voicesSource.clip);
        Assert.False(inst);
        Assert.False(voices);
    }

    [Fact]
    public void A_new_load_ignores_what_the_earlier_one_still_had_pending()
    {
        var p = w.MakePlayer();
        var slow = new TaskCompletionSource<byte[]>();
        var read = p.readFile;
        // Reads for the first song hang on one shared task, while the second song reads normally
        // and can finish first.
        p.readFile = (path, ct) => path.Contains("tutorial") ? slow.Task : read(path, ct);
        p.LoadSongAudio(new Song { id = "tutorial" }, (MapData?)null);
        w.T.Step();
        p.LoadSongAudio(new Song { id = "neon-rush", hasVocal = false }, (MapData?)null);
        w.StepUntilLoaded();
        // The late answer is not valid audio, so an earlier load that was still being listened to
        // would show up as an error or an extra completion in the next frames.
        slow.SetResult(new byte[] { 1, 2, 3 });
        w.T.Step(5);
        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Errors);
        Assert.Equal("neon-rush", p.instSource.clip!.name);
    }

    [Theory]
    // vocals, files in the data folder, expected
    [InlineData(true, "x_Music,x_Vocals", true)]
    [InlineData(true, "x", false)]
    [InlineData(true, "x_Music", false)]
    [InlineData(false, "x", true)]
    [InlineData(false, "x_Music", false)]
    public void The_audio_presence_test_checks_the_files_the_player_reads(bool vocals, string files, bool expected)
    {
        // One byte per file is enough, since presence is tested and not content. The song id
        // differs from the file id, so a lookup by id would find nothing, and the names must match
        // those the player reads: "x" alone does not serve a song with vocals.
        foreach (var f in files.Split(',')) w.PutInData(f, bytes: new byte[] { 1 });
        Assert.Equal(expected, GameStatic.HasSongAudioFile(new Song { id = "song-7", fileId = "x", hasVocal = vocals }));
    }

    [Theory]
    [InlineData("tutorial", true, true)]
    [InlineData("neon-rush", false, true)]
    [InlineData("neon-rush", true, false)]
    [InlineData("no-such-song", true, false)]
    public void A_built_in_song_counts_as_available_when_each_of_its_tracks_is_packaged(string id, bool vocals, bool expected)
    {
        var song = new Song { id = id, hasVocal = vocals };
        // Nothing lies in the data folder, so a positive answer in the next line can come only
        // from the package. The track names depend on the vocals flag: neon-rush is packaged under
        // its bare name and so is not available as a song with vocals.
        Assert.False(GameStatic.HasSongAudioFile(song));
        Assert.Equal(expected, GameStatic.SongAudioAvailable(song));
    }
}
