using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Audio;

/// <summary>A test world with a recording audio backend and the sound manager created on it.</summary>
public sealed class AudioWorld : IDisposable
{
    public TestWorld Tw { get; }
    public RecordingAudioBackend Audio { get; } = new();

    public AudioWorld(Action? beforeManager = null, string? dataDir = null)
    {
        Tw = new TestWorld(dataDir, Audio);
        Audio.UseClock(Tw.Clock);
        beforeManager?.Invoke();
    }

    public AudioManager2 Manager => AudioManager2.Instance;

    public AudioClip Clip(string name) => Resources.Load<AudioClip>("Audio/" + name)!;

    public void Step(int frames = 1, double dt = TestWorld.Frame) => Tw.Step(frames, dt);

    /// <summary>The background volume after each of <paramref name="frames"/> frames.</summary>
    public List<float> BgmVolumes(int frames)
    {
        var list = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            Tw.Step();
            list.Add(Manager.bgmSource.volume);
        }
        return list;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Tw.Dispose();
    }
}
