/*
 * Exercises the sound manager, AudioManager2, in a simulated world whose audio backend records
 * one-shots instead of sounding them. A test creates its own AudioWorld, may seed PlayerPrefs
 * before the manager is first asked for, calls the manager, and then checks the stored settings,
 * the live audio sources, the one-shot list or the debug log. Nothing timed happens by itself:
 * fades and loop ranges advance as a test steps frames, so the frame counts are seconds at 60 fps.
 * The manager, PlayerPrefs, Time and Debug are reached through static members, which is why each
 * world is disposed at the end of its test.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Audio;

public sealed class AudioManagerTests
{
    /// <summary>
    /// These have to be compile-time constants because the InlineData attributes below use them as
    /// arguments.
    /// </summary>
    const string Music = AudioSettingKeys.MUSIC_VOLUME_KEY;
    const string Sfx = AudioSettingKeys.SFX_VOLUME_KEY;
    const string Voices = AudioSettingKeys.VOICES_VOLUME_KEY;
    // One frame's share of a 0.3 s fade at 60 fps, plus float slack.
    const float FrameShare = (float)(TestWorld.Frame / AudioManager2.FADE_TIME) + 1e-3f;

    /// <summary>
    /// Registers a scene whose content comes from build, loads it and runs one frame, so the caller
    /// sees the world after the scene has been built.
    /// </summary>
    static void LoadScene(AudioWorld w, string name, Action build)
    {
        w.Tw.World.Scenes.Register(name, _ => build());
        w.Tw.World.Scenes.LoadScene(name);
        w.Step();
    }

    /// <summary>
    /// Compares each volume with the one before it, beginning with startVolume, so a jump on the
    /// very first frame fails too. A fade covers the whole level in FADE_TIME, so the limit scales
    /// with music: at 0.8 a frame may move the volume by about 0.8 / 18 = 0.044, plus slack.
    /// </summary>
    static void AssertSmooth(IReadOnlyList<float> volumes, float music, float startVolume)
    {
        float prev = startVolume;
        for (int i = 0; i < volumes.Count; i++)
        {
            Assert.True(Math.Abs(volumes[i] - prev) <= FrameShare * music,
                "volume jumped from " + prev + " to " + volumes[i] + " at frame " + i);
            prev = volumes[i];
        }
    }

    /// <summary>
    /// Gives the zero-based index of the first frame at full level, so a fade that needs 18 frames
    /// yields 17. When the level is not reached the result is -1, which falls outside the ranges
    /// the callers accept.
    /// </summary>
    static int FirstIndexAtFull(IReadOnlyList<float> volumes, float music)
    {
        for (int i = 0; i < volumes.Count; i++)
            if (Math.Abs(volumes[i] - music) < 1e-6f) return i;
        return -1;
    }

    // ---- creation and stored settings ------------------------------------------------------------

    [Fact]
    public void First_start_stores_the_default_volumes_and_survives_scene_loads()
    {
        using var w = new AudioWorld();
        var m = w.Manager;

        Assert.Equal("AudioManager2", m.gameObject.name);
        Assert.Same(m.GetComponent<AudioSource>(), m.bgmSource);
        // The fallback of -1 cannot be a real volume, so a key that was not stored cannot pass for
        // a stored one.
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(Music, -1f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(Sfx, -1f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(Voices, -1f));
        // These two settings have working defaults without being written: the keys stay absent
        // while the properties below read true and 1.
        Assert.False(PlayerPrefs.HasKey(AudioSettingKeys.BGM_ISLOOP_KEY));
        Assert.False(PlayerPrefs.HasKey(AudioSettingKeys.ALL_SOUND_KEY));
        Assert.True(m.bgmISLOOP);
        Assert.Equal(1f, m.AllSoundValue);
        // Written to disk at once, not only at exit.
        var onDisk = PreferenceStore.Open(Path.Combine(w.Tw.DataDir, PreferenceStore.FileName));
        Assert.Equal(0.3f, onDisk.GetFloat(Music, -1f));

        // Started without a fade so that the source is already playing when the scene changes;
        // both the manager and its music must outlive the load.
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        LoadScene(w, "Other", () => { });
        Assert.Same(m, AudioManager2.Instance);
        Assert.True(m.bgmSource.isPlaying);
    }

    [Fact]
    public void A_scene_copy_removes_itself_and_leaves_its_object()
    {
        using var w = new AudioWorld();
        var kept = w.Manager;
        GameObject? copyGo = null;
        // The builder hands the object out through the captured variable, because the test must
        // inspect it after the second manager has gone.
        LoadScene(w, "Home", () => copyGo = new GameObject("SoundCopy", typeof(AudioSource), typeof(AudioManager2)));
        // Gives the copy one more frame to finish removing itself before its object is inspected.
        w.Step();

        Assert.Same(kept, AudioManager2.Instance);
        Assert.True(copyGo!);
        // The component goes, but the object it sat on and the AudioSource beside it stay, since a
        // scene may use them for other things.
        Assert.Null(copyGo!.GetComponent<AudioManager2>());
        Assert.NotNull(copyGo.GetComponent<AudioSource>());
    }

    /// <summary>
    /// Selects the PlayerPrefs setter that plants a value before the manager reads it.
    /// </summary>
    public enum StoredKind { Int, Text, Float }

    /// <summary>
    /// A value of another kind, or NaN, gives the channel's default (0.3 for music, 0.5 for the
    /// others). A real float outside the range is clamped instead: 7 becomes 1 and -3 becomes 0.
    /// For Text rows the number is ignored.
    /// </summary>
    [Theory]
    [InlineData(Music, StoredKind.Int, 1f, 0.3f)]
    [InlineData(Sfx, StoredKind.Text, 0f, 0.5f)]
    [InlineData(Voices, StoredKind.Int, 0f, 0.5f)]
    [InlineData(Music, StoredKind.Float, float.NaN, 0.3f)]
    [InlineData(Sfx, StoredKind.Float, 7f, 1f)]
    [InlineData(Voices, StoredKind.Float, -3f, 0f)]
    [InlineData(Music, StoredKind.Float, 0.8f, 0.8f)]
    public void Stored_volumes_of_the_wrong_kind_or_range_read_sanely(string key, StoredKind kind, float value, float expected)
    {
        // The callback runs inside the AudioWorld constructor, before the test touches Manager.
        // Seeding later would be too late, as the manager reads its volumes when it is created.
        using var w = new AudioWorld(() =>
        {
            switch (kind)
            {
                case StoredKind.Int: PlayerPrefs.SetInt(key, (int)value); break;
                case StoredKind.Text: PlayerPrefs.SetString(key, "loud"); break;
                default: PlayerPrefs.SetFloat(key, value); break;
            }
        });
        var m = w.Manager;
        float read = key == Music ? m.musicVolume : key == Sfx ? m.sfxVolume : m.voiceVolume;
        Assert.Equal(expected, read);
        // Creation stores what it read, so the key now holds a proper float.
        Assert.Equal(expected, PlayerPrefs.GetFloat(key, -1f));
    }

    /// <summary>
    /// The flag is stored as a float and just 1 means true, so 0.5 reads false. A value of another
    /// kind counts as not set and gives the default, true, which is why an int 0 does not switch
    /// looping off.
    /// </summary>
    [Theory]
    [InlineData(StoredKind.Float, 1f, true)]
    [InlineData(StoredKind.Float, 0f, false)]
    [InlineData(StoredKind.Float, 0.5f, false)]
    [InlineData(StoredKind.Int, 0f, true)]
    [InlineData(StoredKind.Text, 0f, true)]
    public void Loop_flag_reads_true_only_for_a_stored_one(StoredKind kind, float value, bool expected)
    {
        using var w = new AudioWorld(() =>
        {
            const string key = AudioSettingKeys.BGM_ISLOOP_KEY;
            if (kind == StoredKind.Int) PlayerPrefs.SetInt(key, (int)value);
            else if (kind == StoredKind.Text) PlayerPrefs.SetString(key, "1");
            else PlayerPrefs.SetFloat(key, value);
        });
        Assert.Equal(expected, w.Manager.bgmISLOOP);
    }

    // ---- volumes ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("music", -1f, 0f)]
    [InlineData("music", float.NaN, 0f)]
    [InlineData("music", 2f, 1f)]
    [InlineData("music", 0.5f, 0.5f)]
    [InlineData("sfx", -1f, 0f)]
    [InlineData("sfx", float.NaN, 0f)]
    [InlineData("sfx", 2f, 1f)]
    [InlineData("sfx", 0.5f, 0.5f)]
    [InlineData("voice", -1f, 0f)]
    [InlineData("voice", float.NaN, 0f)]
    [InlineData("voice", 2f, 1f)]
    [InlineData("voice", 0.5f, 0.5f)]
    public void Volume_changes_are_clamped_to_0_1(string channel, float value, float expected)
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        // Both sources are taken before the change, so the checks below show that sources already
        // in the pools follow a new volume, not just ones created later.
        var sfxSource = m.GetAudioSourceSFX();
        var voiceSource = m.GetAudioSourceVoice();
        switch (channel)
        {
            case "music":
                m.ChangeBGMusicVolume(value);
                // Each branch checks two places, the stored setting and the live source, because
                // the clamped value must reach both.
                Assert.Equal(expected, PlayerPrefs.GetFloat(Music, -1f));
                Assert.Equal(expected, m.bgmSource.volume);
                break;
            case "sfx":
                m.ChangeSFXVolume(value);
                Assert.Equal(expected, PlayerPrefs.GetFloat(Sfx, -1f));
                Assert.Equal(expected, sfxSource.volume);
                break;
            default:
                m.ChangeVoiceVolume(value);
                Assert.Equal(expected, PlayerPrefs.GetFloat(Voices, -1f));
                Assert.Equal(expected, voiceSource.volume);
                break;
        }
    }

    [Theory]
    // The default (-1), zero and NaN mean the stored effects volume; a positive value is used as given, up to 1.
    [InlineData(-1f, 0.6f)]
    [InlineData(0f, 0.6f)]
    [InlineData(float.NaN, 0.6f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f)]
    public void Effect_volume_argument(float volume, float expected)
    {
        using var w = new AudioWorld();
        // 0.6 differs from the default 0.5 and from the volumes passed in, so a result of 0.6 can
        // come from nothing but the stored setting.
        w.Manager.ChangeSFXVolume(0.6f);
        w.Manager.PlaySFX("uiClick", "", volume);
        // Assert.Single also proves that the call led to exactly one play.
        Assert.Equal(("uiClick", expected), Assert.Single(w.Audio.OneShots));
    }

    [Fact]
    public void Effects_off_silences_explicit_volumes_too()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        // Switching effects off works by storing volume 0. An explicit volume such as 0.1 is
        // normally used as given, so the manager has to treat a stored 0 as overriding it.
        m.EffectOn(false);
        Assert.Equal(0f, PlayerPrefs.GetFloat(Sfx, -1f));
        m.PlaySFX("uiClick", "", 0.1f);
        m.PlaySFX("uiClick");
        m.PlaySFX(w.Clip("menuConfirm"));
        Assert.All(w.Audio.OneShots, s => Assert.Equal(0f, s.Volume));

        // Emptied so that the comparison below sees just the plays made after effects came back
        // on. The second play has no explicit volume and so gets the restored default, 0.5.
        w.Audio.OneShots.Clear();
        m.EffectOn(true);
        m.PlaySFX("uiClick", "", 0.1f);
        m.PlaySFX("uiClick");
        Assert.Equal(new[] { ("uiClick", 0.1f), ("uiClick", 0.5f) }, w.Audio.OneShots);
    }

    [Fact]
    public void Mute_keeps_the_stored_volumes()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        // Three different levels, so a mix-up between channels would show in the comparisons
        // below.
        m.ChangeBGMusicVolume(0.8f);
        m.ChangeSFXVolume(0.6f);
        m.ChangeVoiceVolume(0.4f);
        m.PlayBGMusic(w.Clip("menuBgm"), false);

        m.Mute(true);
        Assert.True(m.IsMute());
        // Muting leaves the stored numbers as they are; otherwise there would be nothing to return
        // to.
        Assert.Equal((0.8f, 0.6f, 0.4f), (PlayerPrefs.GetFloat(Music), PlayerPrefs.GetFloat(Sfx), PlayerPrefs.GetFloat(Voices)));
        Assert.True(m.bgmSource.mute);
        m.PlaySFX("uiClick");
        m.PlaySFX("uiClick", "", 0.9f);
        m.PlayVoiceClip("menuConfirm");
        // A change while muted is stored but stays silent.
        m.ChangeSFXVolume(0.7f);
        m.PlaySFX("uiClick");
        // Three plays before the volume change and one after it. The count shows that muted sounds
        // still reach the backend, at volume 0, rather than being dropped.
        Assert.Equal(4, w.Audio.OneShots.Count);
        Assert.All(w.Audio.OneShots, s => Assert.Equal(0f, s.Volume));

        m.Mute(false);
        Assert.False(m.IsMute());
        // The effects level is now 0.7, the change made while muted, and not the 0.6 from before
        // it.
        Assert.Equal((0.8f, 0.7f, 0.4f), (PlayerPrefs.GetFloat(Music), PlayerPrefs.GetFloat(Sfx), PlayerPrefs.GetFloat(Voices)));
        Assert.False(m.bgmSource.mute);
        Assert.Equal(0.8f, m.bgmSource.volume);
        w.Audio.OneShots.Clear();
        m.PlaySFX("uiClick");
        m.PlayVoiceClip("menuConfirm");
        Assert.Equal(new[] { ("uiClick", 0.7f), ("menuConfirm", 0.4f) }, w.Audio.OneShots);
        // Reopens the preference file, so the check does not rest on values held in memory.
        var onDisk = PreferenceStore.Open(Path.Combine(w.Tw.DataDir, PreferenceStore.FileName));
        Assert.Equal(0.8f, onDisk.GetFloat(Music, -1f));
    }

    [Fact]
    public void IsMute_also_when_all_three_volumes_are_zero()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        // Mute is not called here: the master volume sets the three channels to 0, and that alone
        // counts as muted. Raising one channel to 0.1 is enough to end it.
        m.ChangeMasterVolume(0f);
        Assert.True(m.IsMute());
        m.ChangeVoiceVolume(0.1f);
        Assert.False(m.IsMute());
    }

    [Fact]
    public void MusicOn_and_EffectOn_set_the_default_levels()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.8f);
        // Switching on goes to the fixed default of 0.3 and does not bring back the 0.8 set just
        // before. EffectOn does the same below, taking 0.9 to 0.5.
        m.MusicOn(true);
        Assert.Equal(0.3f, m.musicVolume);
        Assert.Equal(0.3f, m.bgmSource.volume);
        m.MusicOn(false);
        Assert.Equal(0f, m.musicVolume);
        m.ChangeSFXVolume(0.9f);
        m.EffectOn(true);
        Assert.Equal(0.5f, m.sfxVolume);
    }

    // ---- effects, voices and their pools ---------------------------------------------------------

    [Theory]
    [InlineData("sfx", "noSuchClip", "Not found")]
    [InlineData("sfx", "", "Not found")]
    [InlineData("sfx", "../prefs", "Not found")]
    [InlineData("voice", "noSuchVoice", "Not found")]
    [InlineData("bgm", "noSuchBgm", "Not found BGMusic: noSuchBgm")]
    public void Unknown_clips_are_logged_and_skipped(string channel, string name, string message)
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        var menu = w.Clip("menuBgm");
        // Music is already playing so that the test can show a failed request leaves it untouched,
        // even when the missing clip is itself background music.
        m.PlayBGMusic(menu, false);
        // Drops earlier messages, so the one found below must come from the request under test.
        Debug.ClearHistory();

        if (channel == "sfx") m.PlaySFX(name);
        else if (channel == "voice") m.PlayVoiceClip(name);
        else m.PlayBGMusic(name);
        // 40 frames are about 0.67 s, longer than a whole 0.6 s swap. A fade started by mistake
        // would have changed the clip or the volume by then.
        w.Step(40);

        Assert.Contains(Debug.History, e => e.Message == message);
        Assert.Empty(w.Audio.OneShots);
        Assert.Same(menu, m.GetBgmClip());
        Assert.Equal(m.musicVolume, m.bgmSource.volume);
    }

    [Fact]
    public void Effect_clip_overload_without_a_clip_logs_not_found()
    {
        using var w = new AudioWorld();
        // The cast picks the AudioClip overload; a bare null would not say whether a clip or a
        // name was meant.
        w.Manager.PlaySFX((AudioClip?)null);
        Assert.Contains(Debug.History, e => e.Message == "Not found");
        Assert.Empty(w.Audio.OneShots);
    }

    [Fact]
    public void Effects_load_from_the_given_folder_or_the_effects_folder()
    {
        using var w = new AudioWorld();
        w.Tw.World.Resources.Register("Sounds/chime", () => new AudioClip("chime", 0.2f, 44100, 1, null));
        // The folder is put in front of the name as it stands, so it needs its trailing slash:
        // "Sounds/" and "chime" make the registered path.
        w.Manager.PlaySFX("chime", "Sounds/");
        // Without a folder the lookup goes to the effects folder, where no chime is registered.
        // This call adds a log message and no play, so the list below holds one name.
        w.Manager.PlaySFX("chime");
        Assert.Equal(new[] { "chime" }, w.Audio.OneShotLog);
        Assert.Contains(Debug.History, e => e.Message == "Not found");
    }

    [Fact]
    public void A_clip_is_loaded_once_per_name()
    {
        using var w = new AudioWorld();
        int loads = 0;
        // The factory counts its own runs, which makes every real load visible to the test.
        w.Tw.World.Resources.Register("Audio/counted", () => { loads++; return new AudioClip("counted", 0.2f, 44100, 1, null); });
        w.Manager.PlaySFX("counted");
        // Empties the resource cache, so a count that stays at 1 proves the manager keeps the clip
        // itself. The voice call after it shows that effects and voices share what was loaded.
        w.Tw.World.Resources.ClearCache();
        w.Manager.PlaySFX("counted");
        w.Manager.PlayVoiceClip("counted");
        Assert.Equal(1, loads);
        Assert.Equal(3, w.Audio.OneShotLog.Count);
    }

    [Fact]
    public void Idle_pool_sources_are_reused()
    {
        using var w = new AudioWorld();
        // Ten effects without a frame between them still need one source, because playing a
        // one-shot leaves its source idle for the next request.
        for (int i = 0; i < 10; i++) w.Manager.PlaySFX("uiClick");
        Assert.Single(w.Manager.audioSourcesSFX);
        Assert.Equal(10, w.Audio.OneShotLog.Count);
    }

    [Theory]
    [InlineData("sfx")]
    [InlineData("voice")]
    public void A_full_pool_cuts_its_first_source(string pool)
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        var longClip = w.Clip("menuBgm");
        // The same steps run on either pool: take asks the manager for a source and list is the
        // pool that source should come from.
        Func<AudioSource> take = pool == "sfx" ? m.GetAudioSourceSFX : m.GetAudioSourceVoice;
        var list = pool == "sfx" ? m.audioSourcesSFX : m.audioSourcesVoices;
        var busy = new List<AudioSource>();
        for (int i = 0; i < 6; i++)
        {
            var s = take();
            Assert.DoesNotContain(s, busy);
            // A one-shot would not occupy the source, so a long clip is set and played. Each later
            // request must then create a new source, up to six.
            s.clip = longClip;
            s.Play();
            busy.Add(s);
        }

        var seventh = take();
        // With six sources busy the pool does not grow. The first one is stopped and handed out
        // again, while the second plays on.
        Assert.Same(list[0], seventh);
        Assert.False(seventh.isPlaying);
        Assert.True(busy[1].isPlaying);
        Assert.Equal(6, list.Count);
        // Six pool sources and the music source. The other pool adds none, as its sources are
        // created on request.
        Assert.Equal(7, m.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void A_new_pool_source_starts_at_the_stored_volume_and_mute_state()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeSFXVolume(0.7f);
        // Muting comes before the source exists, so the new source has to pick up the state on
        // creation. Its volume stays 0.7, because silence comes from the mute flag.
        m.Mute(true);
        var s = m.GetAudioSourceSFX();
        Assert.Equal(0.7f, s.volume);
        Assert.True(s.mute);
    }

    // ---- background music ------------------------------------------------------------------------

    [Fact]
    public void Background_music_plays_loops_and_stops_by_name()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.8f);
        m.PlayBGMusic("menuBgm");
        // About 0.67 s, enough for the 0.3 s fade-in to reach the full level.
        w.Step(40);
        Assert.Equal("menuBgm", m.GetBgmClip()!.name);
        Assert.True(m.bgmSource.isPlaying);
        Assert.Equal(0.8f, m.bgmSource.volume);
        Assert.True(m.bgmSource.loop);

        m.SetBGMLoop(false);
        Assert.False(m.bgmSource.loop);
        Assert.Equal(0f, PlayerPrefs.GetFloat(AudioSettingKeys.BGM_ISLOOP_KEY, -1f));

        m.PauseBGM();
        Assert.False(m.bgmSource.isPlaying);
        m.StopBGM();
        Assert.False(m.bgmSource.isPlaying);
    }

    [Fact]
    public void Without_fade_the_music_starts_at_once_at_the_stored_volume()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.6f);
        m.SetBGMLoop(false);
        // No frame is stepped between this call and the checks, so clip, volume and loop flag must
        // be in place when it returns.
        m.PlayBGMusic(w.Clip("weekPreview"), false);
        Assert.True(m.bgmSource.isPlaying);
        Assert.Equal(0.6f, m.bgmSource.volume);
        Assert.False(m.bgmSource.loop);
    }

    [Fact]
    public void The_clip_already_playing_is_left_alone()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.8f);
        m.PlayBGMusic("menuBgm");
        // Lets the fade-in finish, then plays on for half a second, so that a restart would show
        // as a clear drop in position.
        w.Step(40);
        w.Step(30);
        float position = m.bgmSource.time;

        m.PlayBGMusic("menuBgm");
        // A new fade would show as a volume other than 0.8 in one of these frames, and a restart
        // as a position that did not advance.
        var volumes = w.BgmVolumes(5);
        Assert.All(volumes, v => Assert.Equal(0.8f, v));
        Assert.True(m.bgmSource.time > position);
    }

    [Fact]
    public void Fades_are_smooth_and_run_on_unscaled_time()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.8f);
        // Stops scaled time, as a paused game would; the fades must still progress.
        // AudioWorld.Dispose sets it back to 1 for the next test.
        Time.timeScale = 0f;

        // Fade in from silence.
        m.PlayBGMusic("menuBgm");
        Assert.Equal(0f, m.bgmSource.volume);
        var fadeIn = w.BgmVolumes(25);
        AssertSmooth(fadeIn, 0.8f, 0f);
        int full = FirstIndexAtFull(fadeIn, 0.8f);
        // 0.3 s at 60 fps are 18 frames, so full level is expected at index 17. The range allows
        // for rounding.
        Assert.InRange(full, 16, 20);

        // Swap: out over 0.3 s, in over 0.3 s, never a jump.
        m.PlayBGMusic("weekPreview");
        // The call itself must not touch the volume; the fade-out begins from the current level on
        // the next frame.
        Assert.Equal(0.8f, m.bgmSource.volume);
        var swap = new List<float>();
        var clipNames = new List<string>();
        // 45 frames are 0.75 s, a little more than the 0.6 s swap. Volume and clip name are taken
        // in the same frame, so the moment of the change can be matched with its volume.
        for (int i = 0; i < 45; i++)
        {
            w.Step();
            swap.Add(m.bgmSource.volume);
            clipNames.Add(m.GetBgmClip()!.name);
        }
        AssertSmooth(swap, 0.8f, 0.8f);
        int swapIndex = clipNames.IndexOf("weekPreview");
        // The clip changes once the fade-out is over, about 18 frames in, when the volume is close
        // to 0 and the cut cannot be heard.
        Assert.InRange(swapIndex, 15, 20);
        Assert.True(swap[swapIndex] < 0.05f);
        int done = FirstIndexAtFull(swap, 0.8f);
        // About 0.6 s at 60 fps, with a frame or two of slack.
        Assert.InRange(done, 33, 39);
        Assert.True(m.bgmSource.isPlaying);
    }

    [Fact]
    public void A_new_fade_replaces_the_running_one()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.ChangeBGMusicVolume(0.8f);
        m.PlayBGMusic(w.Clip("menuBgm"), false);

        // Back to the playing clip in the middle of its fade-out: it rises again, nothing is swapped in later.
        m.PlayBGMusic("weekPreview");
        // 9 frames are half of the fade-out, so the volume should be near 0.4. The wide range
        // below just makes sure it is truly in between.
        w.Step(9);
        float mid = m.bgmSource.volume;
        Assert.InRange(mid, 0.2f, 0.6f);
        m.PlayBGMusic("menuBgm");
        var back = w.BgmVolumes(60);
        // The rise has to begin at the level the old fade had reached. Starting from 0 or from 0.8
        // would count as a jump.
        AssertSmooth(back, 0.8f, mid);
        Assert.All(back, v => Assert.True(v >= mid - 1e-6f));
        Assert.Equal(0.8f, back[^1]);
        Assert.Equal("menuBgm", m.GetBgmClip()!.name);

        // A third clip asked for mid-swap wins; the earlier target never plays.
        m.PlayBGMusic("weekPreview");
        w.Step(9);
        m.PlayBGMusic(w.Clip("victory"));
        // Collects the clip of each frame, because a short appearance of the dropped target would
        // be missed by a check at the end.
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            seen.Add(m.GetBgmClip()!.name);
        }
        Assert.DoesNotContain("weekPreview", seen);
        Assert.Equal("victory", m.GetBgmClip()!.name);
        Assert.Equal(0.8f, m.bgmSource.volume);
    }

    [Fact]
    public void Stopping_during_a_fade_stays_stopped()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        m.PlayBGMusic("weekPreview");
        // 5 of about 18 fade-out frames, so the swap to the second clip is still pending when the
        // music is stopped.
        w.Step(5);
        m.StopBGM();
        // Longer than the whole swap. If the fade were still alive it would have changed the clip
        // and started playing again.
        w.Step(60);
        Assert.False(m.bgmSource.isPlaying);
        Assert.Equal("menuBgm", m.GetBgmClip()!.name);
    }

    [Fact]
    public void Fading_to_no_clip_stops_the_music()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        m.PlayBGMusic((AudioClip?)null);
        // The music is still fading out here; it stops, and its clip is cleared, when the fade has
        // ended. The 30 frames below are 0.5 s, more than the 0.3 s needed.
        Assert.True(m.bgmSource.isPlaying);
        w.Step(30);
        Assert.False(m.bgmSource.isPlaying);
        Assert.Null(m.GetBgmClip());
    }

    // ---- loop ranges -----------------------------------------------------------------------------

    [Fact]
    public void A_loop_range_wraps_the_music_back_to_its_start()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        var clip = w.Clip("menuBgm");
        // The range used below, 1 s to 2 s, must lie well inside the clip, or the clip's own end
        // could be taken for the wrap.
        Assert.True(clip.length > 3f);
        m.PlayBGMusic(clip, false);
        w.Step(6);

        m.SetBGMLoop(true, 1f, 2f);
        // Setting a range jumps to its start at once, without waiting for a frame.
        Assert.InRange(m.bgmSource.time, 0.99f, 1.01f);
        w.Step(30);
        Assert.InRange(m.bgmSource.time, 1.45f, 1.55f);
        // 30 and 40 frames make about 1.17 s from the start at 1 s. That passes the end at 2 s, so
        // the position wraps to about 1.17 s.
        w.Step(40);
        Assert.InRange(m.bgmSource.time, 1f, 1.3f);
        Assert.True(m.bgmSource.isPlaying);
        Assert.NotNull(m.loopRoutine);
        Assert.False(m.loopRoutine!.IsDone);
    }

    [Fact]
    public void A_loop_range_without_the_loop_flag_ends_the_music_at_its_end()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        m.SetBGMLoop(false, 1f, 2f);
        // 65 frames are about 1.08 s, just past the one-second range. With looping off, reaching
        // its end stops the music and clears the clip.
        w.Step(65);
        Assert.False(m.bgmSource.isPlaying);
        Assert.Null(m.GetBgmClip());
        Assert.False(m.bgmISLOOP);
    }

    /// <summary>
    /// An empty range such as 3 to 3 is refused like a reversed one. NaN and infinity get the same
    /// message as a negative time.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, "Loop end time must be bigger than loop start time")]
    [InlineData(3f, 3f, "Loop end time must be bigger than loop start time")]
    [InlineData(-1f, 2f, "Loop time must be bigger than 0")]
    [InlineData(float.NaN, 2f, "Loop time must be bigger than 0")]
    [InlineData(1f, float.PositiveInfinity, "Loop time must be bigger than 0")]
    public void Bad_loop_ranges_are_refused_and_leave_a_running_loop_alone(float start, float end, string message)
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        m.SetBGMLoop(true, 1f, 2f);
        var running = m.loopRoutine;

        m.SetBGMLoop(true, start, end);
        Assert.True(Debug.HistoryContains(message, LogLevel.Error));
        // The very same routine object must still be there and running, so a range is checked
        // before the old loop is touched.
        Assert.Same(running, m.loopRoutine);
        Assert.False(running!.IsDone);
    }

    [Fact]
    public void A_range_beyond_the_clip_is_reported_but_still_started()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("weekPreview"), false);
        // Unlike the ranges refused above, an end beyond the clip logs an error and still starts a
        // loop routine.
        m.SetBGMLoop(true, 1f, 500f);
        Assert.True(Debug.HistoryContains("Loop time must be bigger than audio clip length", LogLevel.Error));
        Assert.NotNull(m.loopRoutine);
    }

    [Fact]
    public void New_music_ends_the_loop_range_of_the_old_track()
    {
        using var w = new AudioWorld();
        var m = w.Manager;
        m.PlayBGMusic(w.Clip("menuBgm"), false);
        // With looping off, this range would stop the music and clear its clip after one second,
        // which makes a leftover of it easy to see.
        m.SetBGMLoop(false, 1f, 2f);
        m.PlayBGMusic(w.Clip("weekPreview"), false);
        // About 1.17 s, past the point where the old range would have ended the new track.
        w.Step(70);
        Assert.True(m.bgmSource.isPlaying);
        Assert.Equal("weekPreview", m.GetBgmClip()!.name);
    }
}
