using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class NoteSpawnerTests
{
    // Spans as "start-end" of one key (key 0), others of key 1 mixed in; the most open at once.
    [Theory]
    [InlineData("", 0)]
    [InlineData("0-1", 1)]
    [InlineData("0-1 2-3", 1)]
    [InlineData("0-2 1-3", 2)]
    [InlineData("0-1 1-2", 1)]            // one ends as the next starts: one box serves both
    [InlineData("0-10 1-2 3-4 5-9 6-7", 3)]
    [InlineData("0-5 0-5 0-5", 3)]
    public void The_peak_is_the_most_spans_of_a_key_open_together(string spans, int peak)
    {
        var list = new List<(float Start, float End, int Key)>();
        foreach (var s in spans.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = s.Split('-');
            list.Add((float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), 0));
            list.Add((0f, 100f, 1));      // another pool's boxes never count
        }
        Assert.Equal(peak, NoteSpawner.Peak(list, 0, new List<(float T, int D)>()));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(7, 3)]
    [InlineData(-1, 0)]      // a negative id lands in lane 0
    [InlineData(-6, 0)]
    public void A_note_id_picks_its_lane_by_its_remainder(int noteId, int lane) =>
        Assert.Equal(lane, NoteSpawner.LaneOf(noteId));

    [Theory]
    [InlineData(0f, 0f, 1f, false, true)]
    [InlineData(2f, 0.5f, 1f, false, true)]
    [InlineData(-0.1f, 0f, 1f, false, false)]            // before the song
    [InlineData(float.NaN, 0f, 1f, false, false)]
    [InlineData(1f, -1f, 1f, false, false)]              // a negative length
    [InlineData(1f, float.PositiveInfinity, 1f, false, false)]
    [InlineData(1f, 0f, float.NaN, false, false)]        // no speed
    [InlineData(1f, 0f, 1f, true, false)]                // a number the chart could not read
    public void Only_notes_with_usable_numbers_are_placed(float start, float length, float speed, bool badNumber, bool usable)
    {
        var g = new NoteGroup { startTime = start, speed = speed, hasBadNumber = badNumber };
        Assert.Equal(usable, NoteSpawner.IsUsable(g, length));
    }
}

/// <summary>The spawner's pools on a controller rig: warmed to the chart's peak, drawn on without making boxes, emptied for a new play.</summary>
public sealed class NoteSpawnerPoolTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Pools_are_warmed_to_the_peak_then_spawning_takes_from_them_and_a_new_play_starts_empty()
    {
        // Three short notes on screen together, one long note on its own pool.
        var rig = new ControllerRig(Charts.Of(120, new[]
        {
            new Charts.Note(1f, 0, true), new Charts.Note(1.1f, 1, true), new Charts.Note(1.2f, 2, true),
            new Charts.Note(1.3f, 3, true, Length: 2f),
        }));
        var spawner = rig.Gc.noteSpawner;
        Assert.True(spawner.WarmPools());
        int Total(ReusePool p) => p.freeObjects.Count + p.usedObjects.Count;
        Assert.Equal(3 + NoteSpawner.PoolSpare, Total(spawner.boxSquarePool));
        Assert.Equal(1 + NoteSpawner.PoolSpare, Total(spawner.boxSquareLongPool));
        Assert.Empty(spawner.boxSquarePool.usedObjects);           // all free before play
        Assert.True(spawner.WarmPools());
        Assert.Equal(3 + NoteSpawner.PoolSpare, Total(spawner.boxSquarePool));   // warming again makes nothing

        rig.SpawnUntil(2f);
        Assert.Equal(4, spawner.spawnedBoxCount);
        Assert.Equal(3, spawner.boxSquarePool.usedObjects.Count);
        Assert.Equal(3 + NoteSpawner.PoolSpare, Total(spawner.boxSquarePool)); // taken, none made
        Assert.Same(rig.Gc.lastSpawnedBox, spawner.lastSpawnedBox);             // the controller's names are the spawner's

        spawner.ResetForSong();
        Assert.Equal(0, spawner.spawnedBoxCount);
        Assert.Null(spawner.lastSpawnedBox);
        Assert.Empty(spawner.boxSquarePool.usedObjects);
    }

    [Fact]
    public void Without_a_speed_nothing_is_warmed()
    {
        var rig = new ControllerRig(Charts.Alternating(4));
        rig.Gc.boxSpeed = 0f;
        Assert.False(rig.Gc.noteSpawner.WarmPools());
        Assert.Equal(0, rig.Gc.boxSquarePool.freeObjects.Count + rig.Gc.boxSquarePool.usedObjects.Count);
    }
}

