/*
 * Taps the switches and delay buttons of the settings panel and checks the label, the stored
 * preference and the volume or haptics each one controls. OpenPanel is the common start: it loads
 * Home, clicks SettingsButton and lets the panel open. Values meant to be there from the beginning
 * must be stored before it is called. The restart test swaps the world in w for others over one
 * shared folder, so whatever the later world shows has come from disk.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The settings panel on the home screen, its stored values and what they switch.</summary>
public sealed class SettingsTests : IDisposable
{
    MenuWorld w = new();

    public void Dispose() => w.Dispose();

    void OpenPanel()
    {
        PlayCountPrefs.SetPlayGameCount(3);
        w.Load("Home");
        w.Click("SettingsButton");
        w.Seconds(0.4f);
    }

    /// <summary>
    /// Searches inactive children too, so the text is found even when its object is switched off.
    /// </summary>
    string Label(string button) => w.Find(button).GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void On_a_fresh_install_every_switch_reads_on_and_the_delay_reads_0ms()
    {
        OpenPanel();
        Assert.Equal("BG MUSIC : <color=#FBAF5E>ON</color>", Label("BgMusicButton"));
        Assert.Equal("SOUND EFFECT : <color=#FBAF5E>ON</color>", Label("SfxButton"));
        Assert.Equal("VIBRATION : <color=#FBAF5E>ON</color>", Label("VibrationButton"));
        Assert.Equal("OPPONENT NOTE : <color=#FBAF5E>ON</color>", Label("OpponentNoteButton"));
        Assert.Equal("0ms", w.Component<Text>("DelayTime").text);
    }

    /// <summary>
    /// The music's on level is 0.3 and not 1, so the second tap has to restore that level rather
    /// than full volume.
    /// </summary>
    [Fact]
    public void Two_taps_on_music_bring_the_volume_back_to_its_on_level()
    {
        OpenPanel();
        w.Click("BgMusicButton");
        Assert.Equal(0f, AudioManager2.Instance.musicVolume);
        Assert.Equal("BG MUSIC : <color=#FBAF5E>OFF</color>", Label("BgMusicButton"));
        w.Click("BgMusicButton");
        Assert.Equal(0.3f, AudioManager2.Instance.musicVolume);
        Assert.Equal("BG MUSIC : <color=#FBAF5E>ON</color>", Label("BgMusicButton"));
        w.Click("SfxButton");
        Assert.Equal(0f, AudioManager2.Instance.sfxVolume);
    }

    [Fact]
    public void A_stored_switch_of_2_reads_on_and_one_tap_stores_0()
    {
        // A stored 2 counts as on, so a tap must turn it off and write 0, not subtract one or
        // write 1. The default of -1 in the last check tells a stored 0 from a missing key.
        PlayerPrefs.SetInt("isDisplayOpNote", 2);
        Assert.True(SettingController.isDisplayOpNote);
        OpenPanel();
        w.Click("OpponentNoteButton");
        Assert.Equal(0, PlayerPrefs.GetInt("isDisplayOpNote", -1));
    }

    [Fact]
    public void Three_taps_on_minus_from_0_store_minus_150()
    {
        OpenPanel();
        // Each tap takes off 50, so three reach -150 without stopping at 0, and one tap on plus
        // gives -100. The preference holds the same number of milliseconds as the label.
        for (int i = 0; i < 3; i++) w.Click("MinusDelay");
        Assert.Equal(-150f, PlayerPrefs.GetFloat("timeNoteDelay", 0f));
        Assert.Equal("-150ms", w.Component<Text>("DelayTime").text);
        w.Click("AddDelay");
        Assert.Equal("-100ms", w.Component<Text>("DelayTime").text);
    }

    [Fact]
    public void Vibration_off_silences_the_haptics_at_once_and_the_next_home_start_applies_it_again()
    {
        OpenPanel();
        w.Click("VibrationButton");
        Assert.False(Haptics.enabled);
        Haptics.ResetCounts();
        Haptics.MediumImpact();
        Assert.Equal(0, Haptics.mediumCount);
        // Switched on by hand so that only the stored setting, applied when Home starts again, can
        // turn it off. Going through ModeSelect2 first makes the second load of Home a new start.
        Haptics.enabled = true;
        w.Load("ModeSelect2");
        w.Load("Home");
        Assert.False(Haptics.enabled);
    }

    [Fact]
    public void Settings_are_on_disk_as_soon_as_they_change_and_read_back_after_a_restart()
    {
        // The test owns this folder, so the settings outlive the first world and the next one can
        // read them.
        string dir = Path.Combine(Path.GetTempPath(), "menus-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            w.Dispose();
            w = new MenuWorld(dataDir: dir);
            OpenPanel();
            w.Click("BgMusicButton");
            w.Click("VibrationButton");
            w.Click("OpponentNoteButton");
            w.Click("AddDelay");
            w.Click("AddDelay");

            // A second store over the same folder, while the game still runs: what it reads is on disk.
            var disk = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName));
            // The -1 defaults make a missing entry fail. Sound effects were not tapped, so their
            // default of 1 also accepts a key that was never written. The delay is two taps of 50,
            // which makes 100.
            Assert.Equal(0, disk.GetInt("isBgMusicOn", -1));
            Assert.Equal(0, disk.GetInt("isVibration", -1));
            Assert.Equal(0, disk.GetInt("isDisplayOpNote", -1));
            Assert.Equal(1, disk.GetInt("isSfxOn", 1));
            Assert.Equal(100f, disk.GetFloat("timeNoteDelay", 0f));

            w.Dispose();
            w = new MenuWorld(dataDir: dir);
            OpenPanel();
            Assert.Equal("BG MUSIC : <color=#FBAF5E>OFF</color>", Label("BgMusicButton"));
            Assert.Equal("VIBRATION : <color=#FBAF5E>OFF</color>", Label("VibrationButton"));
            Assert.Equal("100ms", w.Component<Text>("DelayTime").text);
            Assert.False(Haptics.enabled);
            Assert.Equal(0f, AudioManager2.Instance.musicVolume);
        }
        finally
        {
            // The world is closed before its folder is deleted, and the class's Dispose closes the
            // same world once more afterwards, so disposing a MenuWorld twice must do no harm. A
            // failed delete is ignored to keep cleanup from hiding the test's own result.
            w.Dispose();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void A_double_click_on_a_switch_toggles_twice_and_leaves_a_matching_label()
    {
        OpenPanel();
        w.DoubleClick("SfxButton");
        Assert.True(SettingController.isSfxOn);
        Assert.Equal("SOUND EFFECT : <color=#FBAF5E>ON</color>", Label("SfxButton"));
    }

    [Fact]
    public void The_button_feedback_plays_the_click_and_vibrates_only_with_vibration_on()
    {
        OpenPanel();
        // Opening the panel was itself a click, so sounds are counted from here and the haptics
        // are set back to zero.
        int clicks = w.SoundCount("uiClick");
        Haptics.ResetCounts();
        w.Click("AddDelay");
        Assert.Equal(clicks + 1, w.SoundCount("uiClick"));
        Assert.Equal(1, Haptics.mediumCount);
        // Written straight to the preferences instead of tapping the switch, which would add a
        // click of its own. The next tap must still sound while the haptic count stays at 1.
        PlayerPrefs.SetInt("isVibration", 0);
        w.Click("AddDelay");
        Assert.Equal(clicks + 2, w.SoundCount("uiClick"));
        Assert.Equal(1, Haptics.mediumCount);
    }
}
