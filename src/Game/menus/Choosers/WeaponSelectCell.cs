using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>One weapon of the weapon row; the model's object name is the weapon id.</summary>
public class WeaponSelectCell : Behaviour
{
    public WeaponSelect? BGSelect;
    public GameObject? gLock;
    public GameObject? gSelect;
    public GameObject? gInUse;
    public GameObject? weaponModel;
    /// <summary>Price in coins; 0 or less means the weapon is unlocked by a rewarded ad.</summary>
    public int coin;
    public bool isLock;
    public bool isSelect;
    public bool isInUse;

    public void Init(WeaponSelect? owner, GameObject? model)
    {
        BGSelect = owner;
        weaponModel = model;
    }

    public void OnClick()
    {
        if (BGSelect != null) BGSelect.OnCellClick(this);
    }

    public void UpdateStatus(bool isLock, bool isSelect, bool isInUse)
    {
        if (gLock != null) gLock.SetActive(isLock);
        if (gSelect != null) gSelect.SetActive(isSelect);
        if (gInUse != null) gInUse.SetActive(isInUse);
        this.isLock = isLock;
        this.isSelect = isSelect;
        this.isInUse = isInUse;
    }

    public string GetId() => weaponModel != null ? weaponModel.name : "";

    public string GetDisplayName() => GetId().Replace("-", " ");
}
