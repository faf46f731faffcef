using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Runs one play of the current song on the Game scene: owns the game state, advances the note clock
/// every frame, asks for new notes, scrolls the note container, watches for the end of the song, moves
/// the stage so the camera frames the singer whose turn it is, and routes touches to the judgement
/// while play is possible. Every new song, replay or level change loads the scene again, so a
/// controller lives for one play. The work is in classes of its own, which callers use directly (the
/// names other parts know the controller by hand on to them): <see cref="SongSetup"/> (the set-up),
/// <see cref="NoteSpawner"/> (the note pools, spawning and their warm-up), <see cref="LaneTouchRouter"/>
/// and <see cref="LaneHitTest"/> (fingers to boxes), <see cref="PlayScore"/> (counters, streak, grades),
/// <see cref="PlayHealth"/>, <see cref="HitFeedback"/> (touch effects, lane keys), <see cref="CameraFocus"/>,
/// <see cref="StageAnimations"/> and <see cref="SongNavigation"/> (next, replay, home). What it uses from
/// outside the scene comes in one <see cref="GameServices"/>, handed in by the Game scene. The start gate
/// is in GameController.Setup.cs, speed in GameController.Spawn.cs, the end of the play in
/// GameController.End.cs; touches and scoring extend the same class elsewhere.
/// </summary>
public partial class GameController : RunningGame, IStageHost, MusicTimeBar.ISongSource
{
    public const string GameSceneName = SceneNames.Game;

    public const int SCORE_NOTE_SINGLE = 1;
    public const int SCORE_NOTE_BONUS = 5;
    public const int SCORE_TOUCHED_PERFECT = 3;
    public const int SCORE_TOUCHED_GOOD = 2;
    public const int SCORE_TOUCHED_COOL = 1;
    public const int NUMBER_NOTE_BONUS = 150;
    public const int NUMBER_NOTE_GEN_BEFORE = 5;
    public const int TOTAL_NOTE_ABS_PER_SONG = 400;
    public const int NEXT_ROUND_STATE = 1;
    public const int NEXT_BONUS_TIME = 2;
    public const int PREVIEW_MODE = 99;
    public const float DEFAULT_BOX_SIZE_OF_NOTE_SINGLE = 2.8f;
    public const float TIME_CHECK_GEN_NOTE = 0.2f;
    public const float TIME_RESET_DELAY = 0.25f;

    /// <summary>The message a player sees when the song's stage, chart or audio cannot be used.</summary>
    public const string LoadFailToast = "Load asset fail, please try again!";
    /// <summary>Environment variable that turns the developer keys on (value "1").</summary>
    public const string DeveloperFlagVariable = "BEATDUEL_DEV";

    /// <summary>The controller of the running song (the newest one; a destroyed one reads as absent).</summary>
    public static GameController? THIS { get => GameplayState.Current.controller; set => GameplayState.Current.controller = value; }
    /// <summary>While true a missed note takes no health (a developer aid).</summary>
    public static bool notDie { get => S.notDie; set => S.notDie = value; }
    /// <summary>The developer keys (pause flip, next/previous song, end song ...) work only when this is set.</summary>
    public static bool developerMode { get => S.developerMode; set => S.developerMode = value; }

    sealed class State
    {
        public bool notDie;
        public bool developerMode = Environment.GetEnvironmentVariable(DeveloperFlagVariable) == "1";
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The services of this play, handed in by the scene that builds it; none: the shared instances.</summary>
    [NotCopied] public GameServices? services;

    /// <summary>This play's services: the scene's, or (a controller built without the scene) its own, made on first use from its world's context with a snapshot of the configuration.</summary>
    public GameServices Services => services ??= new GameServices(GameContext.Current, config: PlayConfig.Snapshot());

    /// <summary>The tuning values of this play, from its services.</summary>
    internal PlayConfig Config => Services.Config;

    public ReusePool boxSquarePool => noteSpawner.boxSquarePool;
    public ReusePool boxSquareLongPool => noteSpawner.boxSquareLongPool;
    /// <summary>Score-number labels; nothing fills it, a box hands its optional label back to it.</summary>
    public ReusePool boxNumPool => noteSpawner.boxNumPool;
    public Dictionary<string, ReusePool> specialBoxPoolHash => noteSpawner.specialBoxPoolHash;

