/*
 * Plays a small chart whose playerSection values are strings and checks which side each note goes
 * to. Group builds one note group per value, and the test records the side of each box as it
 * spawns, then counts the warning about unknown words.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>A chart whose sides are written as text, played in the Game scene.</summary>
public class ChartFlagPlayTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// side is inserted as raw JSON, so text values must bring their own quotes. The invariant
    /// culture keeps a start such as 7.5 from being written with a comma.
    /// </summary>
    static string Group(float start, int lane, string side) =>
        "[{\"num\": 1, \"note_id\": " + lane + ", \"playerSection\": " + side + ", \"length\": 0, \"start_time\": " +
        start.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"notes\": [{\"note_id\": " + lane + "}]}]";

    [Fact]
    public void Text_sides_give_the_notes_to_the_player_or_the_opponent_and_an_unknown_word_goes_to_the_opponent_with_one_warning()
    {
        // Far enough apart that every opponent note is drawn (and so spawned the same way as the player's).
        string[] sides = { "\"yes\"", "\"no\"", "\"1\"", "\"maybe\"", "\"TRUE\"", "\"\"", "\"later\"" };
        // Starts run from 6 to 15 seconds in steps of 1.5, inside the 30 second song, and lanes go
        // round 0 to 3.
        var rows = sides.Select((side, i) => Group(6f + i * 1.5f, i % 4, side));
        string chart = "{\"bpm\": 120, \"num_note\": " + sides.Length + ", \"track_1\": [{\"speed\": 1, \"notes\": [" + string.Join(",", rows) + "]}]}";
        w.AddSong("sides", chart, length: 30f);
        var gc = w.Play("sides");
        // Nobody taps the player's notes, so their misses could otherwise end the play before the
        // last spawn.
        GameController.notDie = true;

        var opponent = new List<bool>();
        int seen = 0;
        w.StepUntil(() =>
        {
            // Reads just the latest box each step, which relies on the notes being far enough
            // apart that two never spawn in the same step.
            if (gc.spawnedBoxCount > seen)
            {
                seen = gc.spawnedBoxCount;
                opponent.Add(gc.lastSpawnedBox!.isOpponent);
            }
            return seen == sides.Length;
        }, 2400);

        Assert.Equal(new[] { false, true, false, true, false, true, true }, opponent);
        // The two values counted are "maybe" and "later". The empty text also goes to the opponent
        // but is not counted as unknown.
        Assert.Equal(1, ControllerWorld.Lines("2 playerSection values are not yes/no, true/false or 1/0 (the first: \"maybe\")", LogLevel.Warning));
    }
}
