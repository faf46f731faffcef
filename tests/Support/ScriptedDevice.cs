using BeatDuel.Engine;

namespace BeatDuel.Tests.Support;

/// <summary>How a sound device's stream clock behaves at the end of a track (or before it).</summary>
public enum DeviceEnd
{
    /// <summary>Reports up to the length, then stops reading 0 (as the silent device does).</summary>
    HoldsTheLength,
    /// <summary>Stops 0.386 s short and reads 0 from then on (raylib's stream on a real device: its last buffer is never played).</summary>
    StopsShortReadingZero,
    /// <summary>Runs to the end and falls back to the start, playing on (a loop it was not told of).</summary>
    FallsBackToTheStart,
    /// <summary>Freezes half a second short of the end, still "playing", and says nothing more.</summary>
    StallsShort,
    /// <summary>Freezes half-way through the track, still "playing", for good.</summary>
    StallsMidSong,
}

public static class DeviceReports
{
    public const double ShortBy = 0.386;

    /// <summary>What such a device reports for a true position (it reports every 10 ms, so in 10 ms steps).</summary>
    public static double Report(DeviceEnd device, double truePos, double length)
    {
        double p = device switch
        {
            DeviceEnd.HoldsTheLength => truePos >= length ? 0 : truePos,
            DeviceEnd.StopsShortReadingZero => truePos >= length - ShortBy ? 0 : truePos,
            DeviceEnd.FallsBackToTheStart => truePos % length,
            DeviceEnd.StallsShort => Math.Min(truePos, length - 0.5),
            DeviceEnd.StallsMidSong => Math.Min(truePos, length / 2),
            _ => throw new ArgumentOutOfRangeException(nameof(device)),
        };
        return Math.Floor(p * 100) / 100;
    }

    /// <summary>Whether the device still says the stream plays at that true position.</summary>
    public static bool StillPlaying(DeviceEnd device, double truePos, double length) => device switch
    {
        DeviceEnd.HoldsTheLength => truePos < length,
        DeviceEnd.StopsShortReadingZero => truePos < length - ShortBy,
        _ => true,
    };
}

/// <summary>
/// A sound device whose voices run on a test clock and end as <see cref="End"/> says. It counts every
/// start of a voice and where it started from, so a test sees a track started over.
/// </summary>
internal sealed class ScriptedDevice : IAudioBackend
{
    readonly List<string> oneShots = new();
    public IClock? Clock { get; set; }
    public DeviceEnd End;
    /// <summary>Every Play of any voice: the voice (numbered as made), its clip and the position it started from.</summary>
    public readonly List<(int Voice, string Clip, double From)> Starts = new();
    int voices;

    public ScriptedDevice(DeviceEnd end) => End = end;

    public string Name => "scripted";
    public bool IsRealDevice => true;
    public IReadOnlyList<string> OneShotLog => oneShots;
    public AudioClip? LoadClip(string name, byte[] data, string extension, out string? error)
    {
        error = "the scripted device loads no files";
        return null;
    }
    public IAudioVoice CreateVoice() => new Voice(this, ++voices);
    public void PlayOneShot(AudioClip clip, float volume) => oneShots.Add(clip.name);
    public void Update() { }
    public void Dispose() { }

    sealed class Voice(ScriptedDevice device, int number) : IAudioVoice
    {
        AudioClip? clip;
        bool playing, paused;
        double anchorPos, anchorClock, pendingSeek;
        double Now => device.Clock?.Now ?? 0;
        double Length => clip?.length ?? 0;
        double TruePos => paused ? anchorPos : anchorPos + (Now - anchorClock) * Pitch;

        public void SetClip(AudioClip? c) { Stop(); clip = c; }

        public void Play()
        {
            if (clip is null) return;
            device.Starts.Add((number, clip.name, pendingSeek));
            anchorPos = pendingSeek;
            anchorClock = Now;
            pendingSeek = 0;
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            anchorPos = TruePos;
            paused = true;
        }

        public void Resume()
        {
            if (!playing || !paused) return;
            paused = false;
            anchorClock = Now;
        }

        public void Stop() { playing = paused = false; pendingSeek = 0; }

        public double Time
        {
            get => IsPlaying || paused ? DeviceReports.Report(device.End, TruePos, Length) : pendingSeek;
            set
            {
                if (!playing) { pendingSeek = value; return; }
                anchorPos = value;
                anchorClock = Now;
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (!playing || paused) return false;
                if (!DeviceReports.StillPlaying(device.End, TruePos, Length)) playing = false;
                return playing;
            }
        }

        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public void Dispose() => Stop();
    }
}
