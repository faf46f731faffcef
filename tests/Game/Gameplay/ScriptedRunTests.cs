using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>Whole songs in the Game scene played through the scripted lane keys.</summary>
public class ScriptedRunTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    static IEnumerable<BoxBase> LiveBoxes(GameController gc)
    {
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool }.Concat(gc.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { } b) yield return b;
    }

    static string ResultLine(string id) =>
        Assert.Single(Debug.History, e => e.Message.StartsWith("result: song=" + id + " ", StringComparison.Ordinal)).Message;

    [Fact]
    public void Taps_shifted_by_known_offsets_give_the_judgement_counts_of_the_distance_bands()
    {
        // Early (+) or late (−) by a known time: at speed 8 the box is 8 × offset units from the line
        // when the key is read, with a window W of 1: PERFECT to 0.5, GOOD to 0.75, COOL to 0.9, else BAD.
        float[] offsets = { 0f, 0.03f, -0.03f, 0.078f, -0.078f, 0.103f, -0.103f, 0.15f, -0.15f };
        var starts = offsets.Select((_, i) => 1f + 0.75f * i).ToArray();
        w.AddSong("offsets", Of(120, starts.Select((s, i) => new Note(s, i % 4, true))), length: starts[^1] + 3f);
        var gc = w.Play("offsets");
        var input = new ScriptedLaneInput();
        gc.laneInput = input;
        w.StepUntilPlaying(gc);
        float step = gc.boxSpeed * ControllerWorld.Dt;
        Assert.Equal(8f, gc.boxSpeed, 3);

        var ratings = new List<HitRating>();
        for (int i = 0; i < offsets.Length; i++)
        {
            int id = i + 1;
            float target = offsets[i] * gc.boxSpeed;
            // The frame whose scroll brings the note nearest to its target distance reads the tap.
            w.StepUntil(() =>
            {
                var box = LiveBoxes(gc).FirstOrDefault(b => b.boxID == id);
                return box != null && box.transform.position.Y - step - gc.tTapArea!.position.Y - target <= step / 2f;
            }, 900);
            var note = LiveBoxes(gc).First(b => b.boxID == id);
            input.Tap(i % 4);
            w.Step();
            Assert.True(note.isTouched, "note " + i + " was not hit");
            ratings.Add(note.hitRating);
        }
        w.StepUntil(() => gc.isResultShown, 900);

        Assert.Equal(new[]
        {
            HitRating.PERFECT, HitRating.PERFECT, HitRating.PERFECT, HitRating.GOOD, HitRating.GOOD,
            HitRating.COOL, HitRating.COOL, HitRating.BAD, HitRating.BAD,
        }, ratings);
        // (2 × 0.75 + 3 + 2 × 0.5 + 2 × 0.25) / 9 = 66.666…, cut to two decimals.
        Assert.EndsWith(" accuracy=66.66 perfect=3 good=2 cool=2 bad=2 miss=0", ResultLine("offsets"));
        Assert.Equal(GameState.PRE_GAME_OVER, gc.gameState);
    }

    [Fact]
    public void A_lane_key_held_through_the_whole_song_hits_nothing_and_the_song_still_ends()
    {
        // Two short notes and a long one on the held lane, one short note on another lane.
        var notes = new[] { new Note(1f, 0, true), new Note(2f, 0, true, 0.5f), new Note(3f, 1, true), new Note(4f, 0, true) };
        w.AddSong("held", Of(120, notes), length: 7f);
        var gc = w.Play("held");
        var input = new ScriptedLaneInput();
        gc.laneInput = input;
        input.Press(0);
        w.StepUntil(() => gc.isResultShown, 1200);

        // The press came before play, so no frame of play saw it: no wrong tap, only the four misses.
        Assert.Equal(GameState.PRE_GAME_OVER, gc.gameState);
        Assert.EndsWith(" accuracy=0.00 perfect=0 good=0 cool=0 bad=0 miss=4", ResultLine("held"));
        Assert.Equal(0, gc.score);
    }
}
