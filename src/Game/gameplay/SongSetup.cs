/*
 * Prepares one play as a single coroutine: Run takes a song, works on the GameController it was
 * built with and leaves its results in that controller's fields, such as mapData, tTapArea, the
 * note prefabs, healthBar and distanceMoving. The stage comes first because the audio, characters,
 * tap area and health bar steps all read game.mapData; the camera fit comes before the travel
 * distance because it moves the tap area. When the song cannot be loaded, OnSongLoadFailed is
 * called and the coroutine ends, so the later steps do not run. The private helpers find stage
 * templates, put characters in place and scale the scene.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;
using static BeatDuel.Engine.EngineObject;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The song set-up routine of one play: the stage (the song's own or a chosen one) under the stage root
/// with the chosen characters and note theme, the tap area, the beat subscriptions, the health bar, the
/// camera size, the scroll speed and the audio load. It fills in the controller it sets up.
/// </summary>
public sealed class SongSetup
{
    /// <summary>
    /// Logged when the chosen prefab did not load or carries no Character component; the character
    /// already on the stage then stays.
    /// </summary>
    const string MissingCharacterError = "Character selection khong ton tai trong Resources/chars. Kiem tra lai id cua nhan vat trong CharacterSelectCell->characterModel";
    /// <summary>
    /// Logged when the chosen theme did not load or carries no NoteThemeData; the stage's or the
    /// default tap area and notes are then used.
    /// </summary>
    const string MissingThemeError = "Character selection khong ton tai trong Resources/notes. Kiem tra lai id cua nhan vat trong CharacterSelectCell->characterModel";

    readonly GameController game;

    public SongSetup(GameController game) => this.game = game;

    /// <summary>
    /// Reads one saved choice and returns "" for "nothing chosen", which covers a missing or empty
    /// value, the default word itself and a value that SafeId rejects. Run therefore only tests the
    /// length: a stored "default-map" and a missing key both give "".
    /// </summary>
    string Choice(string key, string defaultWord)
    {
        string v = game.Services.Prefs.GetString(key, defaultWord);
        if (string.IsNullOrEmpty(v) || v == defaultWord) return "";
        // The value is a resource name: a hand-edited preference file must not reach outside its folder.
        return SafeId.Check(v, key) ? v : "";
    }

    /// <summary>
    /// Ending of a stage's resource name for the difficulty being played. Normal has none, so a
    /// stage "x" is looked up as "x" on normal and as "x-hard" on hard.
    /// </summary>
    string DifficultySuffix()
    {
        var d = game.playDifficulty;
        return d == Difficulty.normal ? "" : "-" + d;
    }

    /// <summary>
    /// Must be driven as a coroutine, since it waits for stages and for asynchronously loaded
    /// prefabs. After each prefab load it checks game.leaving and game.mapData again, because the
    /// play can be left or its stage removed during the wait.
    /// </summary>
    public IEnumerator Run(Song song)
    {
        // 1. The player's choices.
        string mapChoice = Choice(GameController.MapChoiceKey, "default-map");
        string noteChoice = Choice(GameController.NoteChoiceKey, "default-note");
        string playerChoice = Choice(GameController.PlayerChoiceKey, "default-hero");
        string opponentChoice = Choice(GameController.OpponentChoiceKey, "default-op");
        string sidekickChoice = Choice(GameController.SidekickChoiceKey, "default-sk");
        // The preference is in milliseconds and the field in seconds: 150 becomes 0.15. A stored
        // NaN or infinity would spoil any timing computed from it, so it counts as no delay.
        game.noteDelaySeconds = game.Services.Prefs.GetFloat("timeNoteDelay", 0f) / 1000f;
        if (!float.IsFinite(game.noteDelaySeconds)) game.noteDelaySeconds = 0f;

        // The id becomes part of resource paths below, so it is checked before any of them is
        // built.
        if (!SafeId.Check(song.id, "song stage"))
        {
            game.OnSongLoadFailed("the song id is not a safe name");
            yield break;
        }

        // 2. The stage.
        MapData? songOwnCopy = null;
        if (game.background != null)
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
                // The difficulty's variant is tried first, then the plain stage. On normal the
                // suffix is empty, so both lookups use the same path.
                var chosen = LoadVariantTemplate(GameController.MapsFolder + mapChoice + suffix) ?? LoadTemplate(GameController.MapsFolder + mapChoice);
                if (chosen != null)
                {
                    instance = Instantiate(chosen);
                    // The chosen stage replaces only the look. The song's own stage is still
                    // needed for its music and singers, which do not depend on the difficulty
                    // variant, hence the empty suffix.
                    var own = SongStageTemplate(song, "");
                    // For a song of an asset pack, null means SongStageTemplate has already
                    // reported the failure, so there is only stopping left. A built-in song
                    // without a stage goes on without an own copy.
                    if (own == null && !song.isIncludeInBuild) yield break;
                    if (own != null)
                    {
                        var copy = Instantiate(own);
                        // The copy only lends its parts, so it stays inactive and is never put
                        // under the stage root.
                        copy.SetActive(false);
                        songOwnCopy = copy.GetComponent<MapData>();
                    }
                    // A stage choice holds for one play: the key goes once the stage is found, and
                    // the next play is back on the song's own stage. A choice that is not found
                    // keeps its key.
                    game.Services.Prefs.DeleteKey(GameController.MapChoiceKey);
                    game.Services.Prefs.Save();
                    var chosenData = instance.GetComponent<MapData>();
                    if (chosenData != null && songOwnCopy != null)
                    {
                        // The song has to sound like itself on a foreign stage, so its
                        // instrumental and voice references replace those of the chosen one. This
                        // must precede the audio step.
                        chosenData.musicInst = songOwnCopy.musicInst;
                        chosenData.musicVoice = songOwnCopy.musicVoice;
                    }
                }
                else Debug.LogWarning("Chosen stage " + mapChoice + " is not found; the song's own stage is used");
            }
            // Reached without a stage when nothing was chosen or the chosen one was not found; a
            // test stage or a found choice skips this block.
            if (instance == null)
            {
                var template = SongStageTemplate(song, suffix);
                if (template == null && !song.isIncludeInBuild) yield break;
                // A song without a stage of its own (a backend song) plays on the default one.
                if (template == null && LoadVariantTemplate(GameController.MapsFolder + StageTemplates.DefaultStageId) is { } fallback)
                {
                    template = fallback;
                    Debug.Log("Stage " + GameController.MapsFolder + song.id + " is not built in; the song plays on the default stage");
                }
                if (template != null) instance = Instantiate(template);
                else Debug.LogWarning("Stage " + GameController.MapsFolder + song.id + " is not found; the song plays on the plain stage");
            }
            if (instance != null)
            {
                instance.transform.SetParent(game.background.transform, false);
                // A clone takes over its template's active state, so it is switched on explicitly.
                instance.SetActive(true);
                var data = instance.GetComponent<MapData>();
                if (data == null) Debug.LogError("Stage " + instance.name + " has no MapData; the plain stage is used");
                else game.mapData = data;
            }
        }
        // From here on game.mapData is set, which the rest of the routine relies on. The field can
        // still be null when there is no stage root, no template, or a stage without MapData.
        if (game.mapData == null)
        {
            // A stage with nothing on it: the song still plays, nobody sings.
            var plain = new GameObject("PlainStage");
            if (game.background != null) plain.transform.SetParent(game.background.transform, false);
            game.mapData = plain.AddComponent<MapData>();
        }
        // The singers stay hidden until their final characters are known, so that no stage default
        // shows during the loads; steps 8 to 10 show each one again.
        SetShown(game.mapData.myPlayer, false);
        SetShown(game.mapData.opPlayer, false);
        SetShown(game.mapData.sidekickPlayer, false);

        // 3. Mid-song stage switching: wait for its stages.
        var modLoader = game.mapData.allModLoader;
        if (modLoader != null)
        {
            // The loader gets its host before the wait, and SetCurrentMap is called only after it
            // has reported its stages as loaded.
            modLoader.host = game;
            while (modLoader != null && !modLoader.isLoadMapDone) yield return null;
            if (modLoader != null) modLoader.SetCurrentMap();
        }

        // 4. Start animations.
        if (game.mapData.listStartAnimation.Count == 0) game.OnStartAnimationDone();
        else
        {
            // The flag is lowered before the routine starts, so whatever the routine does to it
            // comes later. A stage without start animations reports them as done at once.
            game.isAnimationDone = false;
            game.animationRoutine = game.StartCoroutine(game.StartAnimationRoutine());
        }

        // 5. Chart and audio.
        if (game.musicController == null)
        {
            game.OnSongLoadFailed("the scene has no music controller");
            yield break;
        }
        game.musicController.Init(song, game);
        // A failed chart is accepted for a song of the player's own whose data offers an analysis;
        // for other songs it ends the set-up. Missing level data ends it for both.
        bool customSong = game.Services.Level?.customSongData is ICustomSongAnalysis;
        if (game.musicController.levelData is null || (game.musicController.levelData.isFailed && !customSong))
        {
            game.OnSongLoadFailed("the chart could not be used" + (game.musicController.levelData?.loadError is { } why ? ": " + why : ""));
            yield break;
        }
        game.musicController.LoadMusic(song);
        if (game.leaving) yield break;

        // 6. Pace of the camera's turns.
        int bpm = game.musicController.bpm > 0 ? game.musicController.bpm : MusicController.FallbackBpm;
        // Beats turned into seconds: 8 beats at 120 bpm give 8 * 60 / 120 = 4 seconds. The
        // fallback tempo keeps a bpm of zero or less from dividing by zero or giving a negative
        // time.
        game.timeChangeFocus = game.Config.beatsPerFocusChange * 60f / bpm;
        Debug.Log(" time change focus num " + game.Config.beatsPerFocusChange.ToString(CultureInfo.InvariantCulture) +
                  " + bpm " + bpm.ToString(CultureInfo.InvariantCulture) + " ");

        // 7. Song data.
        game._Replay();

        // 8-10. Characters.
        bool canChange = game.mapData.isAllowChangeCharacter;
        // A saved choice counts only where the stage allows changing characters. Otherwise, if a
        // foreign stage was chosen, the song's own singer is taken from the hidden copy; without a
        // copy the stage's singer stays.
        if (playerChoice.Length > 0 && canChange)
        {
            var request = Resources.LoadAsync<GameObject>(GameController.CharsFolder + playerChoice);
            yield return request;
            if (game.leaving || game.mapData == null) yield break;
            game.mapData.myPlayer = ReplaceCharacter(request.asset as GameObject, game.mapData.myPlayer);
        }
        else if (songOwnCopy != null) game.mapData.myPlayer = ReplaceCharacter(songOwnCopy.myPlayer, game.mapData.myPlayer, fromCopy: true);
        SetShown(game.mapData.myPlayer, true);

        // Unlike the other two singers, a sidekick is optional: a stage without one gets none,
        // whatever was chosen.
        if (sidekickChoice.Length > 0 && game.mapData.sidekickPlayer != null && canChange)
        {
            var request = Resources.LoadAsync<GameObject>(GameController.CharsFolder + sidekickChoice);
            yield return request;
            if (game.leaving || game.mapData == null) yield break;
            game.mapData.sidekickPlayer = ReplaceCharacter(request.asset as GameObject, game.mapData.sidekickPlayer);
        }
        else if (songOwnCopy != null && songOwnCopy.sidekickPlayer != null && game.mapData.sidekickPlayer != null)
            game.mapData.sidekickPlayer = ReplaceCharacter(songOwnCopy.sidekickPlayer, game.mapData.sidekickPlayer, fromCopy: true);
        SetShown(game.mapData.sidekickPlayer, true);

        if (opponentChoice.Length > 0 && canChange)
        {
            // The opponent choice is also good for one play, but its key is removed before the
            // load, so it is used up even when the prefab turns out to be missing. The player and
            // sidekick choices are kept.
            game.Services.Prefs.DeleteKey(GameController.OpponentChoiceKey);
            game.Services.Prefs.Save();
            var request = Resources.LoadAsync<GameObject>(GameController.CharsFolder + opponentChoice);
            yield return request;
            if (game.leaving || game.mapData == null) yield break;
            game.mapData.opPlayer = ReplaceCharacter(request.asset as GameObject, game.mapData.opPlayer);
        }
        else if (songOwnCopy != null) game.mapData.opPlayer = ReplaceCharacter(songOwnCopy.opPlayer, game.mapData.opPlayer, fromCopy: true);
        SetShown(game.mapData.opPlayer, true);

        // 11. The song's own copy has given what it had.
        if (songOwnCopy != null) Destroy(songOwnCopy.gameObject);

        // 12. Side swap.
        var lc = game.Services.Level;
        // The swap comes after the replacements so that it acts on the final characters. When the
        // song's second character is still locked, the request is withdrawn instead.
        if (lc != null && lc.isSwapCharacter)
        {
            if (song.IsChar2Unlocked()) game.mapData.SwapCharacter();
            else lc.isSwapCharacter = false;
        }

        // 13. Note theme and tap area.
        bool themed = false;
        if (noteChoice.Length > 0)
        {
            var request = Resources.LoadAsync<GameObject>(GameController.NotesFolder + noteChoice);
            yield return request;
            if (game.leaving || game.mapData == null) yield break;
            var theme = request.asset is GameObject tg ? tg.GetComponent<NoteThemeData>() : null;
            if (theme == null) Debug.LogError(MissingThemeError);
            else
            {
                var themeCopy = Instantiate(theme.gameObject);
                // The theme copy is only a source of parts and stays hidden; a tap area that is to
                // be used has to be cloned or taken out of it.
                themeCopy.SetActive(false);
                var data = themeCopy.GetComponent<NoteThemeData>()!;
                if (data.tapArea != null)
                {
                    game.mapData.tapArea = data.tapArea;
                    Transform tap;
                    if (data.tapArea.IsTemplate)
                        tap = Instantiate(data.tapArea, new Vector3(0f, game.Config.tapLinePositionY, 0f), Quaternion.Identity, game.transform).transform;
                    else
                    {
                        // Taken out of the hidden theme copy, keeping where it is in the world.
                        tap = data.tapArea.transform;
                        // The new parent is two levels above the tap area. When that does not
                        // exist, as for a direct child of the theme's root, the controller's
                        // transform takes it, away from the inactive copy.
                        var grand = tap.parent != null ? tap.parent.parent : null;
                        tap.SetParent(grand ?? game.transform, true);
                    }
                    game.tTapArea = tap;
                    // Set only when the theme brought a tap area; a theme without one leaves the
                    // tap area to the block below.
                    themed = true;
                }
                if (data.shortNote != null) game.boxSquarePrefab = data.shortNote;
                if (data.longNote != null) game.boxSquareLongPrefab = data.longNote;
            }
        }
        if (!themed)
        {
            // Order of preference: the stage's tap area, then the scene's default. If neither
            // exists, game.tTapArea is not set here and later steps have to cope with that.
            if (game.mapData.tapArea == null) game.mapData.tapArea = game.gDefaultTapArea;
            if (game.mapData.shortNote != null) game.boxSquarePrefab = game.mapData.shortNote;
            if (game.mapData.longNote != null) game.boxSquareLongPrefab = game.mapData.longNote;
            if (game.mapData.tapArea != null)
            {
                var tap = Instantiate(game.mapData.tapArea, new Vector3(0f, game.Config.tapLinePositionY, 0f), Quaternion.Identity, game.transform);
                game.tTapArea = tap.transform;
            }
        }

        // 14. Tap area, lane keys and beats.
        if (game.tTapArea != null)
        {
            game.tTapArea.gameObject.SetActive(false);
            var keys = NoteBoxTemplates.AttachLaneKeys(game.tTapArea.gameObject);
            // Lane keys win when there are any; otherwise the animated images below the tap area
            // serve as touch effects. The argument true includes inactive objects, which matters
            // because the tap area has just been switched off.
            game.listTouchEffect = keys.Length > 0 ? keys : game.tTapArea.gameObject.GetComponentsInChildren<ImageAnimate>(true);
            game.musicController.listTick.Add(game.tTapArea.gameObject);
        }
        game.AddTick(game.mapData);
        // Only fills a gap: a bonus text that the stage brings itself is kept.
        if (game.mapData.textScoreBonusEffect == null && game.sceneTextScoreBonusEffect != null) game.mapData.textScoreBonusEffect = game.sceneTextScoreBonusEffect;

        // 15. The stage's own health bar.
        if (game.mapData.healthBarCustom != null && game.healthBar != null)
        {
            var old = game.healthBar.gameObject;
            var bar = Instantiate(game.mapData.healthBarCustom, old.transform.parent, false);
            // Scale, position and sibling index are copied from the scene's bar, so the new one
            // sits in the same place and draws in the same order among its neighbours.
            bar.transform.localScale = old.transform.localScale;
            bar.transform.localPosition = old.transform.localPosition;
            bar.transform.SetSiblingIndex(old.transform.GetSiblingIndex());
            old.SetActive(false);
            var custom = bar.GetComponent<HealthBar>();
            // Without a HealthBar component, game.healthBar remains the scene's bar. That one is
            // hidden but is still bound and reset in the next step, so health goes on being
            // counted.
            if (custom != null) game.healthBar = custom;
            else Debug.LogError("The stage's health bar has no HealthBar; the scene's bar is kept hidden");
            // The heads-up display shows the stage's bar in place of the scene's.
            if (game.UI is GameUI overlay)
            {
                // The start list refers to the bar by object, so the hidden one is exchanged at
                // its own index; a bar that is not in the list changes nothing.
                int at = overlay.listStartGame.IndexOf(old);
                if (at >= 0) overlay.listStartGame[at] = bar;
            }
        }

        // 16. Health.
        if (game.healthBar != null)
        {
            // Done after the exchange above, so that the binding, the death handler and the reset
            // go to the bar that is in force.
            game.BindHealthBar(game.healthBar, keepBarNumbers: false);
            game.healthBar.onDie += game.PreGameOver;
            game.healthBar.Reset(game.mapData, game.Services.Level);
        }

        // 17. The stage's timed chart events bring their own reactions to the event bus.
        var bus = game.Services.NoteEvents;
        var timed = game.Services.TimedEvents;
        if (bus != null && timed != null) bus.AppendNoteEventListener(timed.listNoteEvents);

        // 18. Camera.
        if (game.mainCamera != null)
        {
            // The old size must be read before it is overwritten, since FitToCamera scales by the
            // ratio of the two.
            float old = game.mainCamera.orthographicSize;
            float size = GameController.CameraSizeFor(Screen.width, Screen.height, game.Config.maxCameraAspect);
            game.mainCamera.orthographicSize = size;
            FitToCamera(old, size);
            // Records the window size that this camera fit was made for.
            game.fittedWidth = Screen.width;
            game.fittedHeight = Screen.height;
        }

        // 19. Travel distance and speed.
        ComputeDistanceMoving();
        // By now the travel distance, the tempo and the note prefabs are settled; setting the
        // speed or filling the pools earlier would use values that the steps above still change.
        game.resetSpeed();
        game.WarmPools();

        // 20. The loading overlay of the scene change goes.
        game.Services.Loading.EndLoading();
        if (lc != null)
        {
            // The preloaded stage has served its purpose. Clearing it together with its id keeps
            // it from being matched to a later song and drops this reference to it.
            lc.mapPreload = null;
            lc.mapPreloadId = "";
        }
    }

    GameObject? LoadTemplate(string path) => Resources.Load<GameObject>(path);

    // A stage's difficulty variant is optional: its absence is the usual case, not worth a warning.
    GameObject? LoadVariantTemplate(string path) =>
        game.Services.World is { } w && !w.Resources.Exists(path) ? null : LoadTemplate(path);

    /// <summary>The song's own stage template (preload, resources, or the loaded asset pack); null when it has none.</summary>
    GameObject? SongStageTemplate(Song song, string suffix)
    {
        var lc = game.Services.Level;
        if (song.isIncludeInBuild)
        {
            // The preload's id only has to end with the song id, so an id with a folder in front,
            // such as "x/stage7", matches the song "stage7". A matching preload is returned as it
            // is, without looking at the suffix.
            if (lc != null && lc.mapPreload != null && lc.mapPreloadId is { } pid && song.id is { } sid && pid.EndsWith(sid, StringComparison.Ordinal))
                return lc.mapPreload;
            // A song without a stage of its own is usual (a backend song): the caller says what it plays on.
            return (suffix.Length > 0 ? LoadVariantTemplate(GameController.MapsFolder + song.id + suffix) : null) ?? LoadVariantTemplate(GameController.MapsFolder + song.id);
        }
        // A song of an asset pack: only the loaded week's pack has it.
        if (AssetDeliveryDownload.LoadedPackWeekId != song.weekId || string.IsNullOrEmpty(song.weekId))
        {
            // Reached when another week's pack is loaded, or when the song has no week id at all.
            // The failure is reported to the controller here, so a caller that gets null for a
            // pack song must only stop, not report again.
            Debug.LogError("Map is not found from downloaded asset " + song.weekId);
            game.OnSongLoadFailed("the song's asset pack is not loaded");
            return null;
        }
        var t = AssetDeliveryDownload.StageTemplateOf(song, suffix);
        if (t == null)
        {
            Debug.LogError("Map is not found from downloaded asset " + song.weekId);
            game.OnSongLoadFailed("the song's stage is not in its asset pack");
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
            // A chosen character that is missing is worth an error; a song copy that has none is
            // not.
            if (!fromCopy) Debug.LogError(MissingCharacterError);
            return old;
        }
        var incoming = source.GetComponent<Character>();
        if (incoming == null)
        {
            Debug.LogError(MissingCharacterError);
            return old;
        }
        if (old == null || game.mapData == null)
        {
            // A stage without this singer's place: it plays on without one.
            Debug.LogWarning("The stage has no place for character " + source.name + "; it is left out");
            return old;
        }
        // A character of the song's own copy is used itself, not cloned, so that copy may be
        // destroyed only after all three singers have been dealt with. A loaded prefab is a
        // template and has to be cloned.
        var go = fromCopy ? source : Instantiate(source);
        var character = go.GetComponent<Character>()!;
        if (!go.activeSelf) go.SetActive(true);
        // The exchange needs the old character, so it is destroyed only afterwards. The caller
        // must store the returned character in the stage's slot, which would otherwise still refer
        // to the destroyed one.
        game.mapData.SwapCharacter(character, old, true);
        Destroy(old.gameObject);
        return character;
    }

    /// <summary>
    /// For singers from the song's own copy: without a source the old character stays and nothing
    /// is logged.
    /// </summary>
    Character? ReplaceCharacter(Character? source, Character? old, bool fromCopy) =>
        source == null ? old : ReplaceCharacter(source.gameObject, old, fromCopy);

    static void SetShown(Character? c, bool shown)
    {
        if (c != null) c.gameObject.SetActive(shown);
    }

    /// <summary>Scales the judgement lines, the tap area and the stage from the scene's camera size to the new one.</summary>
    void FitToCamera(float oldSize, float newSize)
    {
        // The scene's original camera size is noted at the first fit only, and later fits measure
        // the tap area against it.
        if (game.sceneCameraSize <= 0f) game.sceneCameraSize = oldSize;
        // Ratio to the previous size, used for things that already carry the earlier fits: going
        // from 5 to 6 gives 1.2. An old size of zero or less leaves them unscaled.
        float f = oldSize > 0f ? newSize / oldSize : 1f;
        if (game.bottom1Transform != null) game.bottom1Transform.localPosition *= f;
        if (game.topTransform != null) game.topTransform.localPosition *= f;
        if (game.tTapArea != null)
        {
            float fromScene = game.sceneCameraSize > 0f ? newSize / game.sceneCameraSize : 1f;
            // Computed afresh from the configured height instead of multiplied onto the current
            // position, because the tap area is new and carries no earlier scaling. With a scene
            // size of 5, a new size of 6 and a line at -3, it lands at -3.6 even if the old size
            // was already 6.
            game.tTapArea.localPosition = new Vector3(0f, game.Config.tapLinePositionY, 0f) * fromScene;
        }
        if (game.background != null) game.background.transform.localScale *= f;
    }

    /// <summary>Height from the spawn row down to the tap area.</summary>
    void ComputeDistanceMoving()
    {
        // The first default box position stands for the whole spawn row. With it at 4 and the tap
        // area at -3 the distance is 7; without a row the top counts as 0, and without a tap area
        // the configured line height is used.
        var first = game.defaulBoxPos.Length > 0 ? game.defaulBoxPos[0] : null;
        float top = first != null ? first.position.Y : 0f;
        float tap = game.tTapArea != null ? game.tTapArea.position.Y : game.Config.tapLinePositionY;
        game.distanceMoving = top - tap;
        Debug.Log("distanceMoving :: " + game.distanceMoving.ToString(CultureInfo.InvariantCulture));
    }
}
