using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>What the spawner reads of the play it fills: lanes, templates, speed, clocks and the song.</summary>
public interface INoteSpawnHost
{
    /// <summary>The controller a box answers to while it is in play.</summary>
    GameController? BoxOwner { get; }
    MusicController? musicController { get; }
    MapData? mapData { get; }
    Song? currentSong { get; }
    string songID { get; }
    bool isDataSwap { get; }
    float boxSpeed { get; }
    float timeMoving { get; }
    float timePlayed { get; }
    float timeSpawnLimit { get; }
    float distanceMoving { get; }
    /// <summary>The player's note delay in seconds.</summary>
    float NoteDelaySeconds { get; }
    GameObject? boxsContainer { get; }
    GameObject? boxSquarePrefab { get; }
    GameObject? boxSquareLongPrefab { get; }
    Transform?[] defaulBoxPos { get; }
    Transform? tTapArea { get; }
    Transform? bottom1Transform { get; }
}

/// <summary>
/// The note pools of a play and everything that fills them: every playing frame at most one due chart
/// row (or the onsets of a custom song) becomes pooled boxes placed so that each reaches the tap line at
/// its start time plus the two configured delays and the player's note delay. At set-up every pool is
/// made as full as the chart ever has boxes of its kind on screen at once, so a box made mid-song (a copy
/// of its template, and a stall in the frame that needs it) does not happen; a box passed by goes back
/// to the pool it came from. It reads the play's lanes, speed and clocks through <see cref="INoteSpawnHost"/>
/// and the level state from the services handed in.
/// </summary>
public sealed class NoteSpawner
{
    /// <summary>Boxes beyond the counted peak, for the frames in which one goes and the next comes.</summary>
    public const int PoolSpare = 2;
    /// <summary>
    /// The most objects of one pool made ahead at set-up: a chart with thousands of notes at once would
    /// otherwise make them all inside one frame. Past it a box is made when it is needed.
    /// </summary>
    public const int MaxWarmed = 256;

    readonly INoteSpawnHost host;
    readonly Func<GameServices> services;

    public NoteSpawner(INoteSpawnHost host, Func<GameServices> services)
    {
        this.host = host;
        this.services = services;
    }

    PlayConfig Config => services().Config;

    public readonly ReusePool boxSquarePool = new();
    public readonly ReusePool boxSquareLongPool = new();
    /// <summary>Score-number labels; nothing fills it, a box hands its optional label back to it.</summary>
    public readonly ReusePool boxNumPool = new();
    public readonly Dictionary<string, ReusePool> specialBoxPoolHash = new(StringComparer.Ordinal);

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
    bool unusableLogged;

    // ---- generators ------------------------------------------------------------------------

    /// <summary>Spawns the next due chart row, if any (one per frame at most).</summary>
    public void GenerateChartNotes()
    {
        var mc = host.musicController;
        var chart = mc != null ? mc.levelData : null;
        if (mc == null || chart is null) return;
        if (spawnedBoxCount >= chart.numNote || !mc.CanGenerateNextNote()) return;
        var row = mc.getNextNotes(false, host.timeSpawnLimit);
        if (row is null) return;
        var mapData = host.mapData;
        int i = 0;
        // Loading keeps rows this short; a row changed since is still spawned in bounded work.
        int count = Math.Min(row.Count, ChartLimits.MaxGroupsPerRow);
        for (int k = 0; k < count; k++)
        {
            var g = row[k];
            float length = g.length == 0f ? chart.minLength : g.length;
            if (!IsUsable(g, length))
            {
                // Loading drops such groups: one changed since is skipped, and told once per song.
                if (unusableLogged) continue;
                unusableLogged = true;
                Debug.LogWarning("Chart " + host.songID + ": a note group with start " + g.startTime.ToString(CultureInfo.InvariantCulture) +
                                 ", length " + g.length.ToString(CultureInfo.InvariantCulture) + " and speed " +
                                 g.speed.ToString(CultureInfo.InvariantCulture) + " is not usable; skipped");
                continue;
            }
            float size = MathF.Max(length * host.boxSpeed, Config.defaultBoxSize);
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
            var bus = services().NoteEvents;
            if (bus != null && bus.HandleEvent(NoteEventType.GENERATE_NOTE, noteId, tag, playerSection)) continue;
            if (noteId > 3 && playerSection) Debug.LogError("Anim index error " + noteId.ToString(CultureInfo.InvariantCulture));
            if (noteId < 0)
            {
                Debug.LogWarning("Anim index error " + noteId.ToString(CultureInfo.InvariantCulture));
                noteId = 0;
            }
            float start = g.startTime;
            if (g.notes.Count > 0) g.notes[0].startTime = start;
            var lc = services().Level;
            bool swapped = lc != null && lc.isSwapCharacter;
            bool isPlayer = (playerSection != swapped) ^ host.isDataSwap;
            bool shown = IsNoteShown(isPlayer, start, length);
            SpawnBox(start, g.num, length, g.speed, size, isPlayer, noteId, i, shown, tag);
            i++;
        }
    }

