using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>One weapon of the weapon row; the model's object name is the weapon id.</summary>
public class WeaponSelectCell : ChooserCell
{
    public WeaponSelect? BGSelect;
    public GameObject? weaponModel;
    /// <summary>Price in coins; 0 or less means the weapon is unlocked by a rewarded ad.</summary>
    public int coin;

    public void Init(WeaponSelect? owner, GameObject? model)
    {
        BGSelect = owner;
        weaponModel = model;
    }

    public void OnClick()
    {
        if (BGSelect != null) BGSelect.OnCellClick(this);
    }

    public string GetId() => weaponModel != null ? weaponModel.name : "";

    public string GetDisplayName() => GetId().Replace("-", " ");
}
