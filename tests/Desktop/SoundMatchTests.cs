using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>The recording check of real sound: envelopes, finding the song in a recording, drop-outs and late parts.</summary>
public sealed class SoundMatchTests
{
    const int R = SoundMatch.EnvelopeRate;

    /// <summary>A song-like loudness: a beat every half second over a slowly changing level, with some noise.</summary>
    static float[] SongEnvelope(int seconds, int seed, int beat = 50)
    {
        var rng = new Random(seed);
        var env = new float[seconds * R];
        double level = 0.5;
        for (int i = 0; i < env.Length; i++)
        {
            if (i % 25 == 0) level = Math.Clamp(level + (rng.NextDouble() - 0.5) * 0.3, 0.2, 1);
            double hit = i % beat < 8 ? 1 - (i % beat) / 8.0 : 0;
            env[i] = (float)(level * (0.3 + 0.7 * hit * (0.5 + rng.NextDouble())) + 0.05 * rng.NextDouble());
        }
        return env;
    }

    /// <summary>The song as a recorder got it: after <paramref name="lead"/> s of near silence, at another level, with a quiet tail.</summary>
    static float[] Recorded(float[] song, double lead, int playedWindows, Action<List<float>>? change = null)
    {
        var rng = new Random(99);
        var rec = new List<float>();
        for (int i = 0; i < (int)(lead * R); i++) rec.Add(0.001f * (float)rng.NextDouble());
        for (int i = 0; i < playedWindows; i++) rec.Add(0.4f * song[i] + 0.01f * (float)rng.NextDouble());
        change?.Invoke(rec);
        for (int i = 0; i < R / 2; i++) rec.Add(0.001f);
        return rec.ToArray();
    }

    [Fact]
    public void A_clean_recording_is_found_at_its_start_with_a_high_correlation_and_no_gap()
    {
        var song = SongEnvelope(30, 1);
        var r = SoundMatch.Compare(Recorded(song, 2.37, 20 * R), song, 10);
        Assert.True(r.Correlation > 0.99, "correlation " + r.Correlation);
        Assert.Equal(2.37, r.StartSeconds, 2);
        Assert.Equal(20, r.ComparedSeconds, 1);
        Assert.Equal(0, r.Gaps);
    }

    [Theory]
    // where (s), how long (windows), inserted (a stall: what follows comes late) or blanked (a drop-out)
    [InlineData(8.0, 20, false, 1, 0)]
    [InlineData(12.5, 6, true, 1, 1)]
    [InlineData(5.0, 40, true, 1, 1)]
    public void Silence_inside_the_play_is_a_gap(double at, int windows, bool inserted, int dropouts, int shifted)
    {
        var song = SongEnvelope(30, 2);
        double lead = 1.5;
        var rec = Recorded(song, lead, 20 * R, list =>
        {
            int i = (int)((lead + at) * R);
            if (inserted) list.InsertRange(i, Enumerable.Repeat(0.001f, windows));
            else for (int k = 0; k < windows; k++) list[i + k] = 0.001f;
        });
        var r = SoundMatch.Compare(rec, song, 10);
        Assert.Equal(lead, r.StartSeconds, 2);
        Assert.True(r.Dropouts >= dropouts, "drop-outs " + r.Dropouts);
        Assert.True(r.ShiftedSegments >= shifted, "shifted " + r.ShiftedSegments);
        if (!inserted) Assert.Equal(0, r.ShiftedSegments);
        Assert.True(r.Gaps > 0);
    }

    [Fact]
    public void Another_song_does_not_match()
    {
        // Another tempo (a beat every 0.37 s).
        var r = SoundMatch.Compare(Recorded(SongEnvelope(30, 3, beat: 37), 1, 20 * R), SongEnvelope(30, 4), 10);
        Assert.True(r.Correlation < 0.5, "correlation " + r.Correlation);
    }

    [Fact]
    public void Envelope_windows_keep_time_at_a_rate_that_does_not_divide_into_them()
    {
        // 22050 Hz: 220.5 samples a window. A click every half second must stay on every 50th window.
        const int rate = 22050;
        var s = new float[rate * 60];
        for (int t = 0; t < 120; t++) s[(int)(t * rate * 0.5) + 100] = 1;
        var env = SoundMatch.Envelope(s, rate);
        Assert.Equal(6000, env.Length);
        for (int t = 0; t < 120; t++) Assert.True(env[t * 50] > 0, "click " + t + " left its window");
        Assert.Equal(120, env.Count(v => v > 0));
    }

    static byte[] Wav(short[] interleaved, int channels, int rate, uint dataSize)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((ushort)(channels * 2)); w.Write((ushort)16);
        w.Write("data"u8); w.Write(dataSize);
        foreach (var v in interleaved) w.Write(v);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0u)]            // a recorder stopped by a signal never wrote the size
    [InlineData(uint.MaxValue)] // or wrote "as long as it goes"
    [InlineData(12u)]           // the real size
    public void A_recording_reads_as_mono_to_the_end_of_its_data(uint size)
    {
        var (samples, rate) = SoundFiles.ReadWav16(Wav(new short[] { 16384, 0, -16384, -16384, 32767, 32767 }, 2, 44100, size));
        Assert.Equal(44100, rate);
        Assert.Equal(new[] { 0.25f, -0.5f, 32767 / 32768f }, samples);
    }

    [Fact]
    public void Something_else_than_a_wav_file_is_refused()
    {
        Assert.Throws<FormatException>(() => SoundFiles.ReadWav16("ID3 not a wave file"u8.ToArray()));
        Assert.Throws<FormatException>(() => SoundFiles.ReadWav16(Wav(Array.Empty<short>(), 1, 0, 0)));
    }
}
