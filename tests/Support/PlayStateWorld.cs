using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Songs;

/// <summary>
/// A test world with a play state over a small catalogue.
/// </summary>
internal sealed class PlayStateWorld : IDisposable
{
    public TestWorld T { get; }
    public LevelController? Lc { get; private set; }

    public PlayStateWorld(string? dataDir = null)
    {
        T = new TestWorld(dataDir);
        GameBootstrap.RegisterPlayStateServices(T.World);
    }

    /// <summary>Songs named by id, each with its catalogue week: ("a", 0), ("b", 1) ...</summary>
    public static SongData Catalogue(params (string id, int week)[] songs)
    {
        var data = new SongData();
        foreach (var (id, week) in songs)
            data.listSong.Add(new Song { id = id, songName = "Song " + id, singer = "Singer " + id, week = week });
        return data;
    }

    /// <summary>Creates the play state the way a scene does: fields set before the component wakes.</summary>
    public LevelController MakeLevelController(SongData? songData, SongData? eventSongData = null)
    {
        var go = new GameObject("LevelController");
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = songData;
        lc.eventSongData = eventSongData;
        go.SetActive(true);
        Lc ??= lc;
        return lc;
    }

    public GameStatic MakeGameStatic(SongData? songData)
    {
        var go = new GameObject("GameStatic");
        go.SetActive(false);
        var gs = go.AddComponent<GameStatic>();
        gs.songData = songData;
        go.SetActive(true);
        return gs;
    }

    public static string[] Ids(IEnumerable<Song> songs) => songs.Select(s => s.id!).ToArray();
    public static int[] Weeks(IEnumerable<Song> songs) => songs.Select(s => s.week).ToArray();

    public void Dispose()
    {
        T.Dispose();
    }
}

/// <summary>A draw that always takes the highest index it is allowed, and remembers the bound it was given.</summary>
internal sealed class HighestDraw : Random
{
    public int LastBound { get; private set; } = -1;
    public override int Next(int minValue, int maxValue)
    {
        LastBound = maxValue;
        return maxValue - 1;
    }
    public override int Next(int maxValue) => Next(0, maxValue);
}