    public GameObject? boxsContainer;
    public GameObject? boxSquarePrefab;
    public GameObject? boxSquareLongPrefab;
    /// <summary>The four lane anchors, lane 0 to 3; the local y of the first one is the spawn row.</summary>
    public Transform?[] defaulBoxPos = new Transform?[4];
    public Camera? mainCamera;
    public GameState gameState = GameState.PREPARING;
    public float boxSpeed;
    public float timeMoving = 1f;
    public float distanceMoving;
    public float currentTimeMusic;
    public int timeWaitBeforStart = 4;
    public MusicController? musicController;
    public Transform? bottom1Transform;
    public Transform? topTransform;
    public Transform? tTapArea;
    public GameObject? gDefaultTapArea;
    public float safePositionY = 1000f;
    public bool isRevival;
    public string songID = "";
    /// <summary>Stage root: the stage template is placed under it, and the camera focus moves it.</summary>
    public GameObject? background;
    public HealthBar? healthBar;
    public GameObject? gGameOver;
    public IGameUI? gameUI;
    public MapData? mapData;
    public bool canTouchedNote = true;
    public float timePlayed;
    public float timeSpawnLimit;
    /// <summary>Which singer the stage frames, and the stage's move towards them.</summary>
    [NotCopied] public readonly CameraFocus cameraFocus = new();
    public float timeSinceFocus { get => cameraFocus.timeSinceFocus; set => cameraFocus.timeSinceFocus = value; }
    public float timeChangeFocus { get => cameraFocus.timeChangeFocus; set => cameraFocus.timeChangeFocus = value; }
    public Character? focusCharacter { get => cameraFocus.focusCharacter; set => cameraFocus.focusCharacter = value; }
    public bool isLockFocus { get => cameraFocus.isLockFocus; set => cameraFocus.isLockFocus = value; }
    public bool isStarted;
    public bool isAnimationDone = true;
    public Coroutine? animationRoutine;
    public Action? onSkipAnimation;
    public SceneLoadOperation? nextSceneLoad { get => navigation.nextSceneLoad; set => navigation.nextSceneLoad = value; }
    public bool isDataSwap;
    public bool opNoteSameWithPlayer;

    /// <summary>The song being played (set by <see cref="initGame"/>).</summary>
    public Song? currentSong { get; internal set; }

    // The difficulty of this play, fixed by initGame: a default that arrives mid-song changes nothing here.
    Difficulty? fixedDifficulty;

    /// <summary>The difficulty of this play: fixed when the song starts; before that the play state's.</summary>
    public Difficulty playDifficulty =>
        fixedDifficulty ?? (Services.Level != null ? Services.Level.gameDifficultMode : Difficulty.normal);

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        THIS = this;
        Application.targetFrameRate = 60;
    }

    protected override void Start()
    {
        if (Config.isTestMode && bottom1Transform != null)
        {
            var p = bottom1Transform.localPosition;
            bottom1Transform.localPosition = new Vector3(p.X, -2.85f, p.Z);
        }
        var lc = Services.Level;
        var song = lc != null ? lc.GetCurrentSong() : null;
        if (song is null)
        {
            Debug.LogError("Game: there is no current song to play (song index " + (lc != null ? lc.currentSongId : -1) + ")");
            OnSongLoadFailed("no current song");
            return;
        }
        initGame(song, null, false);
        UI?.UpdateScoreInfo();
        if (Services.Audio != null) Services.Audio.StopBGM();
        Services.Analytics.Progression(AnalyticsProgressionStatus.Start, SongProgressionId());
    }

    /// <summary>Starts the play of <paramref name="song"/>: its id, its data swap and the stage set-up (which runs at once up to its first wait).</summary>
    public void initGame(Song song, string? unused1, bool unused2)
    {
        currentSong = song;
        fixedDifficulty = Services.Level != null ? Services.Level.gameDifficultMode : Difficulty.normal;
        songID = song.id ?? "";
        isDataSwap = song.isDataSwap;
        StartCoroutine(LoadMapData(song));
        if (IsTutorial(song) && Services.Level != null && Services.Level.gameMode == GameMode.StoryMode)
            AddTutorial();
    }

    /// <summary>The tutorial song in story mode teaches as it plays.</summary>
    void AddTutorial()
    {
        if (GetComponent<TutorialController>() == null) gameObject.AddComponent<TutorialController>();
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(this);
        if (musicController != null) musicController.Dispose();
        if (healthBar != null) healthBar.onDie -= PreGameOver;
    }

