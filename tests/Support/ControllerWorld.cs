using System.Globalization;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A headless world with the game registered, a start scene to return to, and songs made for a test:
/// each with its chart (a text asset "Level/" + id) and a stage "maps/" + id whose instrumental is a
/// silent clip of the asked length, so the song clock runs on the fake clock.
/// </summary>
internal sealed class ControllerWorld : IDisposable
{
    public const string StartSceneName = "TestStart";
    public const float Dt = (float)TestWorld.Frame;

    public TestWorld T { get; }
    public World World => T.World;
    public LevelController? Lc { get; private set; }
    readonly SongData catalogue = new();

    public ControllerWorld(IAudioBackend? audio = null)
    {
        T = new TestWorld(audio: audio);
        // A song's tracks are read at once (a test of the load hands in its own reader after this one).
        World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                foreach (var p in root.GetComponentsInChildren<MusicPlayer>(true)) p.readFile = TracksAtOnce.Read;
        };
        GameBootstrap.FirstScene = StartSceneName;
        World.Scenes.Register(StartSceneName, _ => new GameObject("StartScreen"));
        GameBootstrap.Register(World);
        // The scene a play returns to is the test's start screen, as a run's start would make it.
        SongRunner.Apply();
    }

    /// <summary>A song of the test catalogue with its chart and stage.</summary>
    public Song AddSong(string id, string chartJson, float length = 20f, Action<MapData>? stage = null,
        float speedMultiple = 1f, string? songName = null)
    {
        var song = new Song
        {
            id = id, fileId = id, songName = songName ?? "Song " + id, singer = "Singer", week = 0,
            hasVocal = false, speedMultiple = speedMultiple, speedMultipleEasy = speedMultiple, speedMultipleHard = speedMultiple,
        };
        catalogue.listSong.Add(song);
        foreach (var suffix in new[] { "", "-easy", "-hard" })
            World.Resources.Register("Level/" + id + suffix, () => new TextAsset(id + suffix, chartJson));
        World.Resources.RegisterTemplate("maps/" + id, root =>
        {
            var data = root.AddComponent<MapData>();
            data.musicInst = new AudioClip(id + "_Music", length, 44100, 2, null);
            stage?.Invoke(data);
        });
        return song;
    }

    /// <summary>The play state over the test catalogue (made once, on first use).</summary>
    public LevelController Level()
    {
        if (Lc != null) return Lc;
        var go = new GameObject("LevelController");
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = catalogue;
        go.SetActive(true);
        Lc = lc;
        return lc;
    }

    /// <summary>Makes the song current and loads the Game scene; returns once its controller exists.</summary>
    public GameController Play(string id, Difficulty difficulty = Difficulty.normal)
    {
        var lc = Level();
        lc.gameDifficultMode = difficulty;
        if (!lc.StartGame(GameMode.FreePlay, id, false)) throw new InvalidOperationException("no song " + id);
        World.Scenes.LoadScene(GameScene.Name);
        GameController.THIS = null;
        T.StepUntil(() => GameController.THIS != null, 5);
        return GameController.THIS!;
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Steps until the condition holds; a failure tells the active scene and the last log lines.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1200) => T.StepUntil(condition, maxFrames, () => "scene " + ActiveScene);

    /// <summary>Steps until the controller plays; the number of frames it took.</summary>
    public int StepUntilPlaying(GameController gc, int maxFrames = 600)
    {
        int n = 0;
        while (gc.gameState != GameState.PLAYING)
        {
            if (++n > maxFrames) throw new Xunit.Sdk.XunitException("not PLAYING after " + maxFrames + " frames (state " + gc.gameState + ")");
            Step();
        }
        return n;
    }

    public string ActiveScene => World.Scenes.ActiveScene.name;

    public static int Lines(string fragment, LogLevel? level = null) =>
        Debug.History.Count(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        T.Dispose();
    }
}

/// <summary>Chart texts in the long-key form.</summary>
internal static class Charts
{
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One group: (start, lane, player side, length).</summary>
    public readonly record struct Note(float Start, int Lane, bool Player, float Length = 0f, string Tag = "");

    /// <summary>A chart of one segment whose rows are the given notes, one row each (numNote = their count unless given).</summary>
    public static string Of(int bpm, IEnumerable<Note> notes, int? numNote = null) => Rows(bpm, notes.Select(n => new[] { n }), numNote);

