using BeatDuel.Sync;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The built-in songs are fair: played through the real Game scene with the lane keys, a flawless play
/// ends every opponent turn with at least the health it started with, and a play that lets every tenth
/// player note pass still lives to the end of every song at every difficulty.
/// </summary>
public class FairHealthTests
{
    static readonly Difficulty[] Difficulties = { Difficulty.easy, Difficulty.normal, Difficulty.hard };

    [Fact]
    public void A_flawless_play_ends_every_opponent_turn_at_or_above_the_starting_health()
    {
        var faults = new List<string>();
        foreach (var song in SyncTests.BuiltInSongs())
            foreach (var d in Difficulties)
            {
                var r = SyncTests.PlayOnce(song.id!, new LanePlayer(null), d);
                string what = song.id + " " + d + ": ";
                if (r.Fault is not null) { faults.Add(what + r.Fault); continue; }
                if (r.Perfect != r.PlayerNotes || r.Misses != 0) faults.Add(what + "not flawless: " + r.ResultLine);
                if (r.OpponentTurnEnds.Count == 0) faults.Add(what + "no opponent turn");
                int low = r.OpponentTurnEnds.Count == 0 ? 0 : r.OpponentTurnEnds.Min();
                if (low < r.StartHealth) faults.Add(what + "an opponent turn ended at " + low + " of the starting " + r.StartHealth + " (" + string.Join(",", r.OpponentTurnEnds) + ")");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_play_that_misses_every_tenth_note_survives_every_song_at_every_difficulty()
    {
        var faults = new List<string>();
        foreach (var song in SyncTests.BuiltInSongs())
            foreach (var d in Difficulties)
            {
                var r = SyncTests.PlayOnce(song.id!, new LanePlayer(null, skipEvery: 10), d);
                string what = song.id + " " + d + ": ";
                if (r.Died) { faults.Add(what + "lost (lowest health " + r.MinHealth + ")"); continue; }
                if (r.Fault is not null) { faults.Add(what + r.Fault); continue; }
                if (r.Skipped < r.PlayerNotes / 10) faults.Add(what + "only " + r.Skipped + " of " + r.PlayerNotes + " notes let pass");
                if (r.Misses != r.Skipped) faults.Add(what + r.Misses + " misses for " + r.Skipped + " notes let pass");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