    /// <summary>The tutorial song, however it is named: by id or by song name.</summary>
    public static bool IsTutorial(Song? song) =>
        song is not null && (string.Equals(song.id, "tutorial", StringComparison.Ordinal) || string.Equals(song.songName, "tutorial", StringComparison.Ordinal));

    /// <summary>The overlays while they exist.</summary>
    internal IGameUI? UI => gameUI is EngineObject eo ? (EngineObject.IsAlive(eo) ? gameUI : null) : gameUI;

    public bool isPlaying() => gameState == GameState.PLAYING;
    public bool isPreparing() => gameState == GameState.PREPARING;

    /// <summary>No effect.</summary>
    public void loadOldGame() { }

    // ---- the frame -------------------------------------------------------------------------

    protected override void Update()
    {
        if (developerMode) DeveloperKeys();
        float dt = Time.deltaTime;
        if (gameState == GameState.PLAYING)
        {
            currentTimeMusic += dt;
            timeSinceFocus += dt;
            if (currentTimeMusic > timeWaitBeforStart)
            {
                timePlayed += dt;
                var mc = musicController;
                timeSpawnLimit = timePlayed < timeMoving || mc == null ? timePlayed : mc.GetCurrentTimePlay() + timeMoving;
                if (Services.Level != null && Services.Level.customSongData is ICustomSongAnalysis) GenerateCustomSongNotes();
                else GenerateChartNotes();
                if (boxsContainer != null)
                {
                    var t = boxsContainer.transform;
                    var p = t.localPosition;
                    p.Y -= boxSpeed * dt;
                    t.localPosition = p;
                }
                if (mc != null && mc.CheckEndSong()) EndSong();
            }
            if (timeSinceFocus > timeChangeFocus)
            {
                var md = mapData;
                FocusCharacter(md != null && focusCharacter == md.myPlayer ? md.opPlayer : md?.myPlayer);
            }
            if (gameState != GameState.PLAYING && gameState != GameState.PAUSE_TUTORIAL) return;
        }
        if ((gameState == GameState.PLAYING || gameState == GameState.PAUSE_TUTORIAL) && canTouchedNote) HandleTouch();
    }

    protected override void LateUpdate()
    {
        StepFocusMove(Time.deltaTime);
        FollowScreenSize();
    }

    // Developer keys, away from the lane keys (D F J K and the arrows).
    void DeveloperKeys()
    {
        if (Input.GetKeyDown(KeyCode.P))
            gameState = gameState == GameState.PLAYING ? GameState.PAUSE : GameState.PLAYING;
        if (Input.GetKeyDown(KeyCode.N)) DeveloperChangeSong(+1);
        if (Input.GetKeyDown(KeyCode.B)) DeveloperChangeSong(-1);
        if (Input.GetKeyDown(KeyCode.R)) ReloadScene();
        if (Input.GetKeyDown(KeyCode.S)) DebugSwapCharacter();
        if (Input.GetKeyDown(KeyCode.E)) EndSong();
        if (Input.GetKeyDown(KeyCode.O)) opNoteSameWithPlayer = !opNoteSameWithPlayer;
    }

    void DeveloperChangeSong(int step)
    {
        var lc = Services.Level;
        if (lc == null) return;
        int next = lc.currentSongId + step;
        if (next < 0 || next >= lc.listSong.Count) return;
        gameState = GameState.PRE_GAME_OVER;
        LevelController.ChangeLevel(next);
    }

    public void DebugSwapCharacter()
    {
        var lc = Services.Level;
        if (lc != null) lc.isSwapCharacter = !lc.isSwapCharacter;
        if (mapData != null) mapData.SwapCharacter();
    }

    // ---- pause and resume ------------------------------------------------------------------

    public void PauseGame()
    {
        if (gameState != GameState.PAUSE_TUTORIAL) gameState = GameState.PAUSE;
        // One count-down at a time: a pause ends the running one; the next resume starts afresh.
        StopCountdown();
        if (musicController != null) musicController.PauseMusic();
    }

    public void ResumeGame()
    {
        if (gameState == GameState.PAUSE_TUTORIAL) return;
        pausedByApplication = false;
        gameState = GameState.PREPARING;
        if (isStarted) StartCountdown(timePlayed > 0f);
        else startGame(1);
        var ads = Services.Ads;
        if (ads != null) ads.hideBannerView(false);
    }

    /// <summary>The note the tutorial holds on the line for the player to press: rated as if it were on the line.</summary>
    [NotCopied] public BoxBase? tutorialHeldBox;
    /// <summary>The frame the tutorial last let the song go on in (the tap or key that ended its hold came then).</summary>
    [NotCopied] public int tutorialResumeFrame = -10;