    /// <summary>Whether a chart note can be placed: no unreadable number, a start at or after 0, a finite length of 0 or more and a finite speed.</summary>
    public static bool IsUsable(NoteGroup g, float length) =>
        !g.hasBadNumber && float.IsFinite(g.startTime) && g.startTime >= 0f && float.IsFinite(length) && length >= 0f && float.IsFinite(g.speed);

    /// <summary>Whether a note is drawn: every player note; an opponent note only well after the latest player note ends.</summary>
    bool IsNoteShown(bool isPlayer, float start, float playerNoteLength)
    {
        if (isPlayer)
        {
            lastPlayerNoteEnd = start + playerNoteLength;
            return true;
        }
        return start - lastPlayerNoteEnd > Config.minTimeShowOpponentNote
               && services().ShowOpponentNotes
               && (!GameController.IsTutorial(host.currentSong) || Config.isOpponentNoteInTutorial == 1);
    }

    /// <summary>A chart's note tag without its quote marks (made once per tag); none for an empty one.</summary>
    public string CleanTag(string? raw)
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
        var mc = host.musicController;
        if (mc == null || !mc.CanGenerateNextNote()) return;
        var lc = services().Level;
        if (lc?.customSongData is not ICustomSongAnalysis analysis) return;
        float limit = host.timeSpawnLimit;
        var onsets = onsetScratch ??= new List<SongOnset>(16);
        var beats = beatScratch ??= new List<SongBeat>(256);
        onsets.Clear();
        beats.Clear();
        analysis.GetOnsets(lastOnsetLimit, limit, onsets);
        analysis.GetBeats(0f, limit, beats);
        lastOnsetLimit = limit;
        // A frame that comes late spawns a bounded number; the next frame goes on from the first left.
        if (onsets.Count > ChartLimits.MaxGroupsPerRow)
        {
            lastOnsetLimit = onsets[ChartLimits.MaxGroupsPerRow].time;
            onsets.RemoveRange(ChartLimits.MaxGroupsPerRow, onsets.Count - ChartLimits.MaxGroupsPerRow);
        }
        int perTurn = Math.Max(1, Config.beatsPerTurnSwitch);
        int parity = beats.Count / perTurn % 2;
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
            bool isPlayer = (parity == 0) ^ swapped ^ host.isDataSwap;
            bool shown;
            if (isPlayer)
            {
                lastPlayerNoteEnd = onset.time;
                shown = true;
            }
            else shown = IsNoteShown(false, onset.time, 0f);
            SpawnBox(onset.time, 1, onset.length, 0f, Config.defaultBoxSize, isPlayer, noteId, i, shown, "");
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
        var mapData = host.mapData;
        var mapping = mapData != null ? mapData.noteMappingData : null;
        if (mapping != null)
        {
            var prefab = mapping.FindNotePrefab(noteId, tag, isPlayer);
            if (prefab is not null && prefab.isShortNoteOnly) size = 0.5f;
        }
        var anchors = host.defaulBoxPos;
        var first = anchors.Length > 0 ? anchors[0] : null;
        float spawnRow = first != null ? first.localPosition.Y : 0f;
        float y = host.boxSpeed * (host.timePlayed - host.timeSpawnLimit + Config.musicTimeOffset + Config.defaultTimeOffset +
                                   host.NoteDelaySeconds + startTime) + spawnRow;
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
        var chart = host.musicController != null ? host.musicController.levelData : null;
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
        var template = isLong ? host.boxSquareLongPrefab : host.boxSquarePrefab;
        var go = pool.takeFree();
        if (go == null) return MakeBox(template, pool);
        // The template may have changed since the box was made (another note theme): the box shows the current one's sprites.
        var box = go.GetComponent<BoxBase>();
        if (box != null) box.theme = ThemeOf(template);
        return go;
    }

    /// <summary>The note theme a template's boxes show (the template gets its note box once).</summary>
    static NoteThemeLook? ThemeOf(GameObject? template) => NoteBoxTemplates.Prepare(template)?.theme;

    public GameObject? GetSpecialBoxObject(int num, float size, int noteId, string tag, bool isPlayer)
    {
        var pool = GetTagPool(tag);
        var go = pool.takeFree();
        if (go != null) return go;
        var mapData = host.mapData;
        var mapping = mapData != null ? mapData.noteMappingData : null;
        var template = mapping?.GetNoteTemplate(noteId, tag, isPlayer, size >= GameController.DEFAULT_BOX_SIZE_OF_NOTE_SINGLE);
        if (template == null) return GetBoxObject(num, size, noteId, "", isPlayer);
        return MakeBox(template, pool);
    }

    GameObject? MakeBox(GameObject? template, ReusePool pool)
    {
        var container = host.boxsContainer;
        if (template == null || container == null) return null;
        // A theme's note template may carry only its look: it gets its note box once.
        var theme = ThemeOf(template);
        var go = EngineObject.Instantiate(template, container.transform, false);
        if (!go.activeSelf) go.SetActive(true);
        pool.addInUse(go);
        var box = go.GetComponent<BoxBase>();
        if (box != null)
        {
            box.setInfo(host.BoxOwner!, pool);
            // The template's own theme, not the copy's: every box of the template shares it.
            box.theme = theme;
        }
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
        int lane = LaneOf(noteId);
        var anchors = host.defaulBoxPos;
        var anchor = lane < anchors.Length ? anchors[lane] : null;
        localPosition = anchor != null ? anchor.localPosition : Vector3.Zero;
        return lane;
    }

    /// <summary>The lane of a note id: its remainder by the lane count, a negative id in lane 0.</summary>
    public static int LaneOf(int noteId) => Math.Clamp(noteId % GameController.LaneCount, 0, GameController.LaneCount - 1);

    // ---- recycling ---------------------------------------------------------------------------

    /// <summary>Every box and label of the song destroyed, and the spawn count and links back to the start (a new play of the song).</summary>
    public void ResetForSong()
    {
        boxSquarePool.destroyAll();
        boxSquareLongPool.destroyAll();
        boxNumPool.destroyAll();
        foreach (var pool in specialBoxPoolHash.Values) pool.destroyAll();
        spawnedBoxCount = 0;
        lastSpawnedBox = null;
        batchAnchorBox = null;
        unusableLogged = false;
    }

    /// <summary>The score labels on screen go back to their pool (a lost play).</summary>
    public void ReturnLabels()
    {
        foreach (var label in boxNumPool.usedObjects.ToArray())
            if (label != null) boxNumPool.giveBack(label, false);
    }

    // ---- warm-up -----------------------------------------------------------------------------

    // Reused between set-ups: one entry per box of the chart.
    readonly List<(float Start, float End, int Key)> warmSpans = new();
    readonly List<(string Tag, bool IsLong, int NoteId, bool IsPlayer)> warmKeys = new();
    readonly List<(float T, int D)> warmTimes = new();
    readonly List<GameObject> warmMade = new();

    /// <summary>
    /// Fills the box pools to the chart's peak of boxes on screen per pool; false (nothing done) without a
    /// chart, a note container or a speed. Boxes live from one travel time before their start until their
    /// tail passes the miss line.
    /// </summary>
    public bool WarmPools()
    {
        var mc = host.musicController;
        var chart = mc != null ? mc.levelData : null;
        float boxSpeed = host.boxSpeed;
        if (chart is null || host.boxsContainer == null || !(boxSpeed > 0f)) return false;
        var tapArea = host.tTapArea;
        var missLine = host.bottom1Transform;
        float tap = tapArea != null ? tapArea.position.Y : Config.tapLinePositionY;
        float miss = missLine != null ? missLine.localPosition.Y : tap - host.distanceMoving;
        float tail = MathF.Max(0f, tap - miss) / boxSpeed;
        warmSpans.Clear();
        warmKeys.Clear();
        var mapData = host.mapData;
        var mapping = mapData != null ? mapData.noteMappingData : null;
        var lc = services().Level;
        bool swapped = lc != null && lc.isSwapCharacter;
        foreach (var seg in chart.segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                {
                    float length = g.length == 0f ? chart.minLength : g.length;
                    if (!IsUsable(g, length)) continue;
                    float size = MathF.Max(length * boxSpeed, Config.defaultBoxSize);
                    string tag = CleanTag(g.noteTag);
                    int noteId = g.noteId;
                    if (mapping != null && mapping.FindMappingItem(noteId, tag, g.playerSection) is { } item)
                    {
                        noteId = item.mappingId;
                        tag = item.mappingTag ?? "";
                    }
                    bool isLong = BoxBase.IsLongNote(g.num, size);
                    bool isPlayer = (g.playerSection != swapped) ^ host.isDataSwap;
                    int key = warmKeys.FindIndex(k => k.Tag == tag && (tag.Length > 0 || k.IsLong == isLong));
                    if (key < 0)
                    {
                        key = warmKeys.Count;
                        warmKeys.Add((tag, isLong, Math.Max(0, noteId), isPlayer));
                    }
                    warmSpans.Add((g.startTime - host.timeMoving, g.startTime + size / boxSpeed + tail, key));
                }
        for (int k = 0; k < warmKeys.Count; k++)
        {
            var (tag, isLong, noteId, isPlayer) = warmKeys[k];
            int peak = Math.Min(Peak(warmSpans, k, warmTimes) + PoolSpare, MaxWarmed);
            float size = isLong ? BoxBase.LONG_NOTE_SIZE : Config.defaultBoxSize;
            var pool = tag.Length > 0 ? GetTagPool(tag) : isLong ? boxSquareLongPool : boxSquarePool;
            // All taken first, then all given back: a box given back at once would be taken again.
            warmMade.Clear();
            for (int i = pool.freeObjects.Count + pool.usedObjects.Count; i < peak; i++)
            {
                var go = GetBoxObject(1, size, noteId, tag, isPlayer);
                if (go == null) break;
                warmMade.Add(go);
            }
            foreach (var go in warmMade)
            {
                // A tag without a template of its own borrows the plain boxes: back to where it came from.
                var box = go.GetComponent<BoxBase>();
                (box != null && box.ownerPool != null ? box.ownerPool : pool).giveBack(go, false);
            }
            warmMade.Clear();
        }
        return true;
    }

    /// <summary>
    /// The most spans of one key open at the same moment (<paramref name="scratch"/> is reused). At a tie
    /// the end goes first: a box freed and one taken in the same moment is one box.
    /// </summary>
    public static int Peak(List<(float Start, float End, int Key)> spans, int key, List<(float T, int D)> scratch)
    {
        scratch.Clear();
        foreach (var s in spans)
            if (s.Key == key)
            {
                scratch.Add((s.Start, 1));
                scratch.Add((s.End, -1));
            }
        scratch.Sort(static (a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.D.CompareTo(b.D));
        int open = 0, peak = 0;
        foreach (var t in scratch)
        {
            open += t.D;
            if (open > peak) peak = open;
        }
        return peak;
    }
}