    /// <summary>A chart of one segment; each row is a chord of notes.</summary>
    public static string Rows(int bpm, IEnumerable<Note[]> rows, int? numNote = null)
    {
        var list = rows.ToList();
        var sb = new StringBuilder();
        sb.Append("{\"bpm\": ").Append(bpm).Append(", \"num_note\": ").Append(numNote ?? list.Sum(r => r.Length)).Append(", \"track_1\": [{\"speed\": 1, \"notes\": [");
        for (int r = 0; r < list.Count; r++)
        {
            if (r > 0) sb.Append(',');
            sb.Append('[');
            for (int g = 0; g < list[r].Length; g++)
            {
                var n = list[r][g];
                if (g > 0) sb.Append(',');
                sb.Append("{\"num\": 1, \"note_id\": ").Append(n.Lane).Append(", \"playerSection\": ").Append(n.Player ? "true" : "false")
                  .Append(", \"length\": ").Append(F(n.Length)).Append(", \"start_time\": ").Append(F(n.Start));
                if (n.Tag.Length > 0) sb.Append(", \"note_tag\": \"").Append(n.Tag).Append('"');
                sb.Append(", \"notes\": [{\"note_id\": ").Append(n.Lane).Append(", \"start_time\": ").Append(F(n.Start)).Append("}]}");
            }
            sb.Append(']');
        }
        sb.Append("]}]}");
        return sb.ToString();
    }

    /// <summary>Alternating player and opponent notes every <paramref name="gap"/> seconds from <paramref name="first"/>.</summary>
    public static string Alternating(int count, float first = 1f, float gap = 0.5f, int bpm = 120) =>
        Of(bpm, Enumerable.Range(0, count).Select(i => new Note(first + i * gap, i % 4, i % 2 == 0)));
}

/// <summary>
/// A game controller outside the Game scene, never started (its object is inactive), with a conductor
/// holding a chart, four lane anchors, a note container and a plain note template: for the spawn and
/// speed rules, called directly.
/// </summary>
internal sealed class ControllerRig
{
    public const float SpawnRow = 6f;
    public const float LaneSpacing = 1.6f;
    public const float AnchorZ = 0.3f;

    public GameController Gc { get; }
    public MusicController Mc { get; }
    public GameObject Container { get; }

    public ControllerRig(string chartJson, Song? song = null)
    {
        var holder = new GameObject("RigController");
        holder.SetActive(false);
        Gc = holder.AddComponent<GameController>();
        var mcGo = new GameObject("RigConductor");
        mcGo.SetActive(false);
        Mc = mcGo.AddComponent<MusicController>();
        Mc.UseChart(SongChartData.Parse("rig", "rig", chartJson));
        Mc.resetData();
        Gc.musicController = Mc;
        Mc.gameController = Gc;
        Container = new GameObject("RigNotes");
        Gc.boxsContainer = Container;
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("Lane" + i);
            a.transform.localPosition = new System.Numerics.Vector3((i - 1.5f) * LaneSpacing, SpawnRow, AnchorZ);
            Gc.defaulBoxPos[i] = a.transform;
        }
        var template = World.Current!.BuildTemplate("RigBox", go => go.AddComponent<BoxBase>());
        Gc.boxSquarePrefab = template;
        Gc.boxSquareLongPrefab = template;
        Gc.currentSong = song ?? new Song { id = "rig", songName = "rig" };
        Gc.distanceMoving = 10f;
        Gc.ChangeSpeed(8f);
    }

    /// <summary>The boxes in use, in spawn order.</summary>
    public List<BoxBase> Boxes()
    {
        var all = new List<BoxBase>();
        foreach (var pool in new[] { Gc.boxSquarePool, Gc.boxSquareLongPool }.Concat(Gc.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.GetComponent<BoxBase>() is { } b) all.Add(b);
        return all.OrderBy(b => b.boxID).ToList();
    }

    /// <summary>Spawns every row due by <paramref name="limit"/>, one call per row as the frame step would.</summary>
    public void SpawnUntil(float limit, int calls = 50)
    {
        Gc.timeSpawnLimit = limit;
        for (int i = 0; i < calls; i++) Gc.GenerateChartNotes();
    }
}
