using BeatDuel.Game;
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
