using System.Globalization;
using BeatDuel.Sync;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The notes meet the music as heard: each built-in song's tracks are decoded and their onsets found
/// by ear, then a player who presses the arrow's lane at the heard onset plays every difficulty in the
/// real Game scene. Nothing here reads a chart.
/// </summary>
public class SyncTests : IClassFixture<HeardSongs>
{
    static readonly Difficulty[] Difficulties = { Difficulty.easy, Difficulty.normal, Difficulty.hard };
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");
    readonly HeardSongs heard;

    public SyncTests(HeardSongs heard) => this.heard = heard;

    [Fact]
    public void Pressing_on_the_heard_onsets_scores_perfect_on_nearly_every_player_note_and_notes_reach_the_line_within_a_frame_of_their_sound()
    {
        var faults = new List<string>();
        var offsets = new List<double>();
        var songs = heard.Songs;
        Assert.Equal(StageTemplates.SongIds.Concat(HarborTemplates.SongIds).OrderBy(s => s), songs.Select(s => s.id!).OrderBy(s => s));
        foreach (var song in songs)
        {
            var onsets = heard.Onsets(song.id!);
            foreach (var d in Difficulties)
            {
                var r = PlayOnce(song.id!, new LanePlayer(onsets), d);
                string what = song.id + " " + d + ": ";
                if (r.Fault is not null) { faults.Add(what + r.Fault); continue; }
                if (r.PlayerNotes == 0) faults.Add(what + "no player notes");
                else if (r.Perfect < 0.95 * r.PlayerNotes)
                    faults.Add(what + r.Perfect + " of " + r.PlayerNotes + " PERFECT (good " + r.Good + ", cool " + r.Cool + ", bad " + r.Bad +
                               ", not pressed " + r.Unpressed + ")");
                if (r.WrongTaps > 0) faults.Add(what + r.WrongTaps + " presses found no note");
                // Every note the game judged was seen on screen, so none escaped the count above.
                if (r.GameJudged != r.PlayerNotes + r.WrongTaps) faults.Add(what + "the game judged " + r.GameJudged + " times for " + r.PlayerNotes + " notes seen");
                offsets.AddRange(r.OffsetsMs);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var abs = offsets.Select(Math.Abs).OrderBy(v => v).ToList();
        double p99 = abs[(int)Math.Ceiling(0.99 * abs.Count) - 1];
        Assert.True(p99 <= 1000.0 / 60, "99% of the notes reach the line within " + p99.ToString("0.0", CultureInfo.InvariantCulture) + " ms of their sound");
    }

    [Theory]
    [InlineData("tutorial", 0.15)]
    [InlineData("morning-beat", 0.15)]
    [InlineData("final-duel", 0.05)]
    public void The_check_fails_for_notes_that_reach_the_line_after_their_sound(string id, double late)
    {
        // The same play with every heard onset moved earlier, as if the notes came that much after their
        // sound: the play no longer meets the bar above (95% PERFECT, 99% of notes within a frame).
        var early = heard.Onsets(id).Select(t => t - late).ToList();
        var r = PlayOnce(id, new LanePlayer(early), Difficulty.normal);
        Assert.Null(r.Fault);
        var abs = r.OffsetsMs.Select(Math.Abs).OrderBy(v => v).ToList();
        double p99 = abs[(int)Math.Ceiling(0.99 * abs.Count) - 1];
        Assert.True(r.Perfect < 0.95 * r.PlayerNotes || p99 > 1000.0 / 60,
            r.Perfect + " of " + r.PlayerNotes + " PERFECT and 99% within " + p99.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
    }

    [Theory]
    // A click, and sung-like tones (a few harmonics) with a quick and a soft attack, each fading out.
    [InlineData(0.5, 0.0, 300.0)]
    [InlineData(0.8, 0.01, 440.0)]
    [InlineData(1.3, 0.03, 220.0)]
    public void The_detector_finds_a_sound_where_it_starts_and_nothing_in_the_silence_before(double at, double attack, double hz)
    {
        const int rate = 22050;
        var s = new float[rate * 2];
        int start = (int)(at * rate);
        if (attack == 0) s[start] = 0.9f;
        else
            for (int i = 0; i < rate / 4; i++)
            {
                double t = (double)i / rate;
                // It fades out as the generator's notes do: a cut would be a sound of its own.
                double env = Math.Min(1, t / attack) * Math.Clamp((0.25 - t) / 0.05, 0, 1);
                double v = 0;
                for (int k = 1; k <= 4; k++) v += Math.Sin(2 * Math.PI * hz * k * t) / k;
                s[start + i] = (float)(0.3 * env * v);
            }
        var found = HeardOnsets.Detect(s, rate);
        Assert.Contains(found, t => Math.Abs(t - at) <= 0.012);
        Assert.DoesNotContain(found, t => t < at - 0.012);
    }

    internal static List<Song> BuiltInSongs()
    {
        using var w = new ControllerWorld();
        return LevelController.EnsureExists().listSong.Where(s => s.isIncludeInBuild && s.id is not null).ToList();
    }

    internal static string[] Tracks(Song song)
    {
        string id = string.IsNullOrEmpty(song.fileId) ? song.id! : song.fileId;
        string dir = Path.Combine(Content, "MusicData");
        return song.hasVocal
            ? new[] { Path.Combine(dir, id + "_Music.mp3"), Path.Combine(dir, id + "_Vocals.mp3") }
            : new[] { Path.Combine(dir, id + ".mp3") };
    }

    /// <summary>One play of a built-in song in a fresh world, with the real catalogue and stages, without autoplay.</summary>
    internal static LanePlayResult PlayOnce(string id, LanePlayer player, Difficulty d)
    {
        using var w = new ControllerWorld();
        // The tracks are read at once: a bounded number of frames never waits on a worker of a busy machine.
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
        return player.Play(w.World, id, d);
    }
}

/// <summary>
/// What a listener hears of every built-in song, decoded once for the sync tests: the songs are decoded
/// and their onsets found side by side (that work keeps no game state), each play then reads its list.
/// </summary>
public sealed class HeardSongs
{
    public IReadOnlyList<Song> Songs { get; }
    readonly Dictionary<string, (List<double>? Onsets, string? Error)> heard = new();

    public HeardSongs()
    {
        Songs = SyncTests.BuiltInSongs();
        var found = new (List<double>? Onsets, string? Error)[Songs.Count];
        Parallel.For(0, Songs.Count, i =>
        {
            var mix = HeardOnsets.DecodeMix(SyncTests.Tracks(Songs[i]), out string? error);
            found[i] = (mix is null ? null : HeardOnsets.Detect(mix.Value.Samples, mix.Value.Rate), error);
        });
        for (int i = 0; i < Songs.Count; i++) heard[Songs[i].id!] = found[i];
    }

    /// <summary>The song's heard onsets, in order; fails the test when its audio did not decode.</summary>
    public List<double> Onsets(string id)
    {
        Assert.True(heard.TryGetValue(id, out var h), id + " is not a built-in song");
        Assert.True(h.Onsets is not null, id + ": " + h.Error);
        return h.Onsets;
    }
}
