using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// What a play uses from outside the Game scene: the level state, the audio, the ads, the loading
/// overlay, the note reactions of the stage, the game statics, the configuration, the saved
/// preferences, and the class-wide helpers (vibration, toasts, analytics, the way a play leaves the
/// scene). The scene that builds the play hands one of these to its controller, which passes it on to
/// the classes it keeps; nothing of the play looks the shared instances up itself. What the scene did
/// not give (or what has been destroyed since) is the shared instance of the moment, so a play built
/// without a scene (the tests' rigs) works the same; tests replace the helpers with their own.
/// </summary>
public sealed class GameServices
{
    /// <summary>Every service the shared instance of the moment and the class-wide configuration (for a box or a conductor outside any play; nothing is set on it).</summary>
    public static readonly GameServices Shared = new();

    readonly LevelController? level;
    readonly AdsManager? ads;

    public GameServices(LevelController? level = null, AdsManager? ads = null, PlayConfig? config = null)
    {
        this.level = level;
        this.ads = ads;
        Config = config ?? new PlayConfig();
    }

    /// <summary>The level state: the song list, the current song, the mode and difficulty, the running score.</summary>
    public LevelController? Level => level != null ? level : LevelController.ins;

    public AdsManager? Ads => ads != null ? ads : AdsManager.ins;

    /// <summary>Background music and sound effects (made on first use).</summary>
    public AudioManager2 Audio => AudioManager2.Instance;

    /// <summary>The loading overlay (made on first use).</summary>
    public SceneLoading Loading => SceneLoading.Instance;

    /// <summary>The stage's reactions to notes, when the stage has any.</summary>
    public EventHandler? NoteEvents => EventHandler.ins;

    public GameStatic? Statics => GameStatic.ins;

    /// <summary>The stage's timed events, when it has any.</summary>
    public DataEventHandler? TimedEvents => DataEventHandler.ins;

    /// <summary>The second health bar of a stage that has one.</summary>
    public PlayerHealth2? SecondHealth => PlayerHealth2.ins;

    /// <summary>Whether the player wants the opponent's notes shown (a setting; on unless turned off).</summary>
    public bool ShowOpponentNotes => Prefs.GetInt("isDisplayOpNote", 1) > 0;

    /// <summary>The tuning values of this play (the scene's: a snapshot taken when it built the play); none given: the class-wide ones of the moment.</summary>
    public PlayConfig Config { get; }

    PreferenceStore? prefs;

    /// <summary>The saved preferences: the world's store unless another was given.</summary>
    public PreferenceStore Prefs
    {
        get => prefs ?? World.Current!.Prefs;
        set => prefs = value;
    }

    public IPlayHaptics Haptics { get; set; } = GameHelpers.Instance;
    public IPlayToasts Toasts { get; set; } = GameHelpers.Instance;
    public IPlayAnalytics Analytics { get; set; } = GameHelpers.Instance;
    /// <summary>The result line and the way out of the Game scene.</summary>
    public IPlayExits Exits { get; set; } = GameHelpers.Instance;

    /// <summary>A finished story turns the backend's calls on (the switch the remote configuration also sets).</summary>
    public void AllowBackendCalls() => StaticGameConfig.isCallApi = 1;

    /// <summary>The world the play runs in: its scenes and its clock.</summary>
    public World? World => World.Current;
}
