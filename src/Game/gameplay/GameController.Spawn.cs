using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Note spawning and speed: every playing frame at most one due chart row (or the onsets of a custom
/// song) becomes pooled boxes placed so that each reaches the tap line at its start time plus the two
/// configured delays and the player's note delay; the container then scrolls them down at
/// <see cref="boxSpeed"/>. Allocation-free once every kind of box has been made once.
/// </summary>
public partial class GameController
{
    public const int LaneCount = 4;

    /// <summary>Engine time scale chosen by <see cref="changeGameSpeed"/>.</summary>
    public float gameSpeed = 1f;
    /// <summary>Boxes spawned this song; the id of the last one.</summary>
    public int spawnedBoxCount;
    public BoxBase? lastSpawnedBox;
    /// <summary>The first box of the current row: later boxes of the row share its height.</summary>
    public Transform? batchAnchorBox;
    /// <summary>Start plus length of the latest player note spawned.</summary>
    public float lastPlayerNoteEnd = -10f;
    public float lastOnsetLimit;
    public float minOnsetStrength;
    public float maxOnsetStrength;

    List<SongOnset>? onsetScratch;
    List<SongBeat>? beatScratch;
    // Tags as the chart writes them ("\"hero\"") to the tag without quote marks, made once per tag.
    readonly Dictionary<string, string> cleanTags = new(StringComparer.Ordinal);
    bool missingTemplateLogged;

    // ---- generators ------------------------------------------------------------------------

    /// <summary>Spawns the next due chart row, if any (one per frame at most).</summary>
    public void GenerateChartNotes()
    {
        var mc = musicController;
        var chart = mc != null ? mc.levelData : null;
        if (mc == null || chart is null) return;
        if (spawnedBoxCount >= chart.numNote || !mc.CanGenerateNextNote()) return;
        var row = mc.getNextNotes(false, timeSpawnLimit);
        if (row is null) return;
        int i = 0;
        for (int k = 0; k < row.Count; k++)
        {
            var g = row[k];
            float length = g.length == 0f ? chart.minLength : g.length;
            if (!IsUsable(g, length))
            {
                // Read once (a row is handed out once), logged once; the rest of the row goes on.
                Debug.LogWarning("Chart " + songID + ": a note group with start " + g.startTime.ToString(CultureInfo.InvariantCulture) +
                                 ", length " + g.length.ToString(CultureInfo.InvariantCulture) + " and speed " +
                                 g.speed.ToString(CultureInfo.InvariantCulture) + " is not usable; skipped");
                continue;
            }
            float size = MathF.Max(length * boxSpeed, StaticGameConfig.defaultBoxSize);
            bool playerSection = g.playerSection;
            string tag = CleanTag(g.noteTag);
            int noteId = g.noteId;
            var mapping = mapData != null ? mapData.noteMappingData : null;
            if (mapping != null)
            {
                var item = mapping.FindMappingItem(noteId, tag, playerSection);
                if (item is not null)
                {
                    noteId = item.mappingId;
                    tag = item.mappingTag ?? "";
                }
            }
            // The stage's reactions see the note id as the chart (or its mapping) gives it, a negative one included.
            var bus = Services.NoteEvents;
            if (bus != null && bus.HandleEvent(NoteEventType.GENERATE_NOTE, noteId, tag, playerSection)) continue;
            if (noteId > 3 && playerSection) Debug.LogError("Anim index error " + noteId.ToString(CultureInfo.InvariantCulture));
            if (noteId < 0)
            {
                Debug.LogWarning("Anim index error " + noteId.ToString(CultureInfo.InvariantCulture));
                noteId = 0;
            }
            float start = g.startTime;
            if (g.notes.Count > 0) g.notes[0].startTime = start;
            var lc = Services.Level;
            bool swapped = lc != null && lc.isSwapCharacter;
            bool isPlayer = (playerSection != swapped) ^ isDataSwap;
            bool shown = IsNoteShown(isPlayer, start, length);
            SpawnBox(start, g.num, length, g.speed, size, isPlayer, noteId, i, shown, tag);
            i++;
        }
    }

    static bool IsUsable(NoteGroup g, float length) =>
        !g.hasBadNumber && float.IsFinite(g.startTime) && g.startTime >= 0f && float.IsFinite(length) && length >= 0f && float.IsFinite(g.speed);

    /// <summary>Whether a note is drawn: every player note; an opponent note only well after the latest player note ends.</summary>
    bool IsNoteShown(bool isPlayer, float start, float playerNoteLength)
    {
        if (isPlayer)
        {
            lastPlayerNoteEnd = start + playerNoteLength;
            return true;
        }
        return start - lastPlayerNoteEnd > StaticGameConfig.minTimeShowOpponentNote
               && PlayerPrefs.GetInt("isDisplayOpNote", 1) > 0
               && (!IsTutorial(currentSong) || StaticGameConfig.isOpponentNoteInTutorial == 1);
    }

    string CleanTag(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        if (raw.IndexOf('"') < 0) return raw;
        if (!cleanTags.TryGetValue(raw, out var clean))
        {
            clean = raw.Replace("\"", "");
            cleanTags[raw] = clean;
        }
        return clean;
    }

    /// <summary>Custom song: the onsets up to the spawn limit become short notes; sides change every few beats.</summary>
    public void GenerateCustomSongNotes()
    {
        var mc = musicController;
        if (mc == null || !mc.CanGenerateNextNote()) return;
        if (Services.Level?.customSongData is not ICustomSongAnalysis analysis) return;
        var onsets = onsetScratch ??= new List<SongOnset>(16);
        var beats = beatScratch ??= new List<SongBeat>(256);
        onsets.Clear();
        beats.Clear();
        analysis.GetOnsets(lastOnsetLimit, timeSpawnLimit, onsets);
        analysis.GetBeats(0f, timeSpawnLimit, beats);
        lastOnsetLimit = timeSpawnLimit;
        int perTurn = Math.Max(1, StaticGameConfig.beatsPerTurnSwitch);
        int parity = beats.Count / perTurn % 2;
        var lc = Services.Level;
        bool swapped = lc != null && lc.isSwapCharacter;
        for (int i = 0; i < onsets.Count; i++)
        {
            var onset = onsets[i];
            float s = onset.strength;
            if (s < minOnsetStrength) minOnsetStrength = s;
            float hi = MathF.Max(maxOnsetStrength, s);
            float range = hi - minOnsetStrength;
            float divisor = range < 4f ? 1f : range;
            if (maxOnsetStrength < s || range < 4f) maxOnsetStrength = range < 4f ? minOnsetStrength + 1f : hi;
            int v = (int)MathF.Abs(s * 100f / divisor);
            int noteId = parity == 0 ? v % 4 : v % 8;
            bool isPlayer = (parity == 0) ^ swapped ^ isDataSwap;
            bool shown;
            if (isPlayer)
            {
                lastPlayerNoteEnd = onset.time;
                shown = true;
            }
            else shown = IsNoteShown(false, onset.time, 0f);
            SpawnBox(onset.time, 1, onset.length, 0f, StaticGameConfig.defaultBoxSize, isPlayer, noteId, i, shown, "");
        }
    }

    // ---- one box ---------------------------------------------------------------------------

    /// <summary>Places one box of a row: its height from the clocks, its lane from the note id, its links to the box before.</summary>
    public void SpawnBox(float startTime, int num, float length, float speed, float size, bool isPlayer, int noteId, int indexInBatch, bool shown, string tag)
    {
        var go = GetBoxObject(num, size, noteId, tag, isPlayer);
        var box = go != null ? go.GetComponent<BoxBase>() : null;
        if (box == null)
        {
            if (!missingTemplateLogged)
            {
                Debug.LogError("Game: there is no note template to spawn notes from");
                missingTemplateLogged = true;
            }
            return;
        }
        var mapping = mapData != null ? mapData.noteMappingData : null;
        if (mapping != null)
        {
            var prefab = mapping.FindNotePrefab(noteId, tag, isPlayer);
            if (prefab is not null && prefab.isShortNoteOnly) size = 0.5f;
        }
        var first = defaulBoxPos.Length > 0 ? defaulBoxPos[0] : null;
        float spawnRow = first != null ? first.localPosition.Y : 0f;
        float y = boxSpeed * (timePlayed - timeSpawnLimit + StaticGameConfig.musicTimeOffset + StaticGameConfig.defaultTimeOffset +
                              noteDelaySeconds + startTime) + spawnRow;
        int lane = GetLanePosition(noteId, out var lanePos);
        float z;
        if (spawnedBoxCount == 0) z = lanePos.Z;
        else
        {
            z = mapData != null && mapData.videoPlayer != null ? -2f : 0f;
            if (indexInBatch > 0 && batchAnchorBox != null) y = batchAnchorBox.localPosition.Y;
        }
        spawnedBoxCount++;
        box.initBox(spawnedBoxCount, num, speed, length, new Vector3(lanePos.X, y, z), lane, noteId, !isPlayer, shown, tag);
        box.setScaleBox(size, num);
        var chart = musicController != null ? musicController.levelData : null;
        box.isLastBox = chart is not null && spawnedBoxCount == chart.numNote;
        if (indexInBatch == 0) batchAnchorBox = box.transform;
        if (lastSpawnedBox != null)
        {
            box.previousBox = lastSpawnedBox;
            lastSpawnedBox.nextBox = box;
        }
        else box.previousBox = null;
        box.nextBox = null;
        lastSpawnedBox = box;
    }

    /// <summary>A box object for the note: from its tag's pool when tagged, else the short or long pool; made from the template when none is free.</summary>
    public GameObject? GetBoxObject(int num, float size, int noteId, string tag, bool isPlayer)
    {
        if (!string.IsNullOrEmpty(tag)) return GetSpecialBoxObject(num, size, noteId, tag, isPlayer);
        bool isLong = BoxBase.IsLongNote(num, size);
        var pool = isLong ? boxSquareLongPool : boxSquarePool;
        var go = pool.takeFree();
        if (go != null) return go;
        var template = isLong ? boxSquareLongPrefab : boxSquarePrefab;
        return MakeBox(template, pool);
    }

    public GameObject? GetSpecialBoxObject(int num, float size, int noteId, string tag, bool isPlayer)
    {
        var pool = GetTagPool(tag);
        var go = pool.takeFree();
        if (go != null) return go;
        var mapping = mapData != null ? mapData.noteMappingData : null;
        var template = mapping?.GetNoteTemplate(noteId, tag, isPlayer, size >= DEFAULT_BOX_SIZE_OF_NOTE_SINGLE);
        if (template == null) return GetBoxObject(num, size, noteId, "", isPlayer);
        return MakeBox(template, pool);
    }

    GameObject? MakeBox(GameObject? template, ReusePool pool)
    {
        if (template == null || boxsContainer == null) return null;
        // A theme's note template may carry only its look: it gets its note box once.
        NoteBoxTemplates.Prepare(template);
        var go = Instantiate(template, boxsContainer.transform, false);
        if (!go.activeSelf) go.SetActive(true);
        pool.addInUse(go);
        var box = go.GetComponent<BoxBase>();
        if (box != null) box.setInfo(this, pool);
        return go;
    }

    /// <summary>The pool of a note tag, made empty on first use.</summary>
    public ReusePool GetTagPool(string tag)
    {
        if (!specialBoxPoolHash.TryGetValue(tag, out var pool))
        {
            pool = new ReusePool();
            specialBoxPoolHash[tag] = pool;
        }
        return pool;
    }

    /// <summary>Lane of a note id (its remainder by 4; a negative id lands in lane 0) and that lane anchor's local position.</summary>
    public int GetLanePosition(int noteId, out Vector3 localPosition)
    {
        int lane = Math.Clamp(noteId % LaneCount, 0, LaneCount - 1);
        var anchor = lane < defaulBoxPos.Length ? defaulBoxPos[lane] : null;
        localPosition = anchor != null ? anchor.localPosition : Vector3.Zero;
        return lane;
    }

    // ---- speed -----------------------------------------------------------------------------

    /// <summary>The song's speed: (base + the chart's offset) × the song's multiple at the difficulty × the boost rate.</summary>
    public void resetSpeed()
    {
        var lc = Services.Level;
        float multiple = currentSong?.GetSpeedMultiple(playDifficulty) ?? 1f;
        float boost = lc != null ? lc.GetBoostSpeedRate() : 1f;
        ChangeSpeed(GetTrueSpeed() * multiple * boost);
    }

    public void ChangeSpeed(float speed)
    {
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            Debug.LogWarning("speed change :: " + speed.ToString(CultureInfo.InvariantCulture) + " is not a speed; using " +
                             StaticGameConfig.defaultBoxSpeed.ToString(CultureInfo.InvariantCulture));
            speed = StaticGameConfig.defaultBoxSpeed > 0f ? StaticGameConfig.defaultBoxSpeed : 8f;
        }
        boxSpeed = speed;
        timeMoving = distanceMoving / speed;
        float multiple = currentSong?.GetSpeedMultiple(playDifficulty) ?? 1f;
        Debug.Log("speed change :: " + speed.ToString(CultureInfo.InvariantCulture) + " - timeMoving :: " + timeMoving.ToString(CultureInfo.InvariantCulture) +
                  " - distanceMoving :: " + distanceMoving.ToString(CultureInfo.InvariantCulture) + "--- speed multiple : " +
                  multiple.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Base speed plus the chart's offset.</summary>
    public float GetTrueSpeed()
    {
        var chart = musicController != null ? musicController.levelData : null;
        return StaticGameConfig.defaultBoxSpeed + (chart?.speedOffset ?? 0f);
    }

    public float GetSpeedRate() => StaticGameConfig.defaultBoxSpeed > 0f ? boxSpeed / StaticGameConfig.defaultBoxSpeed : 1f;

    /// <summary>Sets the engine's time scale and the music's pitch to <paramref name="speed"/>; false (nothing changed) for 0 or less or the same speed.</summary>
    public bool changeGameSpeed(float speed)
    {
        if (!(speed > 0f) || speed == gameSpeed) return false;
        Time.timeScale = speed;
        var player = musicController != null ? musicController.musicPlayer : null;
        if (player != null) player.ChangePlaybackSpeed(speed);
        gameSpeed = speed;
        return true;
    }
}
