using BeatDuel.Engine;

namespace BeatDuel.Tests.Game.Audio;

/// <summary>The silent backend, plus the volume of every one-shot it was asked to play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    sealed class ProxyClock : IClock
    {
        public IClock? Target;
        public double Now => Target?.Now ?? 0;
    }

    readonly ProxyClock clock = new();
    readonly SilentAudioBackend inner;

    public RecordingAudioBackend() => inner = new SilentAudioBackend(clock);

    /// <summary>Voices run from this clock (the test world's, known only after the world is made).</summary>
    public void UseClock(IClock c) => clock.Target = c;

    public readonly List<(string Name, float Volume)> OneShots = new();

    public string Name => inner.Name;
    public bool IsRealDevice => false;
    public IReadOnlyList<string> OneShotLog => inner.OneShotLog;
    public AudioClip? LoadClip(string name, byte[] data, string extension, out string? error) => inner.LoadClip(name, data, extension, out error);
    public IAudioVoice CreateVoice() => inner.CreateVoice();

    public void PlayOneShot(AudioClip clip, float volume)
    {
        OneShots.Add((clip.name, volume));
        inner.PlayOneShot(clip, volume);
    }

    public void Update() => inner.Update();
    public void Dispose() => inner.Dispose();
}
