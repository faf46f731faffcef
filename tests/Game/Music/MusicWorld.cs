using BeatDuel.Engine;
using BeatDuel.Game;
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

    /// <summary>Steps until the load ended one way or the other (reads run on the thread pool, so real time may pass).</summary>
    public void StepUntilLoaded()
    {
        int before = Completed + Errors;
        StepUntil(() => Completed + Errors > before);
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
