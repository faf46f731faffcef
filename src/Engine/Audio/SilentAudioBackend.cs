/*
 * Measures files, logs the names of one-shots, and gives each voice a position computed on demand.
 * A voice stores an anchor position and the clock time it was taken; while playing, its position
 * is that anchor plus elapsed time multiplied by pitch. Update does nothing, so a clip's end is
 * noticed only when IsPlaying or Time is read.
 */
namespace BeatDuel.Engine;

/// <summary>
/// Audio without a device: files are measured, not played, and each voice's position runs from
/// a clock (times its pitch), so a song has a clock and an end even with no sound card.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly IClock clock;
    readonly List<string> oneShots = new();

    public SilentAudioBackend(IClock clock) => this.clock = clock;

    public string Name => "silent";
    public bool IsRealDevice => false;
    public IReadOnlyList<string> OneShotLog => oneShots;

    public AudioClip? LoadClip(string name, byte[] data, string extension, out string? error)
    {
        if (!AudioFileInfo.TryRead(data, extension, out var info, out error)) return null;
        return new AudioClip(name, (float)info.Length, info.Frequency, info.Channels, null);
    }

    public IAudioVoice CreateVoice() => new Voice(clock);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        lock (oneShots)
        {
            oneShots.Add(clip.name);
            // Bounds the log: the 1001st entry drops the oldest 500, leaving the newest 501.
            if (oneShots.Count > 1000) oneShots.RemoveRange(0, 500);
        }
    }

    public void Update() { }
    public void Dispose() { }

    sealed class Voice : IAudioVoice
    {
        readonly IClock clock;
        AudioClip? clip;
        bool playing, paused;
        double startedAt;   // clock time when position was last anchored
        double anchorPos;   // position at that time
        float pitch = 1f;

        public Voice(IClock clock) => this.clock = clock;

        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }

        public float Pitch
        {
            get => pitch;
            // Time already played is banked at the old pitch first. Two seconds at pitch 1, then
            // one at pitch 2, gives 4; without the new anchor it would give 6.
            set { Reanchor(); pitch = value; }
        }

        double Length => clip?.length ?? 0;

        public bool IsPlaying
        {
            get
            {
                if (!playing || paused) return false;
                // Reading this is what ends a clip that does not loop, and it rewinds to 0.
                // Without a positive length there is no end to reach.
                if (!Loop && Length > 0 && RawPos() >= Length) { playing = false; anchorPos = 0; return false; }
                return true;
            }
        }

        double RawPos() => anchorPos + (clock.Now - startedAt) * pitch;

        void Reanchor()
        {
            if (playing && !paused) { anchorPos = CurrentPos(); startedAt = clock.Now; }
        }

        double CurrentPos()
        {
            if (!playing) return anchorPos;
            if (paused) return anchorPos;
            double p = RawPos();
            double len = Length;
            if (len <= 0) return p;
            // Raw position 23 in a 10 second clip reads as 3.
            if (Loop) return p % len;
            return Math.Min(p, len);
        }

        public double Time
        {
            // IsPlaying is asked first because it may end the clip; a finished one then reads 0,
            // not its length.
            get => playing && !paused && !IsPlaying ? 0 : CurrentPos();
            set
            {
                // Without a clip the length is 0, so any seek lands on 0.
                anchorPos = Math.Clamp(value, 0, Math.Max(0, Length));
                startedAt = clock.Now;
            }
        }

        public void SetClip(AudioClip? c)
        {
            Stop();
            clip = c;
        }

        public void Play()
        {
            if (clip is null) return;
            playing = true;
            paused = false;
            // An earlier seek is kept as the starting point, unless it lies at the end.
            if (anchorPos >= Length) anchorPos = 0;
            startedAt = clock.Now;
        }

        public void Pause()
        {
            if (!playing || paused) return;
            anchorPos = CurrentPos();
            paused = true;
        }

        public void Resume()
        {
            if (!playing || !paused) return;
            paused = false;
            // Restarting the elapsed time here keeps the paused span out of the position.
            startedAt = clock.Now;
        }

        public void Stop()
        {
            playing = false;
            paused = false;
            anchorPos = 0;
        }

        public void Dispose() => Stop();
    }
}
