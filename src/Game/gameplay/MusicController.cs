using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The song conductor of the Game scene. Owns the chart of the song being played, drives the music
/// player, and answers the gameplay's three questions: the song time (the instrumental's playback
/// position), the next due row of the chart (handed out strictly in chart order, at most one per call)
/// and the beat (ticks at n × beat + the two configured delays on the song clock, and on the scene clock
/// before the music has really begun and in its last moments). It also decides when the song has ended,
/// and stops handing out rows in the last second before that end.
///
/// A failed chart, an audio load error or a track too short to be a song are reported to the game
/// controller (<see cref="GameController.OnSongLoadFailed"/>), which leaves the song; none of them
/// can reach a result.
/// </summary>
public class MusicController : BPMTick
{
    /// <summary>Tempo used when a chart gives none (or 0), so beats and camera changes still have a pace.</summary>
    public const int FallbackBpm = 120;
    /// <summary>A track shorter than this (seconds) is not a song: an empty or broken decode.</summary>
    public const float MinSongLength = MusicPlayerFiles.MinSongSeconds;
    /// <summary>Step of the revival walk: fixed, so it ends whatever the time scale is.</summary>
    public const float RevivalProbeStep = 1f / 60f;
    /// <summary>The revival walk's steps through the longest song.</summary>
    public const int MaxRevivalSteps = (int)(ChartLimits.MaxSeconds * 60f);

    public GameController? gameController;
    public SongChartData? levelData;
    public float currentSpeed;
    public int currentNoteBonus;
    public int maxNoteBonus;
    public int limitRound = 99999999;
    public bool canStartGame;
    public bool canGenerateNextNote;
    public float nextBonusTime;
    public float songLength;
    public Song? currentSong;
    public MusicPlayer? musicPlayer;
    /// <summary>Raised once per beat with <see cref="BPMTick.bpm"/>, before the base tick.</summary>
    public event BpmTickHandler? onBPMTick;
    /// <summary>Number of the next beat on the song-time clock.</summary>
    public int beatCount;
    /// <summary>Number of the next beat on the scene clock.</summary>
    public int levelBeatCount;

    /// <summary>Draws the size of a bonus row; tests put a fixed one here.</summary>
    [NotCopied] internal Random random = new();

    ChartRowCursor? cursor;
    ChartRowCursor? testCursor;
    double sceneStartTime;
    bool subscribed;
    MusicPlayer? subscribedPlayer;

    /// <summary>Hand-out position: the segment of the next row.</summary>
    public int currentSegmentIndex => cursor?.segmentIndex ?? 0;
    /// <summary>Hand-out position: the next row within its segment.</summary>
    public int currentNoteIndex => cursor?.rowIndex ?? 0;
    public int testSegmentIndex => testCursor?.segmentIndex ?? 0;
    public int testNoteIndex => testCursor?.rowIndex ?? 0;

    protected override void Awake() => sceneStartTime = Time.timeAsDouble;

    // ---- set-up and audio ------------------------------------------------------------------

    /// <summary>Prepares the conductor for a song: the chart (rewound), the tempo and the music player to use.</summary>
    public virtual void Init(Song song, GameController controller)
    {
        song.LogInfo();
        gameController = controller;
        currentSong = song;
        LoadChart(song);
        resetData();
        limitRound = 10;
        bpm = levelData?.bpm ?? 0;
        if (Services.Level?.customSongData is ICustomSongAnalysis analysis) bpm = (int)analysis.FirstBeatBpm;
        if (bpm <= 0)
        {
            Debug.LogWarning("Song " + song.id + " has bpm " + bpm + "; using " + FallbackBpm + " for the beat");
            bpm = FallbackBpm;
        }
        var stage = controller.mapData;
        if (stage != null && stage.videoPlayer != null && musicPlayer is not MusicVideoPlayer)
        {
            var video = gameObject.AddComponent<MusicVideoPlayer>();
            musicPlayer = video;
        }
    }

    /// <summary>Loads the chart named by the song's file id and the difficulty ("-easy", "-hard"; nothing for normal).</summary>
    protected virtual void LoadChart(Song song)
    {
        if (Services.Level?.customSongData is ICustomSongAnalysis custom)
        {
            UseChart(CustomChart(song, custom));
            return;
        }
        var difficulty = gameController != null ? gameController.playDifficulty : Services.Level?.gameDifficultMode ?? Difficulty.normal;
        string chartName = song.GetFileId() + (difficulty == Difficulty.normal ? "" : "-" + difficulty);
        UseChart(new SongChartData(song.id, chartName, gameController?.mapData?.noteDatas, difficulty));
    }

