using BeatDuel.Desktop;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// raylib's music streaming with the sound device played by the test. The track is one decoded by
/// raylib itself (its frame count as its music stream reports it, and the frames its decoder really
/// yields); the streaming follows raylib's rules: two sub-buffers of <see cref="SubBufferFrames"/>
/// frames, refilled by <see cref="Update"/> once they have been played, the position counted as the
/// frames written less those still queued, and, without looping, the stream stopped at the update
/// that queues the track's last frames. <see cref="Consume"/> is the device taking frames; each frame
/// it takes is written to <see cref="Heard"/> (the track's frame index; -1 for the padding of a
/// short last buffer, -2 for an underrun).
/// </summary>
internal sealed class ModelMusicStream : IMusicStream
{
    public const int SubBufferFrames = 8192;
    public readonly int FrameCount, DecodedFrames, SampleRate;
    public readonly List<int> Heard = new();

    readonly int[][] buffers = { new int[SubBufferFrames], new int[SubBufferFrames] };
    readonly bool[] processed = { true, true };
    bool looping, playing, paused;
    int framesProcessed, decodeCursor, cursor;

    public ModelMusicStream(int frameCount, int decodedFrames, int sampleRate)
    {
        FrameCount = frameCount;
        DecodedFrames = decodedFrames;
        SampleRate = sampleRate;
    }

    public bool Looping { set => looping = value; }
    public float Volume { set { } }
    public float Pitch { set { } }
    public bool IsPlaying => playing;

    public void Play() { playing = true; paused = false; }

    public void Stop()
    {
        playing = paused = false;
        cursor = framesProcessed = decodeCursor = 0;
        processed[0] = processed[1] = true;
    }

    public void Pause() => paused = true;
    public void Resume() => paused = false;

    public void Seek(float seconds)
    {
        int at = Math.Clamp((int)(seconds * SampleRate), 0, FrameCount);
        decodeCursor = framesProcessed = at;
    }

    public void Update()
    {
        if (!playing) return;
        for (int i = 0; i < 2; i++)
        {
            if (!processed[i]) continue;
            int framesLeft = FrameCount - framesProcessed;
            int toStream = framesLeft >= SubBufferFrames || looping ? SubBufferFrames : framesLeft;
            for (int k = 0; k < SubBufferFrames; k++)
            {
                if (k >= toStream) { buffers[i][k] = -1; continue; }
                buffers[i][k] = decodeCursor;
                // The decoder starts the file again when it runs out.
                if (++decodeCursor >= DecodedFrames) decodeCursor = 0;
            }
            processed[i] = false;
            framesProcessed = (framesProcessed + SubBufferFrames) % FrameCount;
            if (framesLeft <= SubBufferFrames && !looping)
            {
                Stop();
                return;
            }
        }
    }

    public float TimePlayed
    {
        get
        {
            int queued = (processed[0] ? 0 : SubBufferFrames) + (processed[1] ? 0 : SubBufferFrames);
            int played = (framesProcessed - queued + cursor % SubBufferFrames) % FrameCount;
            if (played < 0) played += FrameCount;
            return played / (float)SampleRate;
        }
    }

    /// <summary>The device takes <paramref name="frames"/> frames (nothing while stopped or paused).</summary>
    public void Consume(int frames)
    {
        for (int n = 0; n < frames && playing && !paused; n++)
        {
            int b = cursor / SubBufferFrames;
            if (processed[b]) { Heard.Add(-2); continue; }
            Heard.Add(buffers[b][cursor % SubBufferFrames]);
            cursor++;
            if (cursor % SubBufferFrames == 0) processed[b] = true;
            cursor %= 2 * SubBufferFrames;
        }
    }

    public void Dispose() => Stop();
}
