using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>The standard press feedback of a button: the click sound and, with vibration on, a medium haptic tap.</summary>
public class ButtonController : Behaviour
{
    public const string ClickSound = "uiClick";

    [NotCopied] Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnButtonClick);
    }

    public void OnButtonClick() => PlayClickFeedback();

    public static void PlayClickFeedback()
    {
        AudioManager2.Instance.PlaySFX(ClickSound, "", -1f);
        if (SettingController.isVibration) Haptics.MediumImpact();
    }
}
