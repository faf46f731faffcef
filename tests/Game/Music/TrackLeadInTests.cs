using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using Xunit;

namespace BeatDuel.Tests.Game.Music;

/// <summary>
/// The song time is the track's own time: the decoder's lead-in read from an MP3's header, and the
/// music player starting, seeking and reading each track past it.
/// </summary>
public sealed class TrackLeadInTests : IDisposable
{
    readonly MusicWorld w = new();

    public void Dispose() => w.Dispose();

    static byte[] Packaged(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "MusicData", name + ".mp3"));

    /// <summary>MPEG-2 layer III frames at 22.05 kHz, 64 kbit/s, mono, with nothing in them.</summary>
    static byte[] BareFrames(int frames)
    {
        const int len = 72 * 64000 / 22050; // 208 bytes a frame
        var d = new byte[frames * len];
        for (int f = 0; f < frames; f++)
        {
            d[f * len] = 0xFF;
            d[f * len + 1] = 0xF3; // MPEG-2, layer III, no CRC
            d[f * len + 2] = 0x80; // 64 kbit/s, 22.05 kHz, no padding
            d[f * len + 3] = 0xC4; // mono
        }
        return d;
    }

    [Theory]
    // Our tracks: the tag frame (576), LAME's encoder delay (576) and the decoder's 529.
    [InlineData("tutorial_Music", 1681)]
    [InlineData("neon-rush", 1681)]
    [InlineData("menuBgm", 1681)]
    public void A_LAME_track_leads_in_by_its_tag_frame_encoder_delay_and_the_decoder_delay(string name, int samples)
    {
        var bytes = name == "menuBgm" ? File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Audio", "menuBgm.mp3")) : Packaged(name);
        Assert.True(AudioFileInfo.TryReadMp3LeadIn(bytes, out int leadIn, out int tail, out int rate));
        Assert.Equal((samples, 22050), (leadIn, rate));
        Assert.InRange(tail, 0, 1152);
        Assert.Equal(samples / 22050.0, AudioFileInfo.Mp3LeadInSeconds(bytes).LeadIn, 6);
    }

    [Fact]
    public void Headers_without_a_tag_lead_in_by_the_decoder_delay_alone_and_other_files_by_nothing()
    {
        Assert.True(AudioFileInfo.TryReadMp3LeadIn(BareFrames(8), out int leadIn, out int tail, out _));
        Assert.Equal((AudioFileInfo.Mp3DecoderDelay, 0), (leadIn, tail));
        // An ID3 tag in front is skipped over.
        var id3 = new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 4, 1, 2, 3, 4 };
        Assert.True(AudioFileInfo.TryReadMp3LeadIn([.. id3, .. BareFrames(4)], out leadIn, out _, out _));
        Assert.Equal(AudioFileInfo.Mp3DecoderDelay, leadIn);
        foreach (var other in new[] { Array.Empty<byte>(), "RIFF....WAVEfmt "u8.ToArray(), new byte[5000] })
        {
            Assert.False(AudioFileInfo.TryReadMp3LeadIn(other, out leadIn, out _, out _));
            Assert.Equal((0.0, 0.0), AudioFileInfo.Mp3LeadInSeconds(other));
        }
        // A header cut before the LAME part of its tag frame: the tag frame and the decoder delay, no encoder delay.
        Assert.True(AudioFileInfo.TryReadMp3LeadIn(Packaged("tutorial_Music").AsSpan(0, 30), out leadIn, out _, out _));
        Assert.Equal(576 + AudioFileInfo.Mp3DecoderDelay, leadIn);
    }

    [Fact]
    public void A_loaded_track_plays_from_past_its_lead_in_and_its_time_and_length_leave_the_lead_in_out()
    {
        var p = w.MakePlayer();
        p.LoadSongAudio(new Song { id = "tutorial", fileId = "tutorial", hasVocal = true }, (MapData?)null);
        w.StepUntilLoaded();
        Assert.Equal(1, w.Completed);
        float lead = 1681f / 22050f;
        Assert.Equal(lead, p.instSource.clip!.leadIn, 5);
        Assert.Equal(lead, p.voicesSource.clip!.leadIn, 5);
        Assert.Equal(30f, p.GetLength(), 2);

        Assert.Equal(0f, p.GetTime());
        p.Play();
        Assert.Equal(lead, p.instSource.time, 4);
        Assert.Equal(lead, p.voicesSource.time, 4);
        w.T.Step(60);
        Assert.Equal(1f, p.GetTime(), 2);
        Assert.Equal(1f + lead, p.instSource.time, 2);

        p.ChangeTime(10f);
        Assert.Equal(10f, p.GetTime(), 3);
        Assert.Equal(10f + lead, p.instSource.time, 3);
        Assert.Equal(10f + lead, p.voicesSource.time, 3);
        Assert.Equal(10f, p.GetRawTime(), 3);
    }

    [Fact]
    public void A_stage_clip_read_from_the_content_carries_its_lead_in_and_plays_past_it()
    {
        var inst = Resources.Load<AudioClip>("MusicData/neon-rush");
        Assert.NotNull(inst);
        Assert.Equal(1681f / 22050f, inst!.leadIn, 5);
        var p = w.MakePlayer();
        p.LoadSongAudio(new Song { id = "neon-rush", hasVocal = false }, w.MakeStage(inst, null));
        w.T.Step(2);
        Assert.Equal(1, w.Completed);
        p.Play();
        Assert.Equal(inst.leadIn, p.instSource.time, 4);
        Assert.Equal(0f, p.GetTime(), 3);
        Assert.Equal(inst.length - inst.leadIn - inst.tail, p.GetLength(), 4);
    }

    [Fact]
    public void A_clip_without_a_lead_in_plays_from_its_first_sample()
    {
        var p = w.MakePlayer();
        p.LoadSongAudio(new Song { id = "custom" }, MusicWorld.Clip("custom", 20f));
        p.Play();
        Assert.Equal(0f, p.instSource.time);
        Assert.Equal(20f, p.GetLength());
    }
}
