/*
 * Holds a clip with its volume, pitch, loop and mute settings, and plays it through a backend
 * voice created only when Play or a seek first needs one. Until then settings wait in fields;
 * afterwards each change is pushed to the voice at once. One-shots bypass the voice and go
 * straight to the backend. Disabling pauses the voice, enabling resumes it and destroying disposes
 * it.
 */
namespace BeatDuel.Engine;

/// <summary>Plays a clip on the world's audio backend.</summary>
public sealed class AudioSource : Behaviour
{
    [NotCopied] IAudioVoice? voice;
    AudioClip? clipField;
    float volumeField = 1f, pitchField = 1f;
    bool loopField, muteField;
    public bool playOnAwake;

    IAudioVoice Voice
    {
        get
        {
            if (voice is null)
            {
                // The field must be set before Apply, which returns early while there is no voice.
                voice = World.Current!.Audio.CreateVoice();
                voice.SetClip(clipField);
                Apply();
            }
            return voice;
        }
    }

    void Apply()
    {
        if (voice is null) return;
        // Muting sends zero but leaves volumeField alone, so unmuting brings the old volume back.
        voice.Volume = muteField ? 0f : volumeField;
        voice.Pitch = pitchField;
        voice.Loop = loopField;
    }

    public AudioClip? clip
    {
        get => clipField;
        set { clipField = value; voice?.SetClip(value); }
    }

    public float volume { get => volumeField; set { volumeField = Clamp01(value); Apply(); } }
    /// <summary>
    /// Out-of-range values are clamped, so 5 becomes 3; NaN and infinities become normal pitch, 1.
    /// </summary>
    public float pitch { get => pitchField; set { pitchField = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; Apply(); } }
    public bool loop { get => loopField; set { loopField = value; Apply(); } }
    public bool mute { get => muteField; set { muteField = value; Apply(); } }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public bool isPlaying => voice is not null && voice.IsPlaying;

    /// <summary>Position in seconds; setting it seeks.</summary>
    public float time
    {
        // Reading never creates a voice, but seeking does.
        get => voice is null ? 0f : (float)voice.Time;
        set => Voice.Time = float.IsFinite(value) ? value : 0;
    }

    public double timeAsDouble => voice?.Time ?? 0;

    public void Play()
    {
        if (clipField is null) return;
        Voice.Play();
    }

    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();
    public void Stop() => voice?.Stop();

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null) return;
        // The product is clamped, not the scale: volume 0.5 with scale 3 plays at 1.
        World.Current!.Audio.PlayOneShot(c, muteField ? 0f : Clamp01(volumeField * volumeScale));
    }

    protected internal override void Awake()
    {
        if (playOnAwake && clipField is not null) Play();
    }

    protected internal override void OnDisable() => voice?.Pause();

    protected internal override void OnEnable()
    {
        if (voice is not null && !voice.IsPlaying) voice.Resume();
    }

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