    public void PauseTutorial()
    {
        if (gameState != GameState.PLAYING) return;
        gameState = GameState.PAUSE_TUTORIAL;
        if (musicController != null) musicController.PauseMusic();
    }

    public void ResumeTutorial()
    {
        if (gameState != GameState.PAUSE_TUTORIAL) return;
        gameState = GameState.PLAYING;
        tutorialHeldBox = null;
        tutorialResumeFrame = Time.frameCount;
        // Held during the notes' lead-in, the music has not begun: the count-down starts it on time.
        if (musicController != null && timePlayed >= timeMoving) musicController.PlayMusic();
    }

    // Set while the song waits because the application went away (not because the player paused it).
    bool pausedByApplication;

    /// <summary>
    /// The window lost the focus or was minimised (true), or came back (false). A song in play
    /// pauses behind the pause screen; coming back hides it and resumes through the count-down.
    /// A pause the player chose stays until the player ends it.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        var gs = Services.Statics;
        if (gs == null || gs.currentScreen != ScreenKind.GAME_SCREEN) return;
        if (paused && gameState == GameState.PLAYING)
        {
            PauseGame();
            pausedByApplication = true;
            UI?.ShowPauseScreen(true);
            Debug.Log("The song pauses at " + timePlayed.ToString("0.00", CultureInfo.InvariantCulture) + " s while the window is away");
        }
        else if (!paused && gameState == GameState.PAUSE && pausedByApplication)
        {
            UI?.ShowPauseScreen(false);
            ResumeGame();
        }
    }

    // ---- camera focus ----------------------------------------------------------------------

    /// <summary>Moves the stage so that <paramref name="character"/> comes to the centre (none, or a locked focus: the stage centre).</summary>
    public void FocusCharacter(Character? character) =>
        cameraFocus.Focus(background != null ? background.transform : null, character,
            mapData != null ? mapData.myPlayer : null, mapData != null ? mapData.opPlayer : null);

    void StepFocusMove(float dt)
    {
        if (background == null) return;
        if (cameraFocus.Step(dt, out var position)) background.transform.position = position;
    }

    public void LockFocusCharacter()
    {
        isLockFocus = true;
        FocusCharacter(null);
    }

    public void UnlockFocusCharacter() => isLockFocus = false;

    // ---- beat subscriptions ----------------------------------------------------------------

    /// <summary>Subscribes the stage's singers to the beat and adds the stage and its beat objects to the tick list.</summary>
    public void AddTick(MapData map) => StageAnimations.AddTick(musicController, map);

    /// <summary>The exact inverse of <see cref="AddTick"/>.</summary>
    public void RemoveTick(MapData map) => StageAnimations.RemoveTick(musicController, map);

    // ---- the stage host --------------------------------------------------------------------

    MapData? IStageHost.StageMapData => mapData;
    GameObject? IStageHost.StageBackground => background;
    public float GetCurrentTimePlay() => musicController != null ? musicController.GetCurrentTimePlay() : 0f;

    // What the song's time bar reads.
    bool MusicTimeBar.ISongSource.IsSongPlaying => gameState == GameState.PLAYING;
    MusicPlayer? MusicTimeBar.ISongSource.SongPlayer => musicController != null ? musicController.musicPlayer : null;
    void MusicTimeBar.ISongSource.SetTimePlayMusic(float time) => musicController?.SetTimePlayMusic(time);

    // ---- the window ------------------------------------------------------------------------

    internal int fittedWidth, fittedHeight;

    /// <summary>The game camera's size for the window: 3.2 / min(aspect, the configured maximum <paramref name="maxAspect"/>).</summary>
    public static float CameraSizeFor(int width, int height, float maxAspect)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        float a = MathF.Min(aspect, maxAspect);
        return a > 0f ? 3.2f / a : 5f;
    }

    // A resized window gets a camera size for its new shape. The lanes keep their place, so notes in
    // flight stay on time; only how much of the stage shows around them changes.
    void FollowScreenSize()
    {
        if (fittedWidth == 0 || mainCamera == null) return;
        int w = Screen.width, h = Screen.height;
        if (w == fittedWidth && h == fittedHeight) return;
        fittedWidth = w;
        fittedHeight = h;
        mainCamera.orthographicSize = CameraSizeFor(w, h, Config.maxCameraAspect);
    }
}