/// <summary>The spawner on a fake play (no controller): where a box lands from the play's clocks, lanes and delay.</summary>
public sealed class NoteSpawnerHostTests
{
    sealed class FakeHost : INoteSpawnHost
    {
        public GameController? BoxOwner => null;
        public MusicController? musicController => null;
        public BeatDuel.Game.Stage.MapData? mapData => null;
        public Song? currentSong => null;
        public string songID => "fake";
        public bool isDataSwap => false;
        public float boxSpeed { get; set; } = 2f;
        public float timeMoving => 1f;
        public float timePlayed { get; set; } = 5f;
        public float timeSpawnLimit { get; set; } = 5f;
        public float distanceMoving => 8f;
        public float NoteDelaySeconds { get; set; }
        public BeatDuel.Engine.GameObject? boxsContainer { get; set; }
        public BeatDuel.Engine.GameObject? boxSquarePrefab { get; set; }
        public BeatDuel.Engine.GameObject? boxSquareLongPrefab { get; set; }
        public BeatDuel.Engine.Transform?[] defaulBoxPos { get; set; } = System.Array.Empty<BeatDuel.Engine.Transform?>();
        public BeatDuel.Engine.Transform? tTapArea => null;
        public BeatDuel.Engine.Transform? bottom1Transform => null;
    }

    // y = speed × (played − spawn limit + the two configured delays + the player's delay + start) + the spawn row;
    // x from the note's lane anchor; the rows of one batch share the first box's height.
    [Theory]
    [InlineData(2f, 5f, 5f, 0f, 1f, 3)]
    [InlineData(2f, 5f, 6f, 0f, 1f, 1)]       // a spawn limit ahead of the clock places it lower
    [InlineData(4f, 0f, 0f, 0.1f, 2f, 6)]     // the player's note delay moves it up
    public void A_box_lands_where_the_clocks_and_the_lane_say(float speed, float played, float limit, float delay, float start, int noteId)
    {
        using var w = new TestWorld();
        var config = PlayConfig.Snapshot();
        var host = new FakeHost { boxSpeed = speed, timePlayed = played, timeSpawnLimit = limit, NoteDelaySeconds = delay };
        host.boxsContainer = new BeatDuel.Engine.GameObject("Boxes");
        host.boxSquarePrefab = w.World.BuildTemplate("short", root => root.AddComponent<BoxBase>());
        host.defaulBoxPos = new[] { -3f, -1f, 1f, 3f }.Select(x =>
        {
            var t = new BeatDuel.Engine.GameObject("Lane").transform;
            t.localPosition = new System.Numerics.Vector3(x, 4f, 0f);
            return (BeatDuel.Engine.Transform?)t;
        }).ToArray();
        var spawner = new NoteSpawner(host, () => new GameServices(GameContext.Of(w.World), config: config));
        spawner.SpawnBox(start, 1, 0f, 1f, 1.6f, true, noteId, 0, true, "");
        var box = spawner.lastSpawnedBox!;
        float y = speed * (played - limit + config.musicTimeOffset + config.defaultTimeOffset + delay + start) + 4f;
        Assert.Equal(y, box.transform.localPosition.Y, 4);
        Assert.Equal(new[] { -3f, -1f, 1f, 3f }[NoteSpawner.LaneOf(noteId)], box.transform.localPosition.X, 4);
        Assert.Equal(1, spawner.spawnedBoxCount);

        spawner.SpawnBox(start + 0.5f, 1, 0f, 1f, 1.6f, true, noteId + 1, 1, true, "");
        Assert.Equal(y, spawner.lastSpawnedBox!.transform.localPosition.Y, 4);
        Assert.Same(box, spawner.lastSpawnedBox.previousBox);
    }
}
