using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// What a play uses from outside the Game scene: the level state, the audio, the ads, the loading
/// overlay, the note reactions of the stage, the game statics, the configuration, the saved
/// preferences, and the class-wide helpers (vibration, toasts, analytics, the way a play leaves the
/// scene). It belongs to one world: it is made from that world's context (the scene that builds the
/// play, or a controller built without the scene, makes it), and everything it hands out is that
/// world's. The scene hands one to its controller, which passes it on to the classes it keeps; nothing
/// of the play looks the shared instances up itself. A manager the scene did not give (or that has
/// been destroyed since) is the world's manager of the moment; tests replace the helpers with their own.
/// </summary>
public sealed class GameServices
{
    readonly GameContext context;
    readonly GameplayState plays;
    readonly LevelController? level;
    readonly AdsManager? ads;

    public GameServices(GameContext context, LevelController? level = null, AdsManager? ads = null, PlayConfig? config = null)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        plays = GameplayState.Of(context);
        this.level = level;
        this.ads = ads;
        Config = config ?? new PlayConfig();
    }

    /// <summary>
    /// The services of <paramref name="context"/>'s world for what runs outside any play (a box or a
    /// conductor not given a controller, a song made ready in a menu): made once per world, nothing set on it.
    /// </summary>
    public static GameServices OutsidePlay(GameContext context) =>
        GameplayState.Of(context).outsidePlay ??= new GameServices(context);

    /// <summary>The context of the world these services belong to.</summary>
    public GameContext Context => context;

    /// <summary>The level state: the song list, the current song, the mode and difficulty, the running score.</summary>
    public LevelController? Level => level != null ? level : SharedInstance.In<LevelController>(context);

    public AdsManager? Ads => ads != null ? ads : SharedInstance.In<AdsManager>(context);

    /// <summary>Background music and sound effects: the world's (made on first use, in the world the play runs in).</summary>
    public AudioManager2 Audio => SingletonBehaviour<AudioManager2>.MadeIn(context) ?? AudioManager2.Instance;

    /// <summary>The loading overlay (made on first use).</summary>
    public SceneLoading Loading => SceneLoading.In(context);

    /// <summary>The stage's reactions to notes, when the stage has any.</summary>
    public EventHandler? NoteEvents => plays.noteEvents is { } e && EngineObject.IsAlive(e) ? e : null;

    /// <summary>The in-song event bus the note boxes offer their touches and misses to, when one is registered (the stage's, or a test's).</summary>
    public INoteEventBus? NoteBus
    {
        get
        {
            var bus = plays.noteBus;
            return bus is EngineObject eo && !EngineObject.IsAlive(eo) ? null : bus;
        }
    }

    public GameStatic? Statics => GameStatic.In(context);

    /// <summary>The stage's timed events, when it has any.</summary>
    public DataEventHandler? TimedEvents => plays.timedEvents is { } e && EngineObject.IsAlive(e) ? e : null;

    /// <summary>The second health bar of a stage that has one.</summary>
    public PlayerHealth2? SecondHealth => plays.secondHealth is { } h && EngineObject.IsAlive(h) ? h : null;

    /// <summary>The spell-the-word game a stage started last, while it is there.</summary>
    public TextGameController? WordGame => plays.textGame is { } g && EngineObject.IsAlive(g) ? g : null;

    /// <summary>The controller of the world's running song (the newest one).</summary>
    public GameController? RunningController => plays.controller;

    /// <summary>Whether the player wants the opponent's notes shown (a setting; on unless turned off).</summary>
    public bool ShowOpponentNotes => Prefs.GetInt("isDisplayOpNote", 1) > 0;

    /// <summary>The tuning values of this play (the scene's: a snapshot taken when it built the play); none given: the class-wide ones of the moment.</summary>
    public PlayConfig Config { get; }

    PreferenceStore? prefs;

    /// <summary>The saved preferences: the world's store unless another was given.</summary>
    public PreferenceStore Prefs
    {
        get => prefs ?? context.World.Prefs;
        set => prefs = value;
    }

    public IPlayHaptics Haptics { get; set; } = GameHelpers.Instance;
    public IPlayToasts Toasts { get; set; } = GameHelpers.Instance;
    public IPlayAnalytics Analytics { get; set; } = GameHelpers.Instance;
    /// <summary>The result line and the way out of the Game scene.</summary>
    public IPlayExits Exits { get; set; } = GameHelpers.Instance;

    /// <summary>A finished story turns the backend's calls on (the switch the remote configuration also sets).</summary>
    public void AllowBackendCalls() => context.Config.isCallApi = 1;

    /// <summary>The world the play runs in: its scenes and its clock.</summary>
    public World World => context.World;
}
