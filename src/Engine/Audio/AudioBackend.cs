namespace BeatDuel.Engine;

/// <summary>Decoded (or at least measured) sound: what a backend made of a file.</summary>
public sealed class AudioClip : EngineObject
{
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples => (int)(length * frequency);
    /// <summary>Backend-owned data (a decoded wave, a stream handle).</summary>
    public object? BackendData { get; }
    /// <summary>
    /// Seconds the decoder plays before the recorded sound starts (an MP3's tag frame and delays,
    /// <see cref="AudioFileInfo.TryReadMp3LeadIn"/>); the song's clock starts after them. Set by every loader of
    /// files (<see cref="AudioFileInfo.WithLeadIn"/>): resources, bundles, song files, custom songs.
    /// </summary>
    public float leadIn { get; set; }
    /// <summary>Seconds of encoder padding after the recorded sound ends.</summary>
    public float tail { get; set; }

    public AudioClip(string name, float length, int frequency, int channels, object? backendData)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.frequency = frequency;
        this.channels = channels;
        BackendData = backendData;
    }

    internal override void DestroyNow()
    {
        destroyed = true;
        (BackendData as IDisposable)?.Dispose();
    }
}

/// <summary>One playing sound of a backend, steered by an <see cref="AudioSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    void SetClip(AudioClip? clip);
    void Play();
    void Pause();
    void Resume();
    void Stop();
    /// <summary>Playback position in seconds; setting it seeks.</summary>
    double Time { get; set; }
    bool IsPlaying { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
}

/// <summary>The sound device, or a stand-in for it.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when sound really reaches speakers.</summary>
    bool IsRealDevice { get; }
    /// <summary>Seconds from a stream's reported position to its sound being heard (0 for a silent backend).</summary>
    double OutputLatency => 0;
    /// <summary>Decodes or measures a file. Null with <paramref name="error"/> set when it is not usable audio.</summary>
    AudioClip? LoadClip(string name, byte[] data, string extension, out string? error);
    IAudioVoice CreateVoice();
    /// <summary>Fire-and-forget sound (effects).</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Called once a frame (streams refill their buffers here).</summary>
    void Update();
    /// <summary>Every one-shot played, most recent last (the stand-in keeps them for tests).</summary>
    IReadOnlyList<string> OneShotLog { get; }
}
