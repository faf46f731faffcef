using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>
/// One entry of a chooser row: its icon, the lock, selection and in-use marks, the entry id (part of
/// the stored keys and the preview template's name), its price and the live event that awards it.
/// </summary>
public class CharacterSelectCell : ChooserCell
{
    public CharacterSelect? BGSelect;
    public Image? image;
    public string characterModel = "";
    public Sprite? sprite;
    /// <summary>Price in coins; 0 or less means the entry is unlocked by a rewarded ad.</summary>
    public int coin;
    /// <summary>When not empty: the live event (and its scene) through which the entry is won.</summary>
    public string eventId = "";
    public string characterName = "";
    public string characterDescription = "";

    protected override void Start()
    {
        // Bound here rather than in the layout, so a copy made from a cell template taps itself.
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
        if (sprite != null && image != null) image.sprite = sprite;
        if (BGSelect == null) BGSelect = GetComponentInParent<CharacterSelect>();
    }

    public void Init(CharacterSelect? owner, Sprite? icon, string id)
    {
        BGSelect = owner != null ? owner : GetComponentInParent<CharacterSelect>();
        characterModel = id ?? "";
        sprite = icon;
        if (image != null) image.sprite = icon;
    }

    public void OnClick()
    {
        if (BGSelect != null) BGSelect.OnCellClick(this);
    }

    public string GetName() => characterModel;
}
