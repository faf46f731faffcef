using BeatDuel.Sync;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// Notes against the music: every built-in song's tracks decoded and their onsets found by ear (a
/// spectral-flux detector), then each song played at every difficulty through the Game scene by a
/// player who presses the lane of the arrow it sees at the heard onset. Reports the lowest share of
/// PERFECT among player notes, and how far from its heard onset a note reaches the line (p50, p99 of
/// the absolute offsets, and the median signed offset; positive is late).
/// </summary>
public static class SyncBench
{
    public static void Run()
    {
        string? content = GameplayBench.FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("sync: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        var offsets = new List<double>();
        double minShare = 1;
        foreach (var song in BuiltInSongs(content))
        {
            var heard = HeardOnsets.DecodeMix(SongTracks(content, song), out string? error);
            if (heard is null)
            {
                Console.Error.WriteLine("sync: " + song.id + ": " + error);
                minShare = 0;
                continue;
            }
            var onsets = HeardOnsets.Detect(heard.Value.Samples, heard.Value.Rate);
            foreach (var d in new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard })
            {
                var world = GameplayBench.NewWorld(content, out string dir, autoplay: false);
                try
                {
                    var r = new LanePlayer(onsets).Play(world, song.id!, d);
                    double share = r.PlayerNotes == 0 ? 0 : (double)r.Perfect / r.PlayerNotes;
                    if (r.Fault is not null) { Console.Error.WriteLine("sync: " + song.id + " " + d + ": " + r.Fault); share = 0; }
                    else if (share < 0.95)
                        Console.Error.WriteLine("sync: " + song.id + " " + d + ": " + r.Perfect + " of " + r.PlayerNotes + " PERFECT (good " + r.Good +
                                                ", cool " + r.Cool + ", bad " + r.Bad + ", not pressed " + r.Unpressed + ")");
                    minShare = Math.Min(minShare, share);
                    offsets.AddRange(r.OffsetsMs);
                }
                finally { GameplayBench.Close(world, dir); }
            }
        }
        var abs = offsets.Select(Math.Abs).ToList();
        BenchRunner.Print("sync_perfect_share_min", minShare);
        BenchRunner.Print("sync_offset_ms_p50", BenchRunner.Percentile(abs, 50));
        BenchRunner.Print("sync_offset_ms_p99", BenchRunner.Percentile(abs, 99));
        BenchRunner.Print("sync_offset_ms_signed_median", BenchRunner.Percentile(offsets, 50));
    }

    /// <summary>The catalogue's built-in songs.</summary>
    static List<Song> BuiltInSongs(string content)
    {
        var probe = GameplayBench.NewWorld(content, out string dir, autoplay: false);
        try { return SongCatalog.LoadMain().listSong.Where(s => s.isIncludeInBuild && s.id is not null).ToList(); }
        finally { GameplayBench.Close(probe, dir); }
    }

    /// <summary>The files that sound during the song: the instrumental and the voices, or the one track.</summary>
    public static string[] SongTracks(string content, Song song)
    {
        string id = string.IsNullOrEmpty(song.fileId) ? song.id! : song.fileId;
        string dir = Path.Combine(content, "MusicData");
        return song.hasVocal
            ? new[] { Path.Combine(dir, id + "_Music.mp3"), Path.Combine(dir, id + "_Vocals.mp3") }
            : new[] { Path.Combine(dir, id + ".mp3") };
    }
}
