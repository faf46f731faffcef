using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>Builds the settings panel: four switches, the note delay with its two steps, the connection line, a close button.</summary>
public static class SettingsPanel
{
    public const string DelayHintText = "Saved: the delay applies from the next song";

    public static GameObject Build(GameObject parent, Action onClose)
    {
        var panel = MenuUi.Panel(parent, "SettingsPanel", new Vector2(660, 1080), ShowAnimType.ZOOM_OUT);
        var box = MenuUi.Box(panel);
        var settings = box.AddComponent<SettingController>();
        MenuUi.Label(box, "Title", "SETTINGS", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 80), 56, Color.white).fontStyle = FontStyle.Bold;

        var top = new Vector2(0.5f, 1f);
        settings.txtBGMusic = Switch(box, "BgMusic", -190, settings.OnBgMusicClick);
        settings.txtSfx = Switch(box, "Sfx", -310, settings.OnSfxClick);
        settings.txtVibration = Switch(box, "Vibration", -430, settings.OnVibrationClick);
        settings.txtOpponentNote = Switch(box, "OpponentNote", -550, settings.OnDisPlayOpNoteClick);

        MenuUi.Label(box, "DelayTitle", "NOTE DELAY", top, new Vector2(0, -650), new Vector2(560, 50), 32, MenuUi.Gold);
        var minus = MenuUi.Button(box, "MinusDelay", "-", top, new Vector2(-200, -730), new Vector2(110, 90), MenuUi.ButtonBlue, settings.OnMinusDelayTime, 56);
        settings.txtDelayTime = MenuUi.Label(box, "DelayTime", "0ms", top, new Vector2(0, -730), new Vector2(260, 90), 44, Color.white);
        var add = MenuUi.Button(box, "AddDelay", "+", top, new Vector2(200, -730), new Vector2(110, 90), MenuUi.ButtonBlue, settings.OnAddDelayTime, 56);
        // A note under the delay once it is changed; it goes when the panel closes and stays gone
        // when it opens again, until the delay is changed again.
        var hint = MenuUi.Label(box, "DelayHint", DelayHintText, top, new Vector2(0, -880), new Vector2(600, 40), 26, MenuUi.Gold).gameObject;
        hint.AddComponent<HideOnDisable>();
        hint.SetActive(false);
        minus.onClick.AddListener(() => hint.SetActive(true));
        add.onClick.AddListener(() => hint.SetActive(true));

        // The connection line: asks the configured backend while the panel is open.
        var netLabel = MenuUi.Label(box, "NetworkStatus", NetworkStatusLabel.Checking, top, new Vector2(0, -822), new Vector2(560, 48), 30, Color.white);
        netLabel.supportRichText = true;
        var net = netLabel.gameObject.AddComponent<NetworkStatusLabel>();
        net.label = netLabel;
        net.status = parent.AddComponent<NetworkConnectionStatus>();

        MenuUi.Button(box, "CloseButton", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 90), MenuUi.ButtonGrey, onClose, 36);
        return panel;
    }

    // One switch: a wide button whose label shows the setting.
    static Text Switch(GameObject box, string name, float y, Action onClick)
    {
        var b = MenuUi.Button(box, name + "Button", "", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(560, 96), MenuUi.ButtonGrey, onClick, 34);
        var label = b.GetComponentInChildren<Text>(true)!;
        label.supportRichText = true;
        return label;
    }
}
