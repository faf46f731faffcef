using System.Collections;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The song set-up (its routine is <see cref="SongSetup"/>), the stage animations that open the song, and
/// the start gate: the song starts when both the stage's start animations and the audio are done,
/// whichever comes second; a count-down of |3 − travel time| seconds follows, then the notes flow for
/// one travel time before the music starts.
/// </summary>
public partial class GameController
{
    public const string MapChoiceKey = "MAP-InUseCharacter";
    public const string NoteChoiceKey = "NOTE-InUseCharacter";
    public const string PlayerChoiceKey = "InUseCharacter";
    public const string OpponentChoiceKey = "OP-InUseCharacter";
    public const string SidekickChoiceKey = "SK-InUseCharacter";
    public const string MapsFolder = "maps/";
    public const string CharsFolder = "chars/";
    public const string NotesFolder = "notes/";

    /// <summary>The scene's judgement popup, used by a stage that brings none.</summary>
    public TextScoreBonusEffect? sceneTextScoreBonusEffect;

    /// <summary>The camera size the scene was made for; the stage is fitted from it.</summary>
    internal float sceneCameraSize;
    /// <summary>The player's note delay in seconds (the "timeNoteDelay" setting, milliseconds).</summary>
    internal float noteDelaySeconds;
    // The one count-down of the controller (start gate or resume); a new one or a pause stops it.
    Coroutine? countdownRoutine;

    /// <summary>The set-up routine of <paramref name="song"/>; <see cref="initGame"/> starts it.</summary>
    public IEnumerator LoadMapData(Song song) => new SongSetup(this).Run(song);

    // ---- start animations ------------------------------------------------------------------

    internal IEnumerator StartAnimationRoutine()
    {
        UI?.StartAnimation();
        onSkipAnimation = OnStartAnimationDone;
        if (mapData != null && mapData.backgroundMusicStart != null) Services.Audio.PlayBGMusic(mapData.backgroundMusicStart, true);
        if (mapData != null)
            foreach (var go in mapData.listStartAnimation.ToArray())
                yield return RunAnimation(go);
        OnStartAnimationDone();
    }

    internal void OnStartAnimationDone()
    {
        onSkipAnimation = null;
        if (mapData != null && mapData.backgroundMusicStart != null && Services.Audio != null) Services.Audio.StopBGM();
        isAnimationDone = true;
        if (!isStarted) startGame(1);
    }

    /// <summary>Plays one object of a stage animation list to its end: an animator, a video, or an error line.</summary>
    public IEnumerator RunAnimation(GameObject? go) => StageAnimations.Run(go, Config.isTestMode, currentSong, mainCamera);

    /// <summary>Runs the finish handler of the running stage animation sequence at once and stops the sequence.</summary>
    public void SkipAnimation()
    {
        var finish = onSkipAnimation;
        onSkipAnimation = null;
        if (animationRoutine != null)
        {
            StopCoroutine(animationRoutine);
            animationRoutine = null;
        }
        if (mapData != null)
        {
            StageAnimations.HideAll(mapData.listStartAnimation);
            StageAnimations.HideAll(mapData.listEndAnimation);
            StageAnimations.HideAll(mapData.listLoseAnimation);
        }
        // The overlays come back first, so a finish step that shows the result or an offer has the last word.
        UI?.EndAnimation();
        finish?.Invoke();
    }

    // ---- the start gate and the count-down -------------------------------------------------

    /// <summary>
    /// Starts play once the start animations are done and (except for mode 2) the audio is loaded;
    /// reached from both, so whichever comes second starts the song.
    /// </summary>
    public void startGame(int mode)
    {
        if (!isAnimationDone) return;
        if (mode != 2 && (musicController == null || !musicController.CanStartGame())) return;
        if (leaving) return;
        isStarted = true;
        bool resume;
        if (mode >= 1)
        {
            musicController?.SetCanGenerateNextNote(true);
            resume = false;
        }
        else resume = isRevival;
        StartCountdown(resume);
    }

    void StartCountdown(bool resume)
    {
        StopCountdown();
        countdownRoutine = StartCoroutine(StartGameRoutine(resume));
    }

    void StopCountdown()
    {
        if (countdownRoutine != null)
        {
            countdownRoutine.Stop();
            countdownRoutine = null;
        }
        UI?.StopGameCount();
    }

    /// <summary>The start count-down: after this frame, |3 − travel time| s (3 s when resuming), then play.</summary>
    IEnumerator StartGameRoutine(bool resume)
    {
        yield return new WaitForEndOfFrame();
        float wait = resume ? 3f : MathF.Abs(3f - timeMoving);
        UI?.StartGameCount();
        yield return CountdownRoutine(wait, resume);
        countdownRoutine = null;
    }

    IEnumerator CountdownRoutine(float wait, bool resume)
    {
        yield return new WaitForSeconds(wait);
        // Only a count-down that is still waiting starts play (not after a pause, a loss or a move away).
        if (gameState != GameState.PREPARING || leaving || navigation.isLevelChangeStarted) yield break;
        UI?.EndAnimation();
        gameState = GameState.PLAYING;
        if (!resume) currentTimeMusic = timeWaitBeforStart;
        // The notes run one travel time ahead of the music. Counted on the note clock itself, so a
        // resume during that lead-in waits only for what is left of it.
        // A tutorial hold in the lead-in only stops the clock for a while; the music still starts here
        // (or, when a hold is on at this moment, as the hold ends).
        while (timePlayed < timeMoving)
        {
            if (gameState is not (GameState.PLAYING or GameState.PAUSE_TUTORIAL)) yield break;
            yield return null;
        }
        if (gameState == GameState.PLAYING) musicController?.PlayMusic();
    }

    // ---- reset of the song data ------------------------------------------------------------

    /// <summary>Resets the song's data before a play: speed, pools, clocks, score and counters; counts one more play.</summary>
    public void _Replay()
    {
        resetSpeed();
        ResetSongData();
        playScore.Reset();
        PlayCountPrefs.IncrementPlaySongCount();
        if (Services.Statics != null) Services.Statics.numberRevival = 0;
        isRevival = false;
        isLockFocus = false;
        safePositionY = 1000f;
    }

    void ResetSongData()
    {
        noteSpawner.ResetForSong();
        currentTimeMusic = 0f;
        timePlayed = 0f;
        boxInScreenCount = 0;
        boxPassCount = 0;
        if (boxsContainer != null) boxsContainer.transform.localPosition = Vector3.Zero;
        heldBoxes.Clear();
    }
}
