using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The player's settings and the panel that changes them: background music, sound effects,
/// vibration, whether the opponent's notes show, and a note delay in milliseconds. The settings are
/// class-wide properties over the preference store (read at every access, no cache), so gameplay
/// reads them without a panel. Every change is saved to disk at once, so a crash keeps it.
/// </summary>
public class SettingController : Behaviour
{
    public const string BgMusicKey = "isBgMusicOn";
    public const string SfxKey = "isSfxOn";
    public const string VibrationKey = "isVibration";
    public const string DisplayOpNoteKey = "isDisplayOpNote";
    public const string NoteDelayKey = "timeNoteDelay";
    public const float DelayStepMs = 50f;

    public Text? txtOpponentNote;
    public Text? txtVibration;
    public Text? txtDelayTime;
    public Text? txtSfx;
    public Text? txtBGMusic;

    public static bool isBgMusicOn { get => GetSwitch(BgMusicKey); set => SetSwitch(BgMusicKey, value); }
    public static bool isSfxOn { get => GetSwitch(SfxKey); set => SetSwitch(SfxKey, value); }
    public static bool isVibration { get => GetSwitch(VibrationKey); set => SetSwitch(VibrationKey, value); }
    public static bool isDisplayOpNote { get => GetSwitch(DisplayOpNoteKey); set => SetSwitch(DisplayOpNoteKey, value); }

    /// <summary>Milliseconds added to every note's timing; any value, negative ones included.</summary>
    public static float timeNoteDelay
    {
        get => PlayerPrefs.GetFloat(NoteDelayKey, 0f);
        set
        {
            // A broken value would shift every note off the screen: keep the stored one.
            if (float.IsNaN(value) || float.IsInfinity(value)) return;
            PlayerPrefs.SetFloat(NoteDelayKey, value);
            PlayerPrefs.Save();
        }
    }

    static bool GetSwitch(string key) => PlayerPrefs.GetInt(key, 1) > 0;

    static void SetSwitch(string key, bool on)
    {
        PlayerPrefs.SetInt(key, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Switches the vibration output to the stored setting.</summary>
    public static void ApplySetting() => Haptics.enabled = isVibration;

    protected override void Start() => UpdateSettingTexts();

    public void OnBgMusicClick()
    {
        isBgMusicOn = !isBgMusicOn;
        AudioManager2.Instance.MusicOn(isBgMusicOn);
        UpdateSettingTexts();
    }

    public void OnSfxClick()
    {
        isSfxOn = !isSfxOn;
        AudioManager2.Instance.EffectOn(isSfxOn);
        UpdateSettingTexts();
    }

    public void OnVibrationClick()
    {
        isVibration = !isVibration;
        Haptics.enabled = isVibration;
        UpdateSettingTexts();
    }

    public void OnDisPlayOpNoteClick()
    {
        isDisplayOpNote = !isDisplayOpNote;
        UpdateSettingTexts();
    }

    public void OnAddDelayTime()
    {
        timeNoteDelay += DelayStepMs;
        UpdateSettingTexts();
    }

    public void OnMinusDelayTime()
    {
        timeNoteDelay -= DelayStepMs;
        UpdateSettingTexts();
    }

    void UpdateSettingTexts()
    {
        if (txtOpponentNote != null) txtOpponentNote.text = SwitchLabel("OPPONENT NOTE", isDisplayOpNote);
        if (txtVibration != null) txtVibration.text = SwitchLabel("VIBRATION", isVibration);
        if (txtSfx != null) txtSfx.text = SwitchLabel("SOUND EFFECT", isSfxOn);
        if (txtBGMusic != null) txtBGMusic.text = SwitchLabel("BG MUSIC", isBgMusicOn);
        if (txtDelayTime != null) txtDelayTime.text = DelayLabel(timeNoteDelay);
    }

    public static string SwitchLabel(string name, bool on) => name + " : <color=#FBAF5E>" + (on ? "ON" : "OFF") + "</color>";

    public static string DelayLabel(float ms) => ms.ToString(CultureInfo.InvariantCulture) + "ms";
}
