using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Plays the song's audio and is the song's clock. Up to two tracks play side by side on two
/// child audio sources: the instrumental and, for songs with vocals, the voices. They come from
/// the stage's clips or from the song files (<see cref="MusicPlayerFiles"/>: the data folder's
/// copy before the packaged one, per track), read off the main thread and made into clips on it.
/// <see cref="GetTime"/> is the instrumental's position made smooth by a <see cref="SongClock"/>.
/// The song time is the track's own time: the decoder plays an MP3's lead-in (its tag frame and the
/// encoder's and decoder's delays, read from the file's header into the clip's <c>leadIn</c>) before the
/// recorded sound, as gapless players do not, so each source starts past its clip's lead-in and its
/// position is read with it taken off. A chart timed against the track in any audio tool meets its sound.
/// The clock is told whether the player means the track to play, not whether the device says it
/// does, and the track's length: a stream that runs out reads 0 on the device, so the song time
/// would fall back to the start and never reach the end. Once the track has played out
/// (<see cref="HasPlayedOut"/>) the time stays at its length and <see cref="Play"/> does not start
/// it again; only a seek or a new load does.
///
/// A load ends in exactly one of <see cref="onLoadMusicCompleted"/> or <see cref="onLoadMusicError"/>:
/// a missing, unreadable, empty or undecodable track, a vocal song whose stage has an
/// instrumental clip but no voices clip, a refused file id, or a load that takes longer than
/// <see cref="loadTimeoutSeconds"/> all raise the error (once per load, the reason in
/// <see cref="loadError"/> and in the log), so the game never waits for ever.
/// </summary>
public class MusicPlayer : Behaviour
{
    public const float DefaultLoadTimeoutSeconds = 15f;

    public AudioSource instSource = null!;
    public AudioSource voicesSource = null!;
    /// <summary>Raised once per load when every track the song needs is on its source.</summary>
    public event MusicLoadEvent? onLoadMusicCompleted;
    /// <summary>Raised once per load when it cannot complete; <see cref="loadError"/> says why.</summary>
    public event MusicLoadEvent? onLoadMusicError;
    /// <summary>The song of the current load (shared; never written by the player).</summary>
    public Song? loadedSong;
    public bool isLoadCompleted;
    /// <summary>Some clip on the sources was made from a song file; <see cref="Dispose"/> releases those.</summary>
    public bool isLoadedFromFile;
    /// <summary>
    /// Wall-clock seconds a load may take before it is given up: a headless run's game clock races ahead
    /// of a slow disk, so the load's own time is measured on the wall clock, never the game's.
    /// </summary>
    public float loadTimeoutSeconds = DefaultLoadTimeoutSeconds;

    /// <summary>The reason of the last failed load, or null.</summary>
    public string? loadError { get; private set; }
    /// <summary>The load plays one track only (a custom clip), whatever the song's vocals flag says.</summary>
    public bool isSingleTrack { get; private set; }
    /// <summary>Where the instrumental and voices of the last file load were read from.</summary>
    public TrackSource instTrackSource { get; private set; }
    public TrackSource voicesTrackSource { get; private set; }
    /// <summary>The full paths of the last file load's tracks (null when not read from a file).</summary>
    public string? instTrackPath { get; private set; }
    public string? voicesTrackPath { get; private set; }

    /// <summary>Reads a file's bytes; tests hand in a slow or failing one.</summary>
    internal Func<string, CancellationToken, Task<byte[]>> readFile = ReadOffMainThread;

    static double WallSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    readonly SongClock clock = new();
    int clockFrame = -1;
    // Between Play and Pause: the player means the instrumental to play.
    bool playRequested;
    int generation;
    int pendingTracks;
    bool loadFailed;
    CancellationTokenSource? loadCancel;
    // Clips this player made from files; only these are released.
    AudioClip? ownedInst, ownedVoices;

    /// <summary>Whether the voices track takes part in the current load.</summary>
    public bool UsesVoices => loadedSong is not null && loadedSong.hasVocal && !isSingleTrack;

    /// <summary>The smoothing clock (for inspection; the player feeds it).</summary>
    public SongClock Clock => clock;

    /// <summary>The instrumental has played to its end (or the device stopped telling and its length has passed).</summary>
    public bool HasPlayedOut => clock.HasPlayedOut;