    /// <summary>
    /// A custom song's chart: no rows (the spawner makes its notes from the analysis), its tempo and its
    /// note count, so the stars and the streak marks follow the song's own notes.
    /// </summary>
    static SongChartData CustomChart(Song song, ICustomSongAnalysis analysis)
    {
        int notes = analysis is CustomSongAnalysisData data ? data.OnsetCount : 0;
        return new SongChartData
        {
            songId = song.id,
            songName = song.songName,
            bpm = (int)analysis.FirstBeatBpm,
            numNote = notes,
            scoreStar1 = StaticGameConfig.defaultScoreStar1,
            scoreStar2 = StaticGameConfig.defaultScoreStar2,
            scoreStar3 = StaticGameConfig.defaultScoreStar3,
            noteThreshold1 = (int)MathF.Floor(StaticGameConfig.starNoteRatio1 * notes),
            noteThreshold2 = (int)MathF.Floor(StaticGameConfig.starNoteRatio2 * notes),
            noteThreshold3 = (int)MathF.Floor(StaticGameConfig.starNoteRatio3 * notes),
        };
    }

    /// <summary>Makes <paramref name="chart"/> the song's chart, walked from its first row.</summary>
    public void UseChart(SongChartData chart)
    {
        levelData = chart;
        cursor = new ChartRowCursor(chart);
        testCursor = new ChartRowCursor(chart, testWalk: true);
        maxNoteBonus = chart.numNote * GameController.NUMBER_NOTE_BONUS / GameController.TOTAL_NOTE_ABS_PER_SONG;
        NumberText.PrepareStreaks(chart.numNote);
    }

