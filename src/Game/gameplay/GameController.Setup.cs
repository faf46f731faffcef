using System.Collections;
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The song set-up: the stage (the song's own or a chosen one) under the stage root with the chosen
/// characters and note theme, the tap area, the beat subscriptions, the health bar, the camera size and
/// the scroll speed, and the audio load. The song starts when both the stage's start animations and the
/// audio are done, whichever comes second; a count-down of |3 − travel time| seconds follows, then the
/// notes flow for one travel time before the music starts.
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
    const string MissingCharacterError = "Character selection khong ton tai trong Resources/chars. Kiem tra lai id cua nhan vat trong CharacterSelectCell->characterModel";
    const string MissingThemeError = "Character selection khong ton tai trong Resources/notes. Kiem tra lai id cua nhan vat trong CharacterSelectCell->characterModel";

    /// <summary>The scene's judgement popup, used by a stage that brings none.</summary>
    public TextScoreBonusEffect? sceneTextScoreBonusEffect;

    /// <summary>The camera size the scene was made for; the stage is fitted from it.</summary>
    float sceneCameraSize;
    /// <summary>The player's note delay in seconds (the "timeNoteDelay" setting, milliseconds).</summary>
    float noteDelaySeconds;
    // The one count-down of the controller (start gate or resume); a new one or a pause stops it.
    Coroutine? countdownRoutine;

    /// <summary>The set-up routine of <paramref name="song"/>; <see cref="initGame"/> starts it.</summary>
    public IEnumerator LoadMapData(Song song) => LoadMapDataRoutine(song);

    string Choice(string key, string defaultWord)
    {
        string v = Services.Prefs.GetString(key, defaultWord);
        if (string.IsNullOrEmpty(v) || v == defaultWord) return "";
        // The value is a resource name: a hand-edited preference file must not reach outside its folder.
        return SafeId.Check(v, key) ? v : "";
    }

    string DifficultySuffix()
    {
        var d = playDifficulty;
        return d == Difficulty.normal ? "" : "-" + d;
    }

    IEnumerator LoadMapDataRoutine(Song song)
    {
        // 1. The player's choices.
        string mapChoice = Choice(MapChoiceKey, "default-map");
        string noteChoice = Choice(NoteChoiceKey, "default-note");
        string playerChoice = Choice(PlayerChoiceKey, "default-hero");
        string opponentChoice = Choice(OpponentChoiceKey, "default-op");
        string sidekickChoice = Choice(SidekickChoiceKey, "default-sk");
        noteDelaySeconds = Services.Prefs.GetFloat("timeNoteDelay", 0f) / 1000f;
        if (!float.IsFinite(noteDelaySeconds)) noteDelaySeconds = 0f;

        if (!SafeId.Check(song.id, "song stage"))
        {
            OnSongLoadFailed("the song id is not a safe name");
            yield break;
        }

        // 2. The stage.
        MapData? songOwnCopy = null;
        if (background != null)
        {
            string suffix = DifficultySuffix();
            GameObject? instance = null;
            // A developer's test map plays every song on its own stage.
            var testStage = TestMap.StageForDeveloperRun();
            if (testStage != null)
            {
                instance = Instantiate(testStage.gameObject);
                Debug.Log("Test map: song " + song.id + " plays on stage " + testStage.gameObject.name);
            }
            else if (mapChoice.Length > 0)
            {
                var chosen = LoadVariantTemplate(MapsFolder + mapChoice + suffix) ?? LoadTemplate(MapsFolder + mapChoice);
                if (chosen != null)
                {
                    instance = Instantiate(chosen);
                    var own = SongStageTemplate(song, "");
                    if (own == null && !song.isIncludeInBuild) yield break;
                    if (own != null)
                    {
                        var copy = Instantiate(own);
                        copy.SetActive(false);
                        songOwnCopy = copy.GetComponent<MapData>();
                    }
                    Services.Prefs.DeleteKey(MapChoiceKey);
                    Services.Prefs.Save();
                    var chosenData = instance.GetComponent<MapData>();
                    if (chosenData != null && songOwnCopy != null)
                    {
                        chosenData.musicInst = songOwnCopy.musicInst;
                        chosenData.musicVoice = songOwnCopy.musicVoice;
                    }
                }
                else Debug.LogWarning("Chosen stage " + mapChoice + " is not found; the song's own stage is used");
            }
            if (instance == null)
            {
                var template = SongStageTemplate(song, suffix);
                if (template == null && !song.isIncludeInBuild) yield break;
                // A song without a stage of its own (a backend song) plays on the default one.
                if (template == null && LoadVariantTemplate(MapsFolder + StageTemplates.DefaultStageId) is { } fallback)
                {
                    template = fallback;
                    Debug.Log("Stage " + MapsFolder + song.id + " is not built in; the song plays on the default stage");
                }
                if (template != null) instance = Instantiate(template);
                else Debug.LogWarning("Stage " + MapsFolder + song.id + " is not found; the song plays on the plain stage");
            }
            if (instance != null)
            {
                instance.transform.SetParent(background.transform, false);
                instance.SetActive(true);
                var data = instance.GetComponent<MapData>();
                if (data == null) Debug.LogError("Stage " + instance.name + " has no MapData; the plain stage is used");
                else mapData = data;
            }
        }
        if (mapData == null)
        {
            // A stage with nothing on it: the song still plays, nobody sings.
            var plain = new GameObject("PlainStage");
            if (background != null) plain.transform.SetParent(background.transform, false);
            mapData = plain.AddComponent<MapData>();
        }
        SetShown(mapData.myPlayer, false);
        SetShown(mapData.opPlayer, false);
        SetShown(mapData.sidekickPlayer, false);

        // 3. Mid-song stage switching: wait for its stages.
        var modLoader = mapData.allModLoader;
        if (modLoader != null)
        {
            modLoader.host = this;
            while (modLoader != null && !modLoader.isLoadMapDone) yield return null;
            if (modLoader != null) modLoader.SetCurrentMap();
        }

        // 4. Start animations.
        if (mapData.listStartAnimation.Count == 0) OnStartAnimationDone();
        else
        {
            isAnimationDone = false;
            animationRoutine = StartCoroutine(StartAnimationRoutine());
        }

        // 5. Chart and audio.
        if (musicController == null)
        {
            OnSongLoadFailed("the scene has no music controller");
            yield break;
        }
        musicController.Init(song, this);
        bool customSong = Services.Level?.customSongData is ICustomSongAnalysis;
        if (musicController.levelData is null || (musicController.levelData.isFailed && !customSong))
        {
            OnSongLoadFailed("the chart could not be used" + (musicController.levelData?.loadError is { } why ? ": " + why : ""));
            yield break;
        }
        musicController.LoadMusic(song);
        if (leaving) yield break;

        // 6. Pace of the camera's turns.
        int bpm = musicController.bpm > 0 ? musicController.bpm : MusicController.FallbackBpm;
        timeChangeFocus = Config.beatsPerFocusChange * 60f / bpm;
        Debug.Log(" time change focus num " + Config.beatsPerFocusChange.ToString(CultureInfo.InvariantCulture) +
                  " + bpm " + bpm.ToString(CultureInfo.InvariantCulture) + " ");

        // 7. Song data.
        _Replay();

        // 8-10. Characters.
        bool canChange = mapData.isAllowChangeCharacter;
        if (playerChoice.Length > 0 && canChange)
        {
            var request = Resources.LoadAsync<GameObject>(CharsFolder + playerChoice);
            yield return request;
            if (leaving || mapData == null) yield break;
            mapData.myPlayer = ReplaceCharacter(request.asset as GameObject, mapData.myPlayer);
        }
        else if (songOwnCopy != null) mapData.myPlayer = ReplaceCharacter(songOwnCopy.myPlayer, mapData.myPlayer, fromCopy: true);
        SetShown(mapData.myPlayer, true);

        if (sidekickChoice.Length > 0 && mapData.sidekickPlayer != null && canChange)
        {
            var request = Resources.LoadAsync<GameObject>(CharsFolder + sidekickChoice);
            yield return request;
            if (leaving || mapData == null) yield break;
            mapData.sidekickPlayer = ReplaceCharacter(request.asset as GameObject, mapData.sidekickPlayer);
        }
        else if (songOwnCopy != null && songOwnCopy.sidekickPlayer != null && mapData.sidekickPlayer != null)
            mapData.sidekickPlayer = ReplaceCharacter(songOwnCopy.sidekickPlayer, mapData.sidekickPlayer, fromCopy: true);
        SetShown(mapData.sidekickPlayer, true);

        if (opponentChoice.Length > 0 && canChange)
        {
            Services.Prefs.DeleteKey(OpponentChoiceKey);
            Services.Prefs.Save();
            var request = Resources.LoadAsync<GameObject>(CharsFolder + opponentChoice);
            yield return request;
            if (leaving || mapData == null) yield break;
            mapData.opPlayer = ReplaceCharacter(request.asset as GameObject, mapData.opPlayer);
        }
        else if (songOwnCopy != null) mapData.opPlayer = ReplaceCharacter(songOwnCopy.opPlayer, mapData.opPlayer, fromCopy: true);
        SetShown(mapData.opPlayer, true);

        // 11. The song's own copy has given what it had.
        if (songOwnCopy != null) Destroy(songOwnCopy.gameObject);

        // 12. Side swap.
        var lc = Services.Level;
        if (lc != null && lc.isSwapCharacter)
        {
            if (song.IsChar2Unlocked()) mapData.SwapCharacter();
            else lc.isSwapCharacter = false;
        }

        // 13. Note theme and tap area.
        bool themed = false;
        if (noteChoice.Length > 0)
        {
            var request = Resources.LoadAsync<GameObject>(NotesFolder + noteChoice);
            yield return request;
            if (leaving || mapData == null) yield break;
            var theme = request.asset is GameObject tg ? tg.GetComponent<NoteThemeData>() : null;
            if (theme == null) Debug.LogError(MissingThemeError);
            else
            {
                var themeCopy = Instantiate(theme.gameObject);
                themeCopy.SetActive(false);
                var data = themeCopy.GetComponent<NoteThemeData>()!;
                if (data.tapArea != null)
                {
                    mapData.tapArea = data.tapArea;
                    Transform tap;
                    if (data.tapArea.IsTemplate)
                        tap = Instantiate(data.tapArea, new Vector3(0f, Config.tapLinePositionY, 0f), Quaternion.Identity, transform).transform;
                    else
                    {
                        // Taken out of the hidden theme copy, keeping where it is in the world.
                        tap = data.tapArea.transform;
                        var grand = tap.parent != null ? tap.parent.parent : null;
                        tap.SetParent(grand ?? transform, true);
                    }
                    tTapArea = tap;
                    themed = true;
                }
                if (data.shortNote != null) boxSquarePrefab = data.shortNote;
                if (data.longNote != null) boxSquareLongPrefab = data.longNote;
            }
        }
        if (!themed)
        {
            if (mapData.tapArea == null) mapData.tapArea = gDefaultTapArea;
            if (mapData.shortNote != null) boxSquarePrefab = mapData.shortNote;
            if (mapData.longNote != null) boxSquareLongPrefab = mapData.longNote;
            if (mapData.tapArea != null)
            {
                var tap = Instantiate(mapData.tapArea, new Vector3(0f, Config.tapLinePositionY, 0f), Quaternion.Identity, transform);
                tTapArea = tap.transform;
            }
        }

        // 14. Tap area, lane keys and beats.
        if (tTapArea != null)
        {
            tTapArea.gameObject.SetActive(false);
            var keys = NoteBoxTemplates.AttachLaneKeys(tTapArea.gameObject);
            listTouchEffect = keys.Length > 0 ? keys : tTapArea.gameObject.GetComponentsInChildren<ImageAnimate>(true);
            musicController.listTick.Add(tTapArea.gameObject);
        }
        AddTick(mapData);
        if (mapData.textScoreBonusEffect == null && sceneTextScoreBonusEffect != null) mapData.textScoreBonusEffect = sceneTextScoreBonusEffect;

        // 15. The stage's own health bar.
        if (mapData.healthBarCustom != null && healthBar != null)
        {
            var old = healthBar.gameObject;
            var bar = Instantiate(mapData.healthBarCustom, old.transform.parent, false);
            bar.transform.localScale = old.transform.localScale;
            bar.transform.localPosition = old.transform.localPosition;
            bar.transform.SetSiblingIndex(old.transform.GetSiblingIndex());
            old.SetActive(false);
            var custom = bar.GetComponent<HealthBar>();
            if (custom != null) healthBar = custom;
            else Debug.LogError("The stage's health bar has no HealthBar; the scene's bar is kept hidden");
            // The heads-up display shows the stage's bar in place of the scene's.
            if (UI is GameUI overlay)
            {
                int at = overlay.listStartGame.IndexOf(old);
                if (at >= 0) overlay.listStartGame[at] = bar;
            }
        }

        // 16. Health.
        if (healthBar != null)
        {
            BindHealthBar(healthBar, keepBarNumbers: false);
            healthBar.onDie += PreGameOver;
            healthBar.Reset(mapData);
        }

        // 17. The stage's timed chart events bring their own reactions to the event bus.
        var bus = Services.NoteEvents;
        var timed = Services.TimedEvents;
        if (bus != null && timed != null) bus.AppendNoteEventListener(timed.listNoteEvents);

        // 18. Camera.
        if (mainCamera != null)
        {
            float old = mainCamera.orthographicSize;
            float size = CameraSizeFor(Screen.width, Screen.height, Config.maxCameraAspect);
            mainCamera.orthographicSize = size;
            FitToCamera(old, size);
            fittedWidth = Screen.width;
            fittedHeight = Screen.height;
        }

        // 19. Travel distance and speed.
        ComputeDistanceMoving();
        resetSpeed();
        WarmPools();

        // 20. The loading overlay of the scene change goes.
        Services.Loading.EndLoading();
        if (lc != null)
        {
            lc.mapPreload = null;
            lc.mapPreloadId = "";
        }
    }

    GameObject? LoadTemplate(string path) => Resources.Load<GameObject>(path);

    // A stage's difficulty variant is optional: its absence is the usual case, not worth a warning.
    GameObject? LoadVariantTemplate(string path) =>
        Services.World is { } w && !w.Resources.Exists(path) ? null : LoadTemplate(path);

    /// <summary>The song's own stage template (preload, resources, or the loaded asset pack); null when it has none.</summary>
    GameObject? SongStageTemplate(Song song, string suffix)
    {
        var lc = Services.Level;
        if (song.isIncludeInBuild)
        {
            if (lc != null && lc.mapPreload != null && lc.mapPreloadId is { } pid && song.id is { } sid && pid.EndsWith(sid, StringComparison.Ordinal))
                return lc.mapPreload;
            // A song without a stage of its own is usual (a backend song): the caller says what it plays on.
            return (suffix.Length > 0 ? LoadVariantTemplate(MapsFolder + song.id + suffix) : null) ?? LoadVariantTemplate(MapsFolder + song.id);
        }
        // A song of an asset pack: only the loaded week's pack has it.
        if (AssetDeliveryDownload.LoadedPackWeekId != song.weekId || string.IsNullOrEmpty(song.weekId))
        {
            Debug.LogError("Map is not found from downloaded asset " + song.weekId);
            OnSongLoadFailed("the song's asset pack is not loaded");
            return null;
        }
        var t = AssetDeliveryDownload.StageTemplateOf(song, suffix);
        if (t == null)
        {
            Debug.LogError("Map is not found from downloaded asset " + song.weekId);
            OnSongLoadFailed("the song's stage is not in its asset pack");
        }
        return t;
    }

    /// <summary>
    /// Puts a new character (a template, or the song's own copy's character) in the place of
    /// <paramref name="old"/> and removes the old one; keeps the old one when there is nothing to put.
    /// </summary>
    Character? ReplaceCharacter(GameObject? source, Character? old, bool fromCopy = false)
    {
        if (source == null)
        {
            if (!fromCopy) Debug.LogError(MissingCharacterError);
            return old;
        }
        var incoming = source.GetComponent<Character>();
        if (incoming == null)
        {
            Debug.LogError(MissingCharacterError);
            return old;
        }
        if (old == null || mapData == null)
        {
            // A stage without this singer's place: it plays on without one.
            Debug.LogWarning("The stage has no place for character " + source.name + "; it is left out");
            return old;
        }
        var go = fromCopy ? source : Instantiate(source);
        var character = go.GetComponent<Character>()!;
        if (!go.activeSelf) go.SetActive(true);
        mapData.SwapCharacter(character, old, true);
        Destroy(old.gameObject);
        return character;
    }

    Character? ReplaceCharacter(Character? source, Character? old, bool fromCopy) =>
        source == null ? old : ReplaceCharacter(source.gameObject, old, fromCopy);

    static void SetShown(Character? c, bool shown)
    {
        if (c != null) c.gameObject.SetActive(shown);
    }

    /// <summary>Scales the judgement lines, the tap area and the stage from the scene's camera size to the new one.</summary>
    void FitToCamera(float oldSize, float newSize)
    {
        if (sceneCameraSize <= 0f) sceneCameraSize = oldSize;
        float f = oldSize > 0f ? newSize / oldSize : 1f;
        if (bottom1Transform != null) bottom1Transform.localPosition *= f;
        if (topTransform != null) topTransform.localPosition *= f;
        if (tTapArea != null)
        {
            float fromScene = sceneCameraSize > 0f ? newSize / sceneCameraSize : 1f;
            tTapArea.localPosition = new Vector3(0f, Config.tapLinePositionY, 0f) * fromScene;
        }
        if (background != null) background.transform.localScale *= f;
    }

    /// <summary>Height from the spawn row down to the tap area.</summary>
    void ComputeDistanceMoving()
    {
        var first = defaulBoxPos.Length > 0 ? defaulBoxPos[0] : null;
        float top = first != null ? first.position.Y : 0f;
        float tap = tTapArea != null ? tTapArea.position.Y : Config.tapLinePositionY;
        distanceMoving = top - tap;
        Debug.Log("distanceMoving :: " + distanceMoving.ToString(CultureInfo.InvariantCulture));
    }

    // ---- start animations ------------------------------------------------------------------

    IEnumerator StartAnimationRoutine()
    {
        UI?.StartAnimation();
        onSkipAnimation = OnStartAnimationDone;
        if (mapData != null && mapData.backgroundMusicStart != null) Services.Audio.PlayBGMusic(mapData.backgroundMusicStart, true);
        if (mapData != null)
            foreach (var go in mapData.listStartAnimation.ToArray())
                yield return RunAnimation(go);
        OnStartAnimationDone();
    }

    void OnStartAnimationDone()
    {
        onSkipAnimation = null;
        if (mapData != null && mapData.backgroundMusicStart != null && Services.Audio != null) Services.Audio.StopBGM();
        isAnimationDone = true;
        if (!isStarted) startGame(1);
    }

    /// <summary>Plays one object of a stage animation list to its end: an animator, a video, or an error line.</summary>
    public IEnumerator RunAnimation(GameObject? go)
    {
        if (go == null)
        {
            Debug.LogError("Co animation null hoac khong hop le");
            yield break;
        }
        var animator = go.GetComponent<Animator>();
        if (animator != null)
        {
            go.SetActive(true);
            var states = animator.runtimeAnimatorController?.states;
            float length = 0f;
            if (states is not null)
                foreach (var s in states)
                    if (s.clip is not null) { length = s.clip.length; break; }
            float speed = animator.GetCurrentState().speed;
            yield return new WaitForSeconds(speed > 0f ? length / speed : length);
            if (go != null) go.SetActive(false);
            yield break;
        }
        var dialog = go.GetComponent<Dialog>();
        if (dialog != null)
        {
            // The box hides itself when its dialogue ends, and also when it finds no text. A play that plays
            // itself has nobody to move the talk on: the talk then moves on by itself.
            if (Config.isTestMode) dialog.autoRun = true;
            dialog.Load(StageDialoguePath(currentSong), null);
            while (go != null && go.activeSelf) yield return null;
            yield break;
        }
        var video = go.GetComponent<FrameVideoPlayer>();
        if (video != null)
        {
            go.SetActive(true);
            video.targetCamera = mainCamera;
            video.Play();
            // The frames are read first; a video that cannot be read plays for no time.
            for (int i = 0; i < 300 && video != null && !video.isPrepared && video.error is null; i++) yield return null;
            float length = video != null && video.video is not null ? (float)video.video.length : 0f;
            yield return new WaitForSeconds(length);
            if (go != null) go.SetActive(false);
            yield break;
        }
        Debug.LogError("Co animation null hoac khong hop le");
    }

    /// <summary>The stage dialogue of a song: "maps/" + its id + "Dialogue".</summary>
    static string StageDialoguePath(Song? song) =>
        "maps/" + (song is not null && SafeId.IsValid(song.id) ? song.id : "") + "Dialogue";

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
            HideAll(mapData.listStartAnimation);
            HideAll(mapData.listEndAnimation);
            HideAll(mapData.listLoseAnimation);
        }
        // The overlays come back first, so a finish step that shows the result or an offer has the last word.
        UI?.EndAnimation();
        finish?.Invoke();
    }

    static void HideAll(List<GameObject?> list)
    {
        foreach (var go in list)
            if (go != null && go.activeSelf) go.SetActive(false);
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
        if (gameState != GameState.PREPARING || leaving || isLevelChangeStarted) yield break;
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
        ResetScoreData();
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
