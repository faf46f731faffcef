using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>What every chooser cell shows of its entry: the lock, the selection and the in-use marks.</summary>
public abstract class ChooserCell : Behaviour
{
    public GameObject? gLock;
    public GameObject? gSelect;
    public GameObject? gInUse;
    public bool isLock;
    public bool isSelect;
    public bool isInUse;

    public void UpdateStatus(bool isLock, bool isSelect, bool isInUse)
    {
        if (gLock != null) gLock.SetActive(isLock);
        if (gSelect != null) gSelect.SetActive(isSelect);
        if (gInUse != null) gInUse.SetActive(isInUse);
        this.isLock = isLock;
        this.isSelect = isSelect;
        this.isInUse = isInUse;
    }
}