    // Off the main thread, so a play's frames go on meanwhile. Where the host steps the world's time by
    // hand (a headless run, a test) nobody waits on those frames, and a read on a worker of a busy machine
    // would only let the song's frames run out before its music arrived: there the read is done at once.
    static Task<byte[]> ReadOffMainThread(string path, CancellationToken ct)
    {
        if (World.Current?.Options.Clock is not FakeClock) return Task.Run(() => File.ReadAllBytesAsync(path, ct), ct);
        try { return Task.FromResult(File.ReadAllBytes(path)); }
        catch (Exception ex) { return Task.FromException<byte[]>(ex); }
    }

    protected override void Awake()
    {
        instSource = MakeSource("InstSource");
        voicesSource = MakeSource("VoicesSource");
        Debug.Log("Init audio source");
    }

    AudioSource MakeSource(string objectName)
    {
        var go = new GameObject(objectName);
        var source = go.AddComponent<AudioSource>();
        go.transform.SetParent(transform, false);
        return source;
    }

    protected override void Update() => FeedClock(false);

    protected override void OnDestroy()
    {
        CancelLoad();
        ReleaseOwnedClips();
    }

    // ---- loading ---------------------------------------------------------------------------

    /// <summary>
    /// Starts loading the song's tracks: the stage's clips when it has an instrumental clip
    /// (complete after one physics step), otherwise the song files. Returns at once.
    /// </summary>
    public virtual void LoadSongAudio(Song song, SongStage? stage)
    {
        BeginLoad(song, singleTrack: false);
        int gen = generation;
        if (stage != null && stage.musicInst != null)
        {
            SetClip(instSource, stage.musicInst, owned: false);
            // Also when the stage has none, so a clip of an earlier load cannot stand in for it.
            if (UsesVoices) SetClip(voicesSource, stage.musicVoice, owned: false);
            StartCoroutine(WaitAndCheckLoaded(gen));
            return;
        }
        string? fileId = song.GetFileId();
        if (!SafeId.Check(fileId, "song audio"))
        {
            Fail(gen, "the audio file id of song '" + song.id + "' is not a safe file name");
            return;
        }
        pendingTracks = UsesVoices ? 2 : 1;
        StartCoroutine(LoadAudioFile(instSource, song.GetInstFileName(), false, gen));
        if (UsesVoices) StartCoroutine(LoadAudioFile(voicesSource, song.GetVoicesFileName(), true, gen));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> as the only track (a custom song). Completes before it returns.
    /// The song record is not changed: the single track is this player's own decision.
    /// </summary>
    public void LoadSongAudio(Song song, AudioClip? clip)
    {
        BeginLoad(song, singleTrack: true);
        if (clip == null)
        {
            Fail(generation, "no audio clip was given for song '" + song.id + "'");
            return;
        }
        SetClip(instSource, clip, owned: false);
        isLoadCompleted = true;
        onLoadMusicCompleted?.Invoke();
    }

    void BeginLoad(Song song, bool singleTrack)
    {
        CancelLoad();
        generation++;
        loadedSong = song;
        isSingleTrack = singleTrack;
        isLoadCompleted = false;
        isLoadedFromFile = false;
        loadFailed = false;
        loadError = null;
        pendingTracks = 0;
        instTrackSource = voicesTrackSource = TrackSource.None;
        instTrackPath = voicesTrackPath = null;
        loadCancel = new CancellationTokenSource();
    }

    void CancelLoad()
    {
        StopAllCoroutines();
        if (loadCancel is null) return;
        loadCancel.Cancel();
        loadCancel.Dispose();
        loadCancel = null;
    }

    IEnumerator WaitAndCheckLoaded(int gen)
    {
        yield return new WaitForFixedUpdate();
        if (gen == generation) CheckLoadCompleted();
    }

    IEnumerator LoadAudioFile(AudioSource source, string fileName, bool voices, int gen)
    {
        var kind = MusicPlayerFiles.Resolve(fileName, out var path);
        if (kind == TrackSource.None || path is null)
        {
            TrackFailed(gen, fileName, "refused file name or a path outside the music folder");
            yield break;
        }
        if (voices) { voicesTrackSource = kind; voicesTrackPath = path; }
        else { instTrackSource = kind; instTrackPath = path; }
        Debug.Log("load from directory :: path :: file://" + path);

        Task<byte[]> read;
        try { read = readFile(path, loadCancel?.Token ?? CancellationToken.None); }
        catch (Exception ex)
        {
            TrackFailed(gen, fileName, "the read could not be started: " + ex.Message);
            yield break;
        }
        double deadline = WallSeconds() + loadTimeoutSeconds;
        while (!read.IsCompleted)
        {
            if (WallSeconds() >= deadline)
            {
                TrackFailed(gen, fileName, "timed out after " + loadTimeoutSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s of wall time");
                loadCancel?.Cancel();
                yield break;
            }
            yield return null;
        }
        if (gen != generation) yield break;
        if (!read.IsCompletedSuccessfully)
        {
            var ex = read.Exception?.GetBaseException();
            string why = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist (" + path + ")",
                null => "the read was cancelled",
                _ => "the file could not be read: " + ex.Message,
            };
            TrackFailed(gen, fileName, why);
            yield break;
        }
        byte[] bytes = read.Result;
        if (bytes.Length == 0)
        {
            TrackFailed(gen, fileName, "the file is empty (" + path + ")");
            yield break;
        }
        var clip = World.Current!.Audio.LoadClip(fileName, bytes, MusicPlayerFiles.Extension, out var error);
        if (clip == null || clip.length <= 0f)
        {
            if (clip != null) DestroyImmediate(clip);
            TrackFailed(gen, fileName, "the file is not usable audio: " + (error ?? "no sound in it"));
            yield break;
        }
        AudioFileInfo.WithLeadIn(clip, bytes);
        SetClip(source, clip, owned: true);
        isLoadedFromFile = true;
        pendingTracks--;
        CheckLoadCompleted();
    }

    /// <summary>Runs after each arrived file and once after stage clips were set; completes or fails the load when nothing is pending.</summary>
    void CheckLoadCompleted()
    {
        bool hasInst = instSource.clip != null, hasVoices = voicesSource.clip != null;
        Debug.Log("Load song complete " + (hasInst ? " audio 1 " : " ") + (hasVoices ? " audio 2" : ""));
        if (loadedSong is null || loadFailed || isLoadCompleted || pendingTracks > 0) return;
        if (!hasInst)
        {
            Fail(generation, "song '" + loadedSong.id + "' has no instrumental clip");
            return;
        }
        if (UsesVoices && !hasVoices)
        {
            Fail(generation, "song '" + loadedSong.id + "' has vocals but its stage has an instrumental clip (musicInst) and no voices clip (musicVoice)");
            return;
        }
        isLoadCompleted = true;
        onLoadMusicCompleted?.Invoke();
    }

    void TrackFailed(int gen, string fileName, string why)
    {
        if (gen != generation) return;
        pendingTracks--;
        Fail(gen, "track " + fileName + MusicPlayerFiles.Extension + " of song '" + loadedSong?.id + "': " + why);
    }

    void Fail(int gen, string message)
    {
        if (gen != generation) return;
        Debug.LogError("Song audio load failed: " + message);
        if (loadFailed || isLoadCompleted) return;
        loadFailed = true;
        loadError = message;
        onLoadMusicError?.Invoke();
    }

    void SetClip(AudioSource source, AudioClip? clip, bool owned)
    {
        bool inst = ReferenceEquals(source, instSource);
        var old = inst ? ownedInst : ownedVoices;
        if (old != null && !ReferenceEquals(old, clip))
        {
            source.Stop();
            source.clip = null;
            DestroyImmediate(old);
        }
        source.clip = clip;
        if (inst) ownedInst = owned ? clip : null;
        else ownedVoices = owned ? clip : null;
        if (inst)
        {
            playRequested = false;
            clock.Reset(0, Time.realtimeSinceStartupAsDouble);
        }
    }

    // ---- playback --------------------------------------------------------------------------

    /// <summary>Starts or resumes the instrumental from its position, then the voices when they take part.</summary>
    public virtual void Play()
    {
        if (instSource == null) return;
        FeedClock(true);
        playRequested = instSource.clip != null;
        // A stream that ran out would start over from 0: the clock runs the rest of the track by itself.
        if (!clock.IsStreamGone)
        {
            StartSource(instSource);
            if (UsesVoices) StartSource(voicesSource);
        }
        clockFrame = -1;
    }

    static void StartSource(AudioSource s)
    {
        if (s.clip == null) return;
        s.UnPause();
        if (s.isPlaying) return;
        // From the start: past the decoder's lead-in, where the recorded sound begins.
        if (s.timeAsDouble < s.clip.leadIn) s.time = s.clip.leadIn;
        s.Play();
    }

    /// <summary>Seconds of a source's clip before its recorded sound (0 without a clip).</summary>
    static double LeadIn(AudioSource? s) => s == null || s.clip == null ? 0 : s.clip.leadIn;

    /// <summary>A source's position in the track's own time.</summary>
    static double TrackTime(AudioSource s) => Math.Max(0, s.timeAsDouble - LeadIn(s));

    /// <summary>Pauses the instrumental, then the voices when they take part; <see cref="Play"/> resumes.</summary>
    public virtual void Pause()
    {
        if (loadedSong is null || instSource == null) return;
        FeedClock(true);
        playRequested = false;
        instSource.Pause();
        if (UsesVoices) voicesSource.Pause();
        FeedClock(true);
    }

    /// <summary>The song clock, seconds: the instrumental's position, smoothed.</summary>
    public float GetTime() => (float)GetTimeAsDouble();

    public double GetTimeAsDouble()
    {
        FeedClock(false);
        return clock.Time;
    }

    /// <summary>The instrumental's position as the device reports it, unsmoothed.</summary>
    public float GetRawTime() => instSource == null ? 0f : (float)TrackTime(instSource);

    /// <summary>The length of the instrumental's recorded sound, seconds (0 before a load).</summary>
    public float GetLength()
    {
        var clip = instSource == null ? null : instSource.clip;
        return clip == null ? 0f : Math.Max(0f, clip.length - clip.leadIn - clip.tail);
    }

    /// <summary>Seeks the instrumental, and the voices when they take part.</summary>
    public void ChangeTime(float time)
    {
        if (loadedSong is null || instSource == null) return;
        instSource.time = time + (float)LeadIn(instSource);
        if (UsesVoices) voicesSource.time = time + (float)LeadIn(voicesSource);
        clock.Reset(TrackTime(instSource), Time.realtimeSinceStartupAsDouble);
        clockFrame = -1;
        // A seek while playing after the stream ran out: the track plays again from there.
        if (playRequested)
        {
            StartSource(instSource);
            if (UsesVoices) StartSource(voicesSource);
        }
    }

    /// <summary>Sets the volume of one track: false the instrumental, true the voices (also for songs without).</summary>
    public void SetVolume(bool voices, float volume)
    {
        var s = voices ? voicesSource : instSource;
        if (s != null) s.volume = volume;
    }

    /// <summary>Sets the pitch of both tracks: speed and pitch change together, and so does the clock's rate.</summary>
    public void ChangePlaybackSpeed(float speed)
    {
        if (instSource == null) return;
        FeedClock(true);
        instSource.pitch = speed;
        voicesSource.pitch = speed;
    }

    /// <summary>Releases the clips this player made from files; stage clips and handed-in clips stay.</summary>
    public void Dispose()
    {
        CancelLoad();
        if (instSource == null) return;
        ReleaseOwnedClips();
        isLoadedFromFile = false;
    }

    void ReleaseOwnedClips()
    {
        Release(instSource, ref ownedInst);
        Release(voicesSource, ref ownedVoices);
    }

    static void Release(AudioSource? source, ref AudioClip? owned)
    {
        if (owned is null) return;
        if (source != null && ReferenceEquals(source.clip, owned))
        {
            source.Stop();
            source.clip = null;
        }
        DestroyImmediate(owned);
        owned = null;
    }

    // Once a frame (or at once around a change of state): the clock sees the source's position.
    void FeedClock(bool force)
    {
        if (instSource == null || World.Current is null) return;
        int frame = Time.frameCount;
        if (!force && frame == clockFrame) return;
        clockFrame = frame;
        clock.OutputLatency = World.Current.Audio.OutputLatency;
        // The length in the track's own time, as the conductor reads it; a loop has none.
        clock.Length = instSource.loop ? 0 : GetLength();
        clock.Update(TrackTime(instSource), Time.realtimeSinceStartupAsDouble, playRequested, instSource.pitch);
        LogClockNow();
    }

    const double ClockLogInterval = 5.0;
    /// <summary>How far the smoothed clock may sit from the stream before the check every few seconds logs it.</summary>
    public const double ClockLogApartSeconds = 0.015;
    double nextClockLog = ClockLogInterval;

    // Every few seconds of song time: how far the smoothed clock sits from the raw stream position,
    // when that is worth a line (a clock on its stream writes none, so steady play builds no text).
    void LogClockNow()
    {
        double t = clock.Time;
        if (t < nextClockLog - ClockLogInterval) nextClockLog = Math.Floor(t / ClockLogInterval) * ClockLogInterval + ClockLogInterval;
        if (t < nextClockLog || !instSource!.isPlaying) return;
        nextClockLog = Math.Floor(t / ClockLogInterval) * ClockLogInterval + ClockLogInterval;
        double raw = TrackTime(instSource);
        if (Math.Abs(t - raw) < ClockLogApartSeconds) return;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Song clock {t:F3} s (stream {raw:F3} s, {(t - raw) * 1000:F1} ms apart)"));
    }
}
