using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>Gives a button one of three named click sounds (the value's name is the effect's name).</summary>
public class ButtonSound : Behaviour
{
    public enum ButtonSoundType { se_bt = 0, se_bt_ok = 1, se_bt_cancel = 2 }

    public ButtonSoundType buttonType = ButtonSoundType.se_bt;
    [NotCopied] Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(PlayButtonSound);
    }

    // Without the sound manager (a scene opened on its own) the click stays silent rather than throwing.
    protected virtual void PlayButtonSound() => AudioManager2.Instance?.PlaySFX(buttonType.ToString(), "", -1f);
}
