using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Note spawning (the work is in <see cref="NoteSpawner"/>) and speed: the container scrolls the boxes
/// down at <see cref="boxSpeed"/>, set from the song's speed, its multiple at the difficulty and the boost.
/// </summary>
public partial class GameController : INoteSpawnHost
{
    public const int LaneCount = 4;

    /// <summary>Engine time scale chosen by <see cref="changeGameSpeed"/>.</summary>
    public float gameSpeed = 1f;
    /// <summary>The note pools and what fills them.</summary>
    [NotCopied] NoteSpawner? spawner;
    public NoteSpawner noteSpawner => spawner ??= new NoteSpawner(this, () => Services);

    /// <summary>Boxes spawned this song; the id of the last one.</summary>
    public int spawnedBoxCount { get => noteSpawner.spawnedBoxCount; set => noteSpawner.spawnedBoxCount = value; }
    public BoxBase? lastSpawnedBox { get => noteSpawner.lastSpawnedBox; set => noteSpawner.lastSpawnedBox = value; }
    /// <summary>The first box of the current row: later boxes of the row share its height.</summary>
    public Transform? batchAnchorBox { get => noteSpawner.batchAnchorBox; set => noteSpawner.batchAnchorBox = value; }
    /// <summary>Start plus length of the latest player note spawned.</summary>
    public float lastPlayerNoteEnd { get => noteSpawner.lastPlayerNoteEnd; set => noteSpawner.lastPlayerNoteEnd = value; }
    public float lastOnsetLimit { get => noteSpawner.lastOnsetLimit; set => noteSpawner.lastOnsetLimit = value; }
    public float minOnsetStrength { get => noteSpawner.minOnsetStrength; set => noteSpawner.minOnsetStrength = value; }
    public float maxOnsetStrength { get => noteSpawner.maxOnsetStrength; set => noteSpawner.maxOnsetStrength = value; }

    // What the spawner reads of this play.
    GameController? INoteSpawnHost.BoxOwner => this;
    MusicController? INoteSpawnHost.musicController => musicController;
    MapData? INoteSpawnHost.mapData => mapData;
    Song? INoteSpawnHost.currentSong => currentSong;
    string INoteSpawnHost.songID => songID;
    bool INoteSpawnHost.isDataSwap => isDataSwap;
    float INoteSpawnHost.boxSpeed => boxSpeed;
    float INoteSpawnHost.timeMoving => timeMoving;
    float INoteSpawnHost.timePlayed => timePlayed;
    float INoteSpawnHost.timeSpawnLimit => timeSpawnLimit;
    float INoteSpawnHost.distanceMoving => distanceMoving;
    float INoteSpawnHost.NoteDelaySeconds => noteDelaySeconds;
    GameObject? INoteSpawnHost.boxsContainer => boxsContainer;
    GameObject? INoteSpawnHost.boxSquarePrefab => boxSquarePrefab;
    GameObject? INoteSpawnHost.boxSquareLongPrefab => boxSquareLongPrefab;
    Transform?[] INoteSpawnHost.defaulBoxPos => defaulBoxPos;
    Transform? INoteSpawnHost.tTapArea => tTapArea;
    Transform? INoteSpawnHost.bottom1Transform => bottom1Transform;

    /// <summary>Spawns the next due chart row, if any (one per frame at most).</summary>
    public void GenerateChartNotes() => noteSpawner.GenerateChartNotes();

    /// <summary>Custom song: the onsets up to the spawn limit become short notes; sides change every few beats.</summary>
    public void GenerateCustomSongNotes() => noteSpawner.GenerateCustomSongNotes();

    /// <summary>Places one box of a row: its height from the clocks, its lane from the note id, its links to the box before.</summary>
    public void SpawnBox(float startTime, int num, float length, float speed, float size, bool isPlayer, int noteId, int indexInBatch, bool shown, string tag) =>
        noteSpawner.SpawnBox(startTime, num, length, speed, size, isPlayer, noteId, indexInBatch, shown, tag);

    /// <summary>A box object for the note: from its tag's pool when tagged, else the short or long pool; made from the template when none is free.</summary>
    public GameObject? GetBoxObject(int num, float size, int noteId, string tag, bool isPlayer) =>
        noteSpawner.GetBoxObject(num, size, noteId, tag, isPlayer);

    public GameObject? GetSpecialBoxObject(int num, float size, int noteId, string tag, bool isPlayer) =>
        noteSpawner.GetSpecialBoxObject(num, size, noteId, tag, isPlayer);

    /// <summary>The pool of a note tag, made empty on first use.</summary>
    public ReusePool GetTagPool(string tag) => noteSpawner.GetTagPool(tag);

    /// <summary>Lane of a note id (its remainder by 4; a negative id lands in lane 0) and that lane anchor's local position.</summary>
    public int GetLanePosition(int noteId, out Vector3 localPosition) => noteSpawner.GetLanePosition(noteId, out localPosition);

    // ---- speed -----------------------------------------------------------------------------

    /// <summary>The song's speed: (base + the chart's offset) × the song's multiple at the difficulty × the boost rate.</summary>
    public void resetSpeed()
    {
        var lc = Services.Level;
        float multiple = currentSong?.GetSpeedMultiple(playDifficulty) ?? 1f;
        float boost = lc != null ? lc.GetBoostSpeedRate() : 1f;
        ChangeSpeed(GetTrueSpeed() * multiple * boost);
    }

    /// <summary>The slowest and fastest the notes fall (units a second), whatever the chart, the configuration and the boost say.</summary>
    public const float MinBoxSpeed = 0.5f, MaxBoxSpeed = 100f;

    public void ChangeSpeed(float speed)
    {
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            Debug.LogWarning("speed change :: " + speed.ToString(CultureInfo.InvariantCulture) + " is not a speed; using " +
                             Config.defaultBoxSpeed.ToString(CultureInfo.InvariantCulture));
            speed = Config.defaultBoxSpeed > 0f ? Config.defaultBoxSpeed : 8f;
        }
        if (speed < MinBoxSpeed || speed > MaxBoxSpeed)
        {
            // Past these the set-up would place a box or an effect for every sliver of a note, and a note
            // would cross the screen inside a frame (or not in a song).
            float held = Math.Clamp(speed, MinBoxSpeed, MaxBoxSpeed);
            Debug.LogWarning("speed change :: " + speed.ToString(CultureInfo.InvariantCulture) + " is outside " +
                             MinBoxSpeed.ToString(CultureInfo.InvariantCulture) + " to " + MaxBoxSpeed.ToString(CultureInfo.InvariantCulture) +
                             "; using " + held.ToString(CultureInfo.InvariantCulture));
            speed = held;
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
        return Config.defaultBoxSpeed + (chart?.speedOffset ?? 0f);
    }

    public float GetSpeedRate() => Config.defaultBoxSpeed > 0f ? boxSpeed / Config.defaultBoxSpeed : 1f;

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
