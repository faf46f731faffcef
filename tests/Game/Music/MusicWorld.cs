using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Music;

/// <summary>A headless world with a music player, counters on its two events, and helpers to place song files.</summary>
internal sealed class MusicWorld : IDisposable
{
    public TestWorld T { get; } = new();
    public int Completed, Errors;
    /// <summary>Paths the player asked to read, in order.</summary>
    public readonly List<string> Reads = new();
    readonly List<MusicPlayer> players = new();

    public string ContentMusic => Path.Combine(AppContext.BaseDirectory, "content", "MusicData");
    public string DataMusic => Path.Combine(T.DataDir, "MusicData");

    public MusicPlayer MakePlayer() => MakePlayer<MusicPlayer>();

    public TPlayer MakePlayer<TPlayer>() where TPlayer : MusicPlayer, new()
    {
        var p = new GameObject("MusicPlayer").AddComponent<TPlayer>();
        p.onLoadMusicCompleted += () => Completed++;
        p.onLoadMusicError += () => Errors++;
        var read = p.readFile;
        p.readFile = (path, ct) => { Reads.Add(path); return read(path, ct); };
        players.Add(p);
        return p;
    }

    /// <summary>Writes a track into the data folder: a copy of a packaged file, or the given bytes.</summary>
    public string PutInData(string fileName, string? copyOfPackaged = null, byte[]? bytes = null)
    {
        Directory.CreateDirectory(DataMusic);
        string path = Path.Combine(DataMusic, fileName + ".mp3");
        if (bytes is not null) File.WriteAllBytes(path, bytes);
        else File.Copy(Path.Combine(ContentMusic, (copyOfPackaged ?? "demo_Music") + ".mp3"), path, true);
        return path;
    }

    /// <summary>
    /// Steps until the current load of each player made here has ended one way or the other (reads run on the
    /// thread pool, so real time may pass). Read from the players, not from the event counts: a read that is
    /// done before the player first looks ends its load inside the call that started it.
    /// </summary>
    public void StepUntilLoaded()
    {
        StepUntil(() => players.All(p => p.loadedSong is null || p.isLoadCompleted || p.loadError is not null));
        T.Step();
    }

    /// <summary>Steps until the condition holds, letting real time pass for work on the thread pool.</summary>
    public void StepUntil(Func<bool> condition) => T.WaitReal(condition);

    public static AudioClip Clip(string name, float length = 30f) => new(name, length, 22050, 1, null);

    public MapData MakeStage(AudioClip? inst, AudioClip? voices)
    {
        var stage = new GameObject("Stage").AddComponent<MapData>();
        stage.musicInst = inst;
        stage.musicVoice = voices;
        return stage;
    }

    public void Dispose() => T.Dispose();
}