    /// <summary>Starts loading the song's audio; the result comes through the player's events.</summary>
    public virtual void LoadMusic(Song song)
    {
        Debug.Log("StartLoadMusic :: " + Time.realtimeSinceStartup.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var player = musicPlayer;
        if (player == null)
        {
            Debug.LogError("The music controller has no music player");
            gameController?.OnSongLoadFailed("no music player");
            return;
        }
        Unsubscribe();
        player.onLoadMusicCompleted += OnSongAudioLoaded;
        player.onLoadMusicError += OnSongAudioLoadError;
        subscribed = true;
        subscribedPlayer = player;
        var clip = Services.Level?.customAudioClip;
        if (clip != null) player.LoadSongAudio(song, clip);
        else player.LoadSongAudio(song, gameController?.mapData);
    }

    void OnSongAudioLoaded()
    {
        float length = musicPlayer != null ? musicPlayer.GetLength() : 0f;
        if (!(length > MinSongLength))
        {
            // An empty track would end at once and look like a finished song.
            Debug.LogError("SongAudioLoadError: the instrumental track lasts " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            gameController?.OnSongLoadFailed("the instrumental track is too short");
            return;
        }
        if (levelData is { } chart && Services.Level?.customSongData is not ICustomSongAnalysis)
        {
            int groupsBefore = chart.groupCount;
            if (ChartShape.DropAfterEnd(chart, chart.songId, length) == 0)
            {
                Debug.LogError("Chart " + chart.songId + " has no player note inside the song's audio; it cannot be played");
                gameController?.OnSongLoadFailed("the chart has no player note inside the song");
                return;
            }
            // Fewer groups: the bonus and the streak marks follow the chart as it is now.
            if (chart.groupCount != groupsBefore) UseChart(chart);
        }
        canStartGame = true;
        canGenerateNextNote = true;
        songLength = length;
        Debug.Log("SongAudioLoadFinished");
        Debug.Log("totalTime :: " + length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (gameController != null) gameController.startGame(1);
        beatCount = 0;
        levelBeatCount = 0;
    }

    void OnSongAudioLoadError()
    {
        Debug.LogError("SongAudioLoadError" + (musicPlayer?.loadError is { } why ? ": " + why : ""));
        gameController?.OnSongLoadFailed("the song audio could not be loaded");
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        if (subscribedPlayer is not null)
        {
            subscribedPlayer.onLoadMusicCompleted -= OnSongAudioLoaded;
            subscribedPlayer.onLoadMusicError -= OnSongAudioLoadError;
        }
        subscribed = false;
        subscribedPlayer = null;
    }

    /// <summary>Stops listening to the player and lets it release the clips it made.</summary>
    public void Dispose()
    {
        Unsubscribe();
        if (musicPlayer != null) musicPlayer.Dispose();
    }

    public virtual void PlayMusic()
    {
        if (musicPlayer != null) musicPlayer.Play();
    }

    public virtual void PauseMusic()
    {
        if (musicPlayer != null) musicPlayer.Pause();
    }

    public virtual void SetTimePlayMusic(float time)
    {
        if (musicPlayer != null) musicPlayer.ChangeTime(time);
    }

    /// <summary>The song time, seconds: the instrumental's playback position.</summary>
    public virtual float GetCurrentTimePlay() => musicPlayer != null ? musicPlayer.GetTime() : 0f;

    public virtual bool IsOnlineSong() => false;

    public virtual bool CanStartGame() => canStartGame;
    public virtual void SetCanStartGame(bool value) => canStartGame = value;
    public virtual bool CanGenerateNextNote() => canGenerateNextNote;
    public virtual void SetCanGenerateNextNote(bool value) => canGenerateNextNote = value;

    // ---- hand-out --------------------------------------------------------------------------

    /// <summary>The next due chart row (bonus false) or a bonus row (bonus true), or null.</summary>
    public virtual List<NoteGroup>? getNextNotes(bool bonus, float time) =>
        bonus ? getNextNotesBonusTime(time) : getNextChartNotes(time);

    /// <summary>The chart's own next row when its first group's start time is at most <paramref name="time"/>; rows never skip ahead.</summary>
    protected virtual List<NoteGroup>? getNextChartNotes(float time) => cursor?.Next(time);

    /// <summary>An independent second walk over the chart, with its own flag.</summary>
    public List<NoteGroup>? GetNextNoteByDataForTest(float time) => testCursor?.Next(time);

    /// <summary>A new row of 2 to 4 one-box groups at <paramref name="time"/>, spaced one box length apart, up to the song's allowance.</summary>
    public virtual List<NoteGroup>? getNextNotesBonusTime(float time)
    {
        if (currentNoteBonus >= maxNoteBonus || nextBonusTime > time) return null;
        currentNoteBonus++;
        int count = random.Next(2, 5);
        var config = Config;
        float size = config.defaultBoxSize;
        float speed = gameController != null && gameController.boxSpeed > 0 ? gameController.boxSpeed : config.defaultBoxSpeed;
        var row = new List<NoteGroup>(count);
        for (int i = 0; i < count; i++)
        {
            var g = new NoteGroup { speed = 1f, length = size / speed, sizeY = size, startTime = time };
            g.notes.Add(new ChartNote(-1, 1f, 0f, 240f, 0, 0f));
            row.Add(g);
        }
        nextBonusTime += size / speed;
        return row;
    }

    /// <summary>Rewinds the hand-out and clears every fetch flag.</summary>
    public virtual void resetData()
    {
        cursor?.Reset();
        currentNoteBonus = 0;
        levelData?.ResetFetchFlags();
        canStartGame = false;
        canGenerateNextNote = true;
        nextBonusTime = 0;
        Debug.Log("Reset music controller");
    }

    /// <summary>Rewinds, then marks as handed out every row due up to <paramref name="time"/>; returns the groups so skipped.</summary>
    public virtual int resetDataForRevival(float time)
    {
        resetData();
        int count = 0;
        // Whole steps from 0, so the walk is the same on every machine and ends at any time scale.
        // Never past the longest song, whatever time is asked for.
        for (int step = 0; step <= MaxRevivalSteps && step * RevivalProbeStep <= time; step++)
        {
            var row = getNextNotes(false, step * RevivalProbeStep);
            if (row is not null) count += row.Count;
        }
        SetCanStartGame(true);
        return count;
    }

    /// <summary>The services of the play the conductor serves; without one, its world's.</summary>
    GameServices Services => gameController != null ? gameController.Services : GameServices.OutsidePlay(GameContext.Current);

    /// <summary>The tuning values of the play the conductor serves; without one, its world's (the class-wide ones).</summary>
    PlayConfig Config => Services.Config;

    // ---- the beat and the end --------------------------------------------------------------

    protected override void Update() => StepBeat();

    /// <summary>One frame of the beat: the scene clock around the music, the song clock while it plays.</summary>
    void StepBeat()
    {
        if (bpm <= 0) return;
        float t = GetCurrentTimePlay();
        float length = musicPlayer != null ? musicPlayer.GetLength() : 0f;
        var config = Config;
        float d1 = config.musicTimeOffset, d2 = config.defaultTimeOffset;
        float beat = 60f / bpm;
        if (t < 0.1f || t >= length - d1)
        {
            float s = (float)(Time.timeAsDouble - sceneStartTime);
            if (s - d1 - d2 > beat * levelBeatCount)
            {
                levelBeatCount = (int)(s / beat) + 1;
                Beat();
            }
            return;
        }
        if (!canStartGame) return;
        if (t - d1 - d2 > beat * beatCount)
        {
            beatCount = (int)(t / beat) + 1;
            Beat();
        }
    }

    void Beat()
    {
        onBPMTick?.Invoke(bpm);
        RaiseTick(bpm);
    }

    /// <summary>
    /// True once the song time reaches its end (the track length less two frames and 0.1 s), or the
    /// track has played out whatever the device reports, when the music is paused; no row is handed
    /// out in the last second before that end.
    /// </summary>
    public virtual bool CheckEndSong()
    {
        if (musicPlayer == null) return false;
        float length = musicPlayer.GetLength();
        // Nothing loaded is not an end: an empty track must never look like a finished song.
        if (!(length > 0f)) return false;
        float t = GetCurrentTimePlay();
        float end = length - 2f * Time.deltaTime - 0.1f;
        if (canGenerateNextNote && t > end - 1f) canGenerateNextNote = false;
        if (t >= end || musicPlayer.HasPlayedOut)
        {
            PauseMusic();
            return true;
        }
        return false;
    }

    /// <summary>Stars by how far the song has played (the argument is not used).</summary>
    public virtual int GetGameStarByNotePass(int value)
    {
        if (!(songLength > 0)) return 0;
        float p = (GetCurrentTimePlay() + 1f) / songLength * 100f;
        return p > 99f ? 3 : p > 60f ? 2 : p > 30f ? 1 : 0;
    }
}
