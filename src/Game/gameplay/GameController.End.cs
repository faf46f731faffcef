using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The end of a play and every way out of it: the end of the music (end animations, then the result),
/// the loss of all health (lose animations, then a revival offer or the game-over screen), the revival,
/// and the moves to the next, previous or same song or home (their work is in <see cref="SongNavigation"/>).
/// </summary>
public partial class GameController : IReviveTarget, ISongExitHost
{
    public const string HomeSceneName = SceneNames.Home;
    public const string LevelSelectSceneName = SceneNames.LevelSelect;
    public const string ConfirmSound = "menuConfirm";
    /// <summary>Seconds between the loading overlay and the scene change of a move to another song.</summary>
    public const float ReplayOverlaySeconds = 0.6f;
    /// <summary>Seconds before leaving for the home screen.</summary>
    public const float HomeDelaySeconds = 1f;

    /// <summary>True while the revival offer is up and no answer has come yet.</summary>
    public bool isRevivalOffered { get; private set; }
    /// <summary>The game-over screen has been shown (the play is lost for good).</summary>
    public bool isGameOverShown { get; private set; }
    /// <summary>The result of a finished song has been shown.</summary>
    public bool isResultShown { get; private set; }

    /// <summary>The moves out of the play: next, previous, replay, home.</summary>
    [NotCopied] SongNavigation? songNavigation;
    public SongNavigation navigation => songNavigation ??= new SongNavigation(this, () => Services);

    // The controller is leaving the scene (a load failure or the final scene change); nothing else may start.
    internal bool leaving { get => navigation.leaving; set => navigation.leaving = value; }

    // ---- the end of the music ----------------------------------------------------------------

    /// <summary>The music has ended: the stage's end animations, then the result.</summary>
    public void EndSong()
    {
        if (gameState is GameState.PRE_GAME_OVER or GameState.GAME_OVER || leaving) return;
        Debug.Log("Song end. Start bonus time");
        gameState = GameState.PRE_GAME_OVER;
        StopCountdown();
        if (musicController != null) musicController.PauseMusic();
        if (mapData == null || mapData.listEndAnimation.Count == 0)
        {
            ShowResult();
            return;
        }
        isAnimationDone = false;
        animationRoutine = StartCoroutine(EndSongAnimationRoutine());
    }

    IEnumerator EndSongAnimationRoutine() => SequenceRoutine(mapData?.listEndAnimation, ShowResult);

    IEnumerator LoseAnimationRoutine() => SequenceRoutine(mapData?.listLoseAnimation, OnLoseAnimationDone);

    // The end and lose sequences: banner, animations mode, stage to the centre, the end music, 1 s, the
    // stage's objects in order, then the finish step (which a skip runs at once instead).
    IEnumerator SequenceRoutine(List<GameObject?>? list, Action finish)
    {
        ShowBanner();
        UI?.StartAnimation();
        onSkipAnimation = finish;
        FocusCharacter(null);
        if (mapData != null && mapData.backgroundMusicEnd != null && Services.Audio != null)
            Services.Audio.PlayBGMusic(mapData.backgroundMusicEnd, true);
        yield return new WaitForSeconds(1f);
        if (list is not null)
            foreach (var go in list.ToArray())
                yield return RunAnimation(go);
        animationRoutine = null;
        finish();
    }

    /// <summary>The result step: the result screen, the song's instrumental behind it, and the next scene loading held.</summary>
    void ShowResult()
    {
        if (isResultShown || leaving) return;
        if (playScore.JudgedCount == 0)
        {
            // Nothing came to the player: a song that was not played is not a win, and no score is recorded.
            OnSongLoadFailed("the song ended with no note judged");
            return;
        }
        isResultShown = true;
        onSkipAnimation = null;
        if (Services.Audio != null) Services.Audio.StopBGM();
        isAnimationDone = true;
        var ui = UI;
        ui?.ShowResultScreen();
        if (mapData != null && mapData.musicInst != null && Services.Audio != null)
            Services.Audio.PlayBGMusic(mapData.musicInst, true);
        StartLoadNextLevel();
        if (Services.Level != null) Services.Level.ResetBoostEffect();
        ShowBanner();
        // Nothing is recorded here: the score reaches the level controller when the player moves on.
        Services.Exits.ReportResult(this);
        // Without a result screen nothing would finish the report.
        if (ui == null) Services.Exits.PlayOver();
    }

