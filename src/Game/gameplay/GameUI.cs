using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Everything drawn over a song: the start count-down (its pictures "3", "2", "1", "GO" half a second
/// apart, then a closing step, each with its sound), the skip button of the stage animations, the
/// heads-up display with the score line, the pause screen, the revival offers (the plain one counts down
/// and then declines by itself), the result screen and the game-over screen. It keeps no game state of
/// its own: it reads the game controller and forwards the player's choices to it, to the level
/// controller and to the ad manager.
/// </summary>
public sealed class GameUI : Behaviour, IGameUI
{
    public const float StepSeconds = 0.5f;
    /// <summary>Real-time seconds the plain revival offer waits before it declines by itself.</summary>
    public const float DefaultReviveSeconds = 5f;
    public const string ScoreLineFormat = "{3} | {4} | Speed:x{5:0.#}\n Score:{0} | Misses:{1} | Accuracy:{2}%";
    /// <summary>The count-down's first step number; it counts down to 0, one step each <see cref="StepSeconds"/>.</summary>
    public const int FirstCountStep = 4;
    /// <summary>Sound of step k: "countdown" + (5 − k), so "countdown1" first and "countdown5" as the panel closes.</summary>
    static readonly string[] StepSounds = { "countdown1", "countdown2", "countdown3", "countdown4", "countdown5" };

    public GameController? controller;
    /// <summary>Panel of the count-down; shown only while it runs.</summary>
    public GameObject? gStartGameCountDown;
    /// <summary>The count-down's pictures: at step k only element k − 1 shows (none at step 0).</summary>
    public GameObject?[] listCountDown = Array.Empty<GameObject?>();
    public GameObject? gReplayScreen;
    public GameObject? gReplayAutoScreen;
    /// <summary>The plain revival offer's count-down (real time); when it runs out the offer declines.</summary>
    public TimeCountDown? reviveCount;
    public int reviveSeconds = (int)DefaultReviveSeconds;
    public Text? textInfo;
    public GameObject? gButtonSkip;
    public GameObject? gButtonSkipTutorial;
    /// <summary>Shown while a song plays, hidden during stage animations and on the result screen.</summary>
    public List<GameObject?> listStartGame = new();
    public GameObject? gGameResult;
    public GameObject? gGameOver;
    /// <summary>Where the score line moves on the game-over screen (clear of the banner); none: it stays.</summary>
    public System.Numerics.Vector2? gameOverScorePosition;
    /// <summary>The scene's pause screen (the pause buttons are bound to it).</summary>
    public GameObject? gPauseScreen;

    [NotCopied] Coroutine? countRoutine;
    [NotCopied] int shownScore = int.MinValue, shownMiss = int.MinValue, shownTotal = int.MinValue;
    [NotCopied] float shownSpeed = float.NaN;
    [NotCopied] bool scoreDirty;
    [NotCopied] bool revivalRequestOpen;
    [NotCopied] bool confirmStarted;
    [NotCopied] bool resumeRequested;
    [NotCopied] Action<bool>? reviveCountEnd;

    /// <summary>Steps of the count-down shown so far since it last started (tests read it).</summary>
    public int countStepsShown { get; private set; }
    /// <summary>Revival ads asked for (tests read it).</summary>
    public int revivalAdRequests { get; private set; }

    GameController? Gc
    {
        get
        {
            if (controller != null) return controller;
            return RunningPlay.Controller;
        }
    }

    /// <summary>The services of the play shown: its controller's; without one, its world's.</summary>
    GameServices Services => Gc is { } gc ? gc.Services : GameServices.OutsidePlay(GameContext.Current);

    protected override void Start()
    {
        if (gStartGameCountDown != null) gStartGameCountDown.SetActive(false);
        var lc = Services.Level;
        if (gButtonSkipTutorial != null)
            gButtonSkipTutorial.SetActive(lc != null && lc.currentSongId == 0 && lc.gameMode == GameMode.StoryMode);
    }

    // ---- animations and the heads-up display ---------------------------------------------------

    public void StartAnimation()
    {
        if (gButtonSkip != null) gButtonSkip.SetActive(true);
        SetHud(false);
        var tap = Gc != null ? Gc.tTapArea : null;
        if (tap != null) tap.gameObject.SetActive(false);
        SetVideoShown(false);
    }

    /// <summary>
    /// Play begins: the heads-up display back, and a hidden hit line shows at its place (the count-down
    /// has usually shown it already); the stage's video shows again; the banner goes.
    /// </summary>
    public void EndAnimation()
    {
        if (gButtonSkip != null) gButtonSkip.SetActive(false);
        SetHud(true);
        ShowHitLine();
        SetVideoShown(true);
        var ads = Services.Ads;
        if (ads != null) ads.hideBannerView(false);
    }

    /// <summary>
    /// The lanes' hit line shows where it plays. It never moves in from elsewhere: a line passing under the
    /// score line on its way would be judged against, and a player would read the lanes there.
    /// </summary>
    void ShowHitLine()
    {
        var tap = Gc != null ? Gc.tTapArea : null;
        if (tap == null || tap.gameObject.activeSelf) return;
        Tweens.Kill(tap);
        tap.gameObject.SetActive(true);
    }

    void SetVideoShown(bool shown)
    {
        var map = Gc != null ? Gc.mapData : null;
        var video = map != null ? map.videoPlayer : null;
        if (video != null) video.gameObject.SetActive(shown);
    }

    void SetHud(bool shown, GameObject? except = null)
    {
        foreach (var go in listStartGame)
            if (go != null && go != except) go.SetActive(shown);
    }

    /// <summary>The skip button of the stage animations.</summary>
    public void OnSkipButtonClick() => Gc?.SkipAnimation();

    /// <summary>The tutorial's skip button: the tutorial counts as done and the story goes on to its next song.</summary>
    public void OnSkipTutorialButtonClick()
    {
        if (gButtonSkipTutorial != null) gButtonSkipTutorial.SetActive(false);
        Gc?.NextLevel();
    }

    // ---- the count-down ------------------------------------------------------------------------

    public void StartGameCount()
    {
        StopGameCount();
        if (!gameObject.activeInHierarchy) return;
        // The count-down shows the lanes where the notes will meet them.
        ShowHitLine();
        countRoutine = StartCoroutine(CountRoutine());
    }

    public void StopGameCount()
    {
        if (countRoutine != null)
        {
            countRoutine.Stop();
            countRoutine = null;
        }
        if (gStartGameCountDown != null) gStartGameCountDown.SetActive(false);
    }

    /// <summary>
    /// The steps 4, 3, 2, 1, 0 half a second apart on the game clock: each shows its picture and plays its
    /// sound; step 0 shows none and closes the panel. When play begins is the controller's business.
    /// </summary>
    IEnumerator CountRoutine()
    {
        countStepsShown = 0;
        ShowCountDownStep(-1);
        if (gStartGameCountDown != null) gStartGameCountDown.SetActive(true);
        for (int k = FirstCountStep; k >= 0; k--)
        {
            yield return new WaitForSeconds(StepSeconds);
            ShowCountDownStep(k);
            countStepsShown++;
            var audio = Services.Audio;
            if (audio != null) audio.PlaySFX(StepSounds[FirstCountStep - k]);
        }
        if (gStartGameCountDown != null) gStartGameCountDown.SetActive(false);
        countRoutine = null;
    }

    /// <summary>Shows the picture of step <paramref name="k"/> (element k − 1) and hides the others; a missing element shows nothing.</summary>
    void ShowCountDownStep(int k)
    {
        for (int j = 0; j < listCountDown.Length; j++)
        {
            var go = listCountDown[j];
            if (go != null) go.SetActive(j == k - 1);
        }
    }

    // ---- the score line ------------------------------------------------------------------------

    /// <summary>Marks the score line for a rewrite at the end of the frame (several hits in a frame build one text).</summary>
    public void UpdateScoreInfo() => scoreDirty = true;

    protected override void LateUpdate()
    {
        if (scoreDirty) WriteScoreLine();
    }

    /// <summary>The score line for the given values (invariant culture).</summary>
    public static string ScoreLine(int total, int misses, float accuracy, string? singer, string? songName, float speedRate)
    {
        var buf = new char[ScoreLineCapacity(singer, songName)];
        return new string(buf, 0, FormatScoreLine(buf, total, misses, accuracy, singer, songName, speedRate));
    }

    static int ScoreLineCapacity(string? singer, string? songName) => 128 + (singer?.Length ?? 0) + (songName?.Length ?? 0);

    /// <summary>
    /// Writes <see cref="ScoreLineFormat"/> into <paramref name="buf"/> without making any string (the
    /// line changes on every hit); returns its length.
    /// </summary>
    static int FormatScoreLine(Span<char> buf, int total, int misses, float accuracy, string? singer, string? songName, float speedRate)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        void Put(ReadOnlySpan<char> text, Span<char> b) { text.CopyTo(b[n..]); n += text.Length; }
        Put(singer ?? "", buf);
        Put(" | ", buf);
        Put(songName ?? "", buf);
        Put(" | Speed:x", buf);
        speedRate.TryFormat(buf[n..], out int w, "0.#", inv); n += w;
        Put("\n Score:", buf);
        total.TryFormat(buf[n..], out w, "#,###0", inv); n += w;
        Put(" | Misses:", buf);
        misses.TryFormat(buf[n..], out w, default, inv); n += w;
        Put(" | Accuracy:", buf);
        accuracy.TryFormat(buf[n..], out w, default, inv); n += w;
        Put("%", buf);
        return n;
    }

    [NotCopied] char[] scoreLineBuffer = new char[256];

    // Only when something shown changed: a frame without news builds no text.
    void WriteScoreLine()
    {
        scoreDirty = false;
        var gc = Gc;
        if (gc == null || textInfo == null) return;
        var lc = Services.Level;
        int total = (lc != null ? lc.currentScore : 0) + gc.score;
        float speed = gc.GetSpeedRate();
        if (gc.score == shownScore && gc.missCount == shownMiss && total == shownTotal && speed == shownSpeed) return;
        shownScore = gc.score;
        shownMiss = gc.missCount;
        shownTotal = total;
        shownSpeed = speed;
        var song = lc != null ? lc.GetCurrentSong() : gc.currentSong;
        int need = ScoreLineCapacity(song?.singer, song?.songName);
        if (scoreLineBuffer.Length < need) scoreLineBuffer = new char[need];
        int len = FormatScoreLine(scoreLineBuffer, total, gc.missCount, gc.GetAccuracy(), song?.singer, song?.songName, speed);
        textInfo.SetText(scoreLineBuffer.AsSpan(0, len));
    }

    // ---- pause ---------------------------------------------------------------------------------

    /// <summary>The pause button (also Escape): only while the song plays or counts in.</summary>
    public void OnPauseButtonClick() => OnPauseButtonClick(gPauseScreen);

    public void OnPauseButtonClick(GameObject? pauseScreen)
    {
        var gc = Gc;
        if (gc == null || !gc.CanPause()) return;
        if (pauseScreen != null) pauseScreen.SetActive(true);
        gc.PauseGame();
        var ads = Services.Ads;
        if (ads != null) ads.showBannerView();
    }

    public void OnPauseScreenPlayButtonClick() => OnPauseScreenPlayButtonClick(gPauseScreen);

    public void ShowPauseScreen(bool shown)
    {
        if (gPauseScreen != null) gPauseScreen.SetActive(shown);
    }

    /// <summary>The pause screen's play button: after an interstitial when one shows, the song resumes (once).</summary>
    public void OnPauseScreenPlayButtonClick(GameObject? pauseScreen)
    {
        var gc = Gc;
        if (gc == null || resumeRequested || gc.gameState != GameState.PAUSE) return;
        if (pauseScreen != null) pauseScreen.SetActive(false);
        resumeRequested = true;
        var ads = Services.Ads;
        if (ads == null) ResumeAfterAd();
        else
        {
            ads.ShowAdsAndLoading(true, shown => { if (!shown) ResumeAfterAd(); }, ResumeAfterAd);
            ads.hideBannerView(false);
        }
    }

    void ResumeAfterAd()
    {
        if (!resumeRequested) return;
        resumeRequested = false;
        var gc = Gc;
        if (gc != null && gc.gameState == GameState.PAUSE) gc.ResumeGame();
    }

    /// <summary>The pause screen's exit button: home, boosts off.</summary>
    public void OnPauseScreenExitButtonClick()
    {
        var gc = Gc;
        if (gc == null || gc.navigation.isLevelChangeStarted) return;
        gc.GoToHome();
        var lc = Services.Level;
        if (lc != null) lc.ResetBoostEffect();
    }

    // ---- revival -------------------------------------------------------------------------------

    public void ShowReplayScreen()
    {
        revivalRequestOpen = false;
        var ads = Services.Ads;
        bool auto = gReplayAutoScreen != null && StaticGameConfig.replayDialogType == 0 && ads != null && ads.IsRewardedInterstitialAdReady;
        if (auto) gReplayAutoScreen!.SetActive(true);
        else if (gReplayScreen != null)
        {
            gReplayScreen.SetActive(true);
            if (reviveCount != null) reviveCount.StartRun(reviveSeconds, reviveCountEnd ??= _ => DeclineRevival(), null);
        }
        else
        {
            // No offer to show: the player must not wait on nothing.
            Debug.LogWarning("The Game scene has no revival offer; the song ends");
            Gc?.gameOver();
        }
    }

    void HideOffers()
    {
        if (reviveCount != null) reviveCount.Stop();
        if (gReplayAutoScreen != null) gReplayAutoScreen.SetActive(false);
        if (gReplayScreen != null) gReplayScreen.SetActive(false);
    }

    /// <summary>The watch-ad button: one rewarded ad, then the revival or, when it fails or is skipped, the game over.</summary>
    public void ShowAdsRewardToRevival()
    {
        var gc = Gc;
        if (revivalRequestOpen || gc == null || !gc.isRevivalOffered) return;
        revivalRequestOpen = true;
        revivalAdRequests++;
        HideOffers();
        var ads = Services.Ads;
        if (ads == null) RevivalDeclined();
        else ads.ShowRewardedAd(RevivalRewarded, RevivalDeclined, RevivalDeclined, true);
    }

    /// <summary>The plain offer's decline (its button, or its count running out): the game over.</summary>
    public void DeclineRevival()
    {
        var gc = Gc;
        if (revivalRequestOpen || gc == null || !gc.isRevivalOffered) return;
        revivalRequestOpen = true;
        HideOffers();
        gc.gameOver();
    }

    void RevivalRewarded()
    {
        revivalRequestOpen = false;
        // The points so far are not handed over here: the play's whole score is recorded once, at its end.
        Gc?.Revival();
        AlphaLoading.Instance.EndLoading(0.5f);
        var audio = Services.Audio;
        if (audio != null) audio.StopBGM();
    }

    void RevivalDeclined()
    {
        revivalRequestOpen = false;
        Gc?.gameOver();
        AlphaLoading.Instance.EndLoading(0.5f);
    }

    // ---- result and game over ------------------------------------------------------------------

    public void ShowResultScreen()
    {
        HideOffers();
        if (gGameResult != null) gGameResult.SetActive(true);
        if (gButtonSkip != null) gButtonSkip.SetActive(false);
        // The tutorial is over: nothing is left to skip.
        if (gButtonSkipTutorial != null) gButtonSkipTutorial.SetActive(false);
        SetHud(false);
        var tap = Gc != null ? Gc.tTapArea : null;
        if (tap != null) tap.gameObject.SetActive(false);
    }

    public void ShowGameOverScreen(Animator? customAnimator)
    {
        var goc = gGameOver != null ? gGameOver.GetComponent<GameOverController>() : null;
        if (customAnimator != null)
        {
            if (goc != null) goc.animator = customAnimator;
            customAnimator.gameObject.SetActive(true);
        }
        HideOffers();
        if (gButtonSkip != null) gButtonSkip.SetActive(false);
        if (gButtonSkipTutorial != null) gButtonSkipTutorial.SetActive(false);
        if (gGameOver != null) gGameOver.SetActive(true);
        // The score line stays over the game-over screen.
        SetHud(false, textInfo != null ? textInfo.gameObject : null);
        if (textInfo != null)
        {
            textInfo.gameObject.SetActive(true);
            textInfo.transform.SetAsLastSibling();
            if (gameOverScorePosition is { } at && textInfo.transform is RectTransform rt) rt.anchoredPosition = at;
        }
    }

    /// <summary>The result screen's continue button.</summary>
    public void OnResultContinueClick() => Gc?.NextLevel();

    /// <summary>The result screen's replay button.</summary>
    public void OnResultReplayClick() => Gc?.ReplayLevel();

    /// <summary>The result screen's home button: the finished song's score is kept.</summary>
    public void OnResultHomeClick() => Gc?.navigation.LeaveResultForHome();

    /// <summary>The game-over screen's home button.</summary>
    public void OnBtnHomeClick()
    {
        if (confirmStarted) return;
        confirmStarted = true;
        StartCoroutine(HomeConfirmRoutine());
    }

    /// <summary>The overlay's replay button of the game-over screen (no boost offer follows it).</summary>
    public void OnBtnReplayClick()
    {
        if (confirmStarted) return;
        confirmStarted = true;
        StartCoroutine(ReplayConfirmRoutine());
    }

    Animator? GameOverAnimator => gGameOver != null ? gGameOver.GetComponent<GameOverController>()?.animator : null;

    void ConfirmFeedback()
    {
        var audio = Services.Audio;
        if (audio != null)
        {
            audio.StopBGM();
            audio.PlaySFX(GameOverController.RetrySound);
        }
        var animator = GameOverAnimator;
        if (animator != null) animator.SetTrigger(GameOverController.ConfirmTrigger);
    }

    IEnumerator HomeConfirmRoutine()
    {
        ConfirmFeedback();
        yield return new WaitForSeconds(1f);
        Gc?.GoToHome();
    }

    IEnumerator ReplayConfirmRoutine()
    {
        ConfirmFeedback();
        Gc?.StartLoadNextLevel();
        yield return new WaitForSeconds(1f);
        Gc?.ReplayLevel();
    }
}
