using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>What the moves out of a play need of it: its state, its score, its end screens and a routine runner.</summary>
public interface ISongExitHost
{
    GameState gameState { get; set; }
    PlayScore playScore { get; }
    bool isResultShown { get; }
    GameOverController? GameOverScreen { get; }
    /// <summary>A move has begun: the revival offer goes and the count-down stops.</summary>
    void OnLevelChangeBegun();
    void ShowBanner();
    string SongProgressionId();
    Coroutine? StartCoroutine(System.Collections.IEnumerator? routine);
}

/// <summary>
/// The moves out of a play: to the next or previous song, the same song again, home, or a reload. Another
/// song is always played by loading the Game scene again once the level state points at it; the load
/// starts early with its activation held and is let through after an optional interstitial. The first
/// move wins: later presses of any such control do nothing, and nothing starts once the play is leaving.
/// It runs its waits on the controller it serves and reaches the level state, audio, ads and the
/// loading overlay through the services handed in.
/// </summary>
public sealed class SongNavigation
{
    /// <summary>The player left a song for the home screen, which reads and clears it (as <c>HomeController.cameFromSong</c>).</summary>
    public static bool leftSongForHome { get => Run.leftSongForHome; set => Run.leftSongForHome = value; }

    sealed class RunState { public bool leftSongForHome; }

    static RunState Run => GameContext.Current.Part<RunState>();

    readonly ISongExitHost host;
    readonly Func<GameServices> services;

    public SongNavigation(ISongExitHost host, Func<GameServices> services)
    {
        this.host = host;
        this.services = services;
    }

    /// <summary>A move to another song or home has begun.</summary>
    public bool isLevelChangeStarted { get; private set; }
    /// <summary>The play is leaving the scene (a load failure or the final scene change); nothing else may start.</summary>
    public bool leaving;
    /// <summary>The held load of the next Game scene.</summary>
    public SceneLoadOperation? nextSceneLoad;
    bool replayFinished;

    GameServices S => services();

    /// <summary>The first of the moves wins; false for every later one.</summary>
    bool BeginLevelChange()
    {
        if (isLevelChangeStarted || leaving) return false;
        isLevelChangeStarted = true;
        host.OnLevelChangeBegun();
        return true;
    }

    /// <summary>Continue from the result: the score recorded, the next song (unlocked in story mode) or home.</summary>
    public void NextLevel()
    {
        if (!BeginLevelChange()) return;
        host.gameState = GameState.PRE_GAME_OVER;
        S.Analytics.Progression(AnalyticsProgressionStatus.Complete, host.SongProgressionId(), host.playScore.score);
        var lc = S.Level;
        Song? song = null;
        if (lc != null)
        {
            lc.AddScore(host.playScore.TakeScoreToReport());
            song = lc.NextSong();
        }
        if (S.Audio != null) S.Audio.PlaySFX(GameController.ConfirmSound);
        if (song != null && lc != null)
        {
            if (lc.CanUnlockSong() && song.id is { } id) S.Exits.UnlockSong(id);
            host.StartCoroutine(ReplayRoutine());
        }
        else
        {
            Debug.Log("No next song to play; going home");
            StartGoHome();
            if (lc != null && lc.gameMode == GameMode.StoryMode) S.AllowBackendCalls();
        }
        // The backend may stop an outdated game: every song end checks once.
        S.Exits.CheckForUpdate();
    }

    /// <summary>
    /// Home from the result screen: the finished song's score is recorded first, and a week it
    /// finished opens the next one (a player who goes home after the tutorial finds week 1 open).
    /// </summary>
    public void LeaveResultForHome()
    {
        if (!host.isResultShown || !BeginLevelChange()) return;
        host.gameState = GameState.PRE_GAME_OVER;
        if (S.Level != null)
        {
            S.Level.AddScore(host.playScore.TakeScoreToReport());
            S.Level.UnlockNextWeekIfDone();
        }
        StartGoHome();
    }

    /// <summary>Back to the song before: the score recorded, that song or home.</summary>
    public void PreviousLevel()
    {
        if (!BeginLevelChange()) return;
        host.gameState = GameState.PRE_GAME_OVER;
        var lc = S.Level;
        Song? song = null;
        if (lc != null)
        {
            lc.AddScore(host.playScore.TakeScoreToReport());
            song = lc.PreviousSong();
        }
        if (song != null) host.StartCoroutine(ReplayRoutine());
        else StartGoHome();
    }