    internal void ShowBanner()
    {
        var ads = Services.Ads;
        if (ads != null) ads.showBannerView();
    }

    // ---- a loss ------------------------------------------------------------------------------

    /// <summary>
    /// The health bar is empty: the play is lost (never in the tutorial, once per loss, and not after the
    /// song has ended or while the controller leaves).
    /// </summary>
    public void PreGameOver()
    {
        if (IsTutorial(currentSong) || gameState is GameState.GAME_OVER or GameState.PRE_GAME_OVER || leaving || navigation.isLevelChangeStarted) return;
        Debug.Log("PreGameOver");
        gameState = GameState.GAME_OVER;
        StopCountdown();
        noteSpawner.ReturnLabels();
        if (musicController != null) musicController.PauseMusic();
        Services.Analytics.Progression(AnalyticsProgressionStatus.Fail, SongProgressionId(), score);
        Services.Haptics.Failure();
        if (mapData == null || mapData.listLoseAnimation.Count == 0)
        {
            OnLoseAnimationDone();
            return;
        }
        isAnimationDone = false;
        animationRoutine = StartCoroutine(LoseAnimationRoutine());
    }

    /// <summary>"song_index_" and the level controller's current song index.</summary>
    internal string SongProgressionId() =>
        "song_index_" + (Services.Level != null ? Services.Level.currentSongId : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The lose finish step: a revival offer while revivals are left, otherwise the game over.</summary>
    void OnLoseAnimationDone()
    {
        onSkipAnimation = null;
        if (Services.Audio != null) Services.Audio.StopBGM();
        isAnimationDone = true;
        if (gameState != GameState.GAME_OVER || isGameOverShown) return;
        var lc = Services.Level;
        int used = lc != null ? lc.numRevival : 0;
        var ui = UI;
        if (used < Config.maxRevival && ui != null)
        {
            isRevivalOffered = true;
            ui.ShowReplayScreen();
        }
        else gameOver();
    }

    /// <summary>The play is lost for good: the game-over screen, and the score recorded once.</summary>
    public void gameOver()
    {
        if (isGameOverShown || leaving || navigation.isLevelChangeStarted) return;
        isGameOverShown = true;
        isRevivalOffered = false;
        Debug.Log("GameOver");
        gameState = GameState.GAME_OVER;
        StopCountdown();
        FocusCharacter(null);
        UI?.ShowGameOverScreen(mapData != null ? mapData.animCustomGameOver : null);
        var lc = Services.Level;
        if (lc != null)
        {
            lc.AddScore(playScore.TakeScoreToReport());
            lc.ResetBoostEffect();
            lc.ResetCustomSong();
        }
        ShowBanner();
        Services.Exits.ReportResult(this);
        Debug.Log("The song was lost: the health bar ran out");
        Services.Exits.PlayOver(lost: true);
    }

    /// <summary>
    /// The revival offer was paid for: one more revival counted, full health, and play goes on through
    /// the resume count-down (3 s, then the music at once), so the notes on screen and the music stay in
    /// step. Nothing is recorded here: the whole play's score reaches the level controller once, when the
    /// play finally ends, so the points before the loss are never counted twice.
    /// </summary>
    public void Revival()
    {
        if (!isRevivalOffered || isGameOverShown || leaving || navigation.isLevelChangeStarted) return;
        isRevivalOffered = false;
        var lc = Services.Level;
        if (lc != null) lc.numRevival++;
        Health()?.RefillFull();
        var second = Services.SecondHealth;
        if (second != null) second.RecoverFull();
        // The hit line is back before play goes on: a line still moving into place would judge the notes
        // already on screen against the wrong height.
        if (tTapArea != null) tTapArea.gameObject.SetActive(true);
        Debug.Log("Revival " + (lc != null ? lc.numRevival : 0).ToString(CultureInfo.InvariantCulture));
        isRevival = true;
        gameState = GameState.PREPARING;
        startGame(0);
    }

    /// <summary>The pause button works while the song plays or counts in, and not once the play is ending.</summary>
    public bool CanPause() =>
        !leaving && !navigation.isLevelChangeStarted && (gameState == GameState.PLAYING || (gameState == GameState.PREPARING && isStarted));

    // ---- moves to another song (the work is in SongNavigation) ---------------------------------

    // A move has begun: the revival offer is gone and the count-down stops.
    internal void OnLevelChangeBegun()
    {
        isRevivalOffered = false;
        StopCountdown();
    }

    /// <summary>Continue from the result: the score recorded, the next song (unlocked in story mode) or home.</summary>
    public void NextLevel() => navigation.NextLevel();

    /// <summary>Back to the song before: the score recorded, that song or home.</summary>
    public void PreviousLevel() => navigation.PreviousLevel();

    /// <summary>The same song again (the week's first song in story and event play), or home; nothing recorded.</summary>
    public void ReplayLevel() => navigation.ReplayLevel();

    /// <summary>Replays through the song set-up without a scene load, once the audio may start again.</summary>
    public void replay()
    {
        _Replay();
        WarmPools();
        musicController?.SetCanStartGame(true);
    }

    GameState ISongExitHost.gameState { get => gameState; set => gameState = value; }
    PlayScore ISongExitHost.playScore => playScore;
    void ISongExitHost.ShowBanner() => ShowBanner();
    string ISongExitHost.SongProgressionId() => SongProgressionId();
    void ISongExitHost.OnLevelChangeBegun() => OnLevelChangeBegun();

    public GameOverController? GameOverScreen => gGameOver != null ? gGameOver.GetComponent<GameOverController>() : null;

    /// <summary>
    /// Lets the held Game scene activate, unless the replay came from the game-over screen's own button
    /// without a health boost: then the boost offer is shown and its way out activates the scene.
    /// </summary>
    public void NextLevelCorFinish() => navigation.NextLevelCorFinish();

    /// <summary>Starts loading the Game scene with its activation held; a load already pending is kept.</summary>
    public void StartLoadNextLevel() => navigation.StartLoadNextLevel();

    /// <summary>Lets the held Game scene replace this one (starting the load first when none is pending).</summary>
    public void AllowActiveScene() => navigation.AllowActiveScene();

    /// <summary>Stops the background music and loads the Game scene at once (it starts with the level controller's current song).</summary>
    public override void ReloadScene() => navigation.ReloadScene();

    // ---- home --------------------------------------------------------------------------------

    /// <summary>Leaves the song for the home screen (story), the song list (free play) or the live event's scene.</summary>
    public void GoToHome() => navigation.GoToHome();

    // ---- a song that cannot be played ----------------------------------------------------------

    /// <summary>
    /// The song's stage, chart or audio cannot be used: the player is told and taken back (a run started
    /// from the command line without a window ends with exit code 1). Reported once.
    /// </summary>
    public void OnSongLoadFailed(string reason)
    {
        if (leaving) return;
        Debug.LogError("Game: the song cannot be played (" + reason + ")");
        // The play leaves its scene in this frame: the message goes up on the screen it leaves for.
        Services.Toasts.ShowOnNextScreen(LoadFailToast);
        gameState = GameState.PRE_GAME_OVER;
        StopCountdown();
        if (musicController != null) musicController.PauseMusic();
        leaving = true;
        navigation.DropPendingLoad();
        Services.Exits.Leave(failed: true);
    }
}
