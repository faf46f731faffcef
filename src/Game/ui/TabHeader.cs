using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// One header of a tab bar: an active look and an inactive look, switched only by <see cref="setActive"/>.
/// Headers do not react to touches; the screen that owns the bar handles its buttons. Activating an
/// inactive header of a <see cref="TabController"/> first deactivates every header of that bar.
/// </summary>
public sealed class TabHeader : Behaviour
{
    /// <summary>The current state; the look is applied by the first <see cref="setActive"/>.</summary>
    public bool active;
    public List<GameObject> listObjActive = new();
    public GameObject? objInActive;
    public Text? text;
    /// <summary>The bar this header belongs to, found when it starts; none for a lone header.</summary>
    [NotCopied] public TabController? controller;

    protected override void Start() => controller = GetComponentInParent<TabController>();

    public void setActive(bool value)
    {
        if (controller != null && value && !active) controller.DisableAllTab();
        active = value;
        for (int i = 0; i < listObjActive.Count; i++)
            if (listObjActive[i] != null) listObjActive[i].SetActive(value);
        if (objInActive != null) objInActive.SetActive(!value);
        if (text != null) text.color = value ? StaticGameConfig.mainColor : Color.white;
    }
}