    /// <summary>The same song again (the week's first song in story and event play), or home; nothing recorded.</summary>
    public void ReplayLevel()
    {
        if (!BeginLevelChange()) return;
        host.gameState = GameState.PRE_GAME_OVER;
        var song = S.Level != null ? S.Level.ReplaySong() : null;
        if (song != null) host.StartCoroutine(ReplayRoutine());
        else StartGoHome();
    }

    IEnumerator ReplayRoutine()
    {
        S.Loading.StartLoading();
        yield return new WaitForSeconds(GameController.ReplayOverlaySeconds);
        if (S.Audio != null) S.Audio.StopBGM();
        var ads = S.Ads;
        if (ads == null)
        {
            FinishReplay();
            yield break;
        }
        ads.ShowAdsAndLoading(true, shown => { if (!shown) FinishReplay(); }, FinishReplay);
    }

    // The ad manager reports "no ad" or "ad closed"; only the first report continues.
    void FinishReplay()
    {
        if (replayFinished || leaving) return;
        replayFinished = true;
        NextLevelCorFinish();
    }

    /// <summary>
    /// Lets the held Game scene activate, unless the replay came from the game-over screen's own button
    /// without a health boost: then the boost offer is shown and its way out activates the scene.
    /// </summary>
    public void NextLevelCorFinish()
    {
        var goc = host.GameOverScreen;
        bool boosted = S.Level != null && S.Level.isBoostHealth;
        if (boosted || goc == null || !goc.isReplayPress)
        {
            AllowActiveScene();
            return;
        }
        S.Loading.EndLoading();
        goc.ShowBoostItemAutoUse();
    }

    /// <summary>Starts loading the Game scene with its activation held; a load already pending is kept.</summary>
    public void StartLoadNextLevel()
    {
        if (nextSceneLoad != null && !nextSceneLoad.isDone) return;
        var w = S.World;
        if (w is null) return;
        nextSceneLoad = w.Scenes.LoadSceneAsync(GameController.GameSceneName);
        nextSceneLoad.allowSceneActivation = false;
    }

    /// <summary>Lets the held Game scene replace this one (starting the load first when none is pending).</summary>
    public void AllowActiveScene()
    {
        if (leaving) return;
        StartLoadNextLevel();
        if (nextSceneLoad == null) return;
        leaving = true;
        nextSceneLoad.allowSceneActivation = true;
    }

    /// <summary>A held load blocks every load asked for after it: it goes before the play loads another scene.</summary>
    public void DropPendingLoad()
    {
        var op = nextSceneLoad;
        nextSceneLoad = null;
        if (op != null && !op.isDone) S.World?.Scenes.CancelLoad(op);
    }

    /// <summary>Stops the background music and loads the Game scene at once (it starts with the level state's current song).</summary>
    public void ReloadScene()
    {
        if (leaving) return;
        leaving = true;
        if (S.Audio != null) S.Audio.StopBGM();
        DropPendingLoad();
        SceneManager.LoadScene(GameController.GameSceneName);
    }

    // ---- home --------------------------------------------------------------------------------

    /// <summary>Leaves the song for the home screen (story), the song list (free play) or the live event's scene.</summary>
    public void GoToHome()
    {
        if (!BeginLevelChange()) return;
        StartGoHome();
    }

    void StartGoHome()
    {
        if (S.Audio != null) S.Audio.StopBGM();
        S.Loading.StartLoading();
        host.ShowBanner();
        leftSongForHome = true;
        host.StartCoroutine(GoToHomeCor());
    }

    /// <summary>The scene a move home goes to: the live event's own scene, "Home" in story mode, otherwise "LevelSelect".</summary>
    public static string HomeTarget(string? eventId, GameMode mode) =>
        !string.IsNullOrEmpty(eventId) ? eventId : mode == GameMode.StoryMode ? GameController.HomeSceneName : GameController.LevelSelectSceneName;

    /// <summary><see cref="HomeTarget(string, GameMode)"/> of a level state (none: the song list).</summary>
    public static string HomeTarget(LevelController? lc) =>
        lc != null ? HomeTarget(lc.eventId, lc.gameMode) : GameController.LevelSelectSceneName;

    IEnumerator GoToHomeCor()
    {
        yield return new WaitForSeconds(GameController.HomeDelaySeconds);
        string target = HomeTarget(S.Level);
        bool gone = false;
        void Go()
        {
            if (gone) return;
            gone = true;
            LeaveFor(target);
        }
        var ads = S.Ads;
        if (ads == null) Go();
        else ads.ShowAdsAndLoading(true, shown => { if (!shown) Go(); }, Go);
    }

    void LeaveFor(string scene)
    {
        if (leaving) return;
        leaving = true;
        DropPendingLoad();
        S.Exits.GoHome(scene);
    }
}
