/*
 * Runs the weapon panel on top of two kinds of saved keys, the unlock flags and the id in use. The
 * first Open seeds the default unlocks, finds the cell in use and previews it; later taps go
 * through OnCellClick, which puts a copy of the model on the holder. Using or unlocking a weapon
 * writes the keys first, then UpdateState passes them on to the cells, and ShowButtons reads the
 * cells last, so that order matters. A rewarded ad remembers its own cell until one of its
 * callbacks ends the wait.
 */
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The weapon panel: a row of weapons, a preview of the tapped one on the character model's weapon
/// holder, and use / unlock buttons. Unlocks are stored as "UnlockWeapon" + id = 1, the weapon in use
/// as "InUseWeapon"; the id is the weapon model's object name.
/// </summary>
public class WeaponSelect : Behaviour
{
    public const string UnlockKeyPrefix = "UnlockWeapon";
    public const string InUseKey = "InUseWeapon";
    /// <summary>Name of the object on the character model that carries the weapon.</summary>
    public const string HolderName = "LightSaber";
    public const string NoPropertyError = "Khong tim thay PlayerProperty cho nhan vat ";
    public const string NoHolderError = "Load weapon fail. Please check LightSaber holder name : ";

    public List<string> listDefault = new();
    public Transform? tParentIcon;
    public Transform? tWeaponShow;
    public GameObject? gButtonUse;
    public GameObject? gButtonUnlockAds;
    public GameObject? gButtonUnlockCoin;
    public Text? tCoinNumber;
    public Text? tName;
    public ScrollRect? scrollRect;

    /// <summary>
    /// The cell being previewed, which need not be the one in use. While it is null, UpdateState
    /// fills it with the cell in use.
    /// </summary>
    [NotCopied] public WeaponSelectCell? selectedCell;
    [NotCopied] public bool initialized;
    // The weapon a running rewarded ad is for: the reward goes to it even if another one is tapped meanwhile.
    [NotCopied] WeaponSelectCell? adCell;
    [NotCopied] bool adPending;
    /// <summary>
    /// The copy this panel made and has to destroy before showing another; never the cell's own
    /// model.
    /// </summary>
    [NotCopied] GameObject? shownWeapon;

    public bool IsWaitingForAd => adPending;

    public void Open()
    {
        gameObject.SetActive(true);
        if (!initialized) InitPanel();
    }

    /// <summary>
    /// Leaves adPending and adCell alone, so a reward that arrives after closing still unlocks its
    /// weapon.
    /// </summary>
    public void Close()
    {
        gameObject.SetActive(false);
        var ads = AdsManager.ins;
        if (ads != null) ads.ShowAdsAndLoading(false, null, null);
    }

    void InitPanel()
    {
        initialized = true;
        // These flags must be written before UpdateState reads them, or the default weapons would
        // show as locked on the first opening.
        foreach (var id in listDefault)
            if (!string.IsNullOrEmpty(id)) PlayerPrefs.SetInt(UnlockKeyPrefix + id, 1);
        PlayerPrefs.Save();
        UpdateState();
        // Still null when no active cell has the id in use; the panel then opens without a
        // preview. Otherwise OnWeaponUse also stores the id, so a default taken from the first
        // cell becomes a saved choice.
        if (selectedCell != null)
        {
            var cell = selectedCell;
            OnCellClick(cell);
            OnWeaponUse(cell);
        }
        if (scrollRect != null)
        {
            var sr = scrollRect;
            Tweens.To(() => sr.horizontalNormalizedPosition, v => sr.horizontalNormalizedPosition = v, 0f, 1f).SetTarget(sr);
        }
    }

    /// <summary>
    /// The fallback when no weapon has been saved as in use: the id of the first child, whether
    /// active or not, or "" if there is no such cell.
    /// </summary>
    string DefaultId()
    {
        if (tParentIcon == null || tParentIcon.childCount == 0) return "";
        var first = tParentIcon.GetChild(0).gameObject.GetComponent<WeaponSelectCell>();
        return first != null ? first.GetId() : "";
    }

    public void UpdateState()
    {
        if (tParentIcon == null) return;
        string inUseId = PlayerPrefs.GetString(InUseKey, DefaultId());
        for (int i = 0; i < tParentIcon.childCount; i++)
        {
            var cell = tParentIcon.GetChild(i).gameObject.GetComponent<WeaponSelectCell>();
            if (cell == null || !cell.gameObject.activeSelf) continue;
            string id = cell.GetId();
            bool unlocked = PlayerPrefs.GetInt(UnlockKeyPrefix + id, 0) != 0;
            bool inUse = inUseId == id;
            // Worked out before selectedCell may be filled below, so a cell picked there is still
            // passed as unselected in this pass; the next UpdateState marks it.
            bool selected = selectedCell != null && selectedCell.GetId() == id;
            cell.UpdateStatus(!unlocked, selected, inUse);
            if (inUse && selectedCell == null) selectedCell = cell;
        }
    }

    public void OnWeaponUse(WeaponSelectCell? cell)
    {
        if (cell == null) return;
        selectedCell = cell;
        PlayerPrefs.SetString(InUseKey, cell.GetId());
        PlayerPrefs.Save();
        UpdateState();
        ShowButtons(cell);
    }

    /// <summary>
    /// Shows at most one button. Locked with coin 0 gives the ad button, locked with coin 50 the
    /// coin button, unlocked but not in use the use button, and the weapon in use none. The flags
    /// come from the cell, so run UpdateState first.
    /// </summary>
    void ShowButtons(WeaponSelectCell cell)
    {
        if (gButtonUnlockAds != null) gButtonUnlockAds.SetActive(cell.isLock && cell.coin <= 0);
        if (gButtonUnlockCoin != null) gButtonUnlockCoin.SetActive(cell.isLock && cell.coin > 0);
        if (gButtonUse != null) gButtonUse.SetActive(!cell.isLock && !cell.isInUse);
    }

    public void OnCellClick(WeaponSelectCell? cell)
    {
        if (cell == null) return;
        // The model and its holder are checked before anything changes: if either is missing, the
        // old selection, preview and buttons stay.
        var property = FindProperty();
        if (property == null)
        {
            Debug.LogError(NoPropertyError + (tWeaponShow != null ? tWeaponShow.name : ""));
            return;
        }
        var holder = FindDeep(property.transform, HolderName);
        if (holder == null)
        {
            Debug.LogError(NoHolderError + HolderName);
            return;
        }
        ShowWeapon(holder, cell.weaponModel);
        selectedCell = cell;
        UpdateState();
        if (tCoinNumber != null) tCoinNumber.text = cell.coin.ToString(CultureInfo.InvariantCulture);
        if (tName != null) tName.text = cell.GetDisplayName();
        ShowButtons(cell);
    }

    // The model's own offsets place the copy on the holder; the copy shown before goes.
    void ShowWeapon(Transform holder, GameObject? model)
    {
        if (shownWeapon != null) Destroy(shownWeapon);
        // Cleared before the model check, so a cell without a model leaves the holder empty and no
        // reference to the destroyed copy.
        shownWeapon = null;
        if (model == null) return;
        var copy = Instantiate(model, holder);
        copy.name = model.name;
        copy.SetActive(true);
        var wp = copy.GetComponent<WeaponProperty>();
        var t = copy.transform;
        if (wp != null)
        {
            t.localPosition = wp.offsetPosition;
            t.localEulerAngles = wp.offsetRotation;
            t.localScale = wp.offsetScale * wp.scale;
        }
        else
        {
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            t.localScale = Vector3.One;
        }
        shownWeapon = copy;
    }

    PlayerProperty? FindProperty()
    {
        if (tWeaponShow == null) return null;
        return tWeaponShow.gameObject.GetComponent<PlayerProperty>() ?? tWeaponShow.gameObject.GetComponentInChildren<PlayerProperty>();
    }

    /// <summary>
    /// Depth-first search that tests the start object itself, then each child's whole branch in
    /// order; the first exact name match wins.
    /// </summary>
    static Transform? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// A null cell means the selected one. The flag is saved before OnWeaponUse, whose UpdateState
    /// reads it; cells and buttons are refreshed here only with useAfter.
    /// </summary>
    public void OnCellUnlock(WeaponSelectCell? cell, bool useAfter)
    {
        cell ??= selectedCell;
        if (cell == null) return;
        string id = cell.GetId();
        PlayerPrefs.SetInt(UnlockKeyPrefix + id, 1);
        PlayerPrefs.Save();
        if (useAfter) OnWeaponUse(cell);
        Analytics.NewDesignEvent("Game:WeaponUnlock:" + id, 1f);
    }

    public void OnPreviewUse()
    {
        var cell = selectedCell;
        if (cell == null) return;
        OnWeaponUse(cell);
        Analytics.NewDesignEvent("Game:WeaponSelect:" + cell.GetId(), 1f);
    }

    public void OnPreviewUnlockWithAds()
    {
        if (adPending) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            GameToast.Show(CharacterSelect.NoAdsToast);
            return;
        }
        adPending = true;
        adCell = selectedCell;
        // The first callback grants the weapon, the second reports that there was no ad, and the
        // third ends the wait silently. Each one clears adPending, without which later taps would
        // be ignored.
        ads.ShowRewardedAd(OnUnlockAdRewarded, () =>
        {
            adPending = false;
            adCell = null;
            GameToast.Show(CharacterSelect.NoAdsToast);
        }, () =>
        {
            adPending = false;
            adCell = null;
        }, true);
    }

    void OnUnlockAdRewarded()
    {
        // Taken before the field is cleared. The reward has to come before a callback that resets
        // adCell, otherwise there is no cell left to unlock.
        var cell = adCell;
        adPending = false;
        adCell = null;
        // The weapon previewed when the ad was asked for; none selected then means nothing to unlock.
        if (cell != null) OnCellUnlock(cell, true);
    }

    /// <summary>Coin unlocks are not offered in this version: the button shows the price and does nothing.</summary>
    public void OnUnlockWithCoin() { }

    /// <summary>
    /// The previewed weapon comes first, even if it is not the one in use. With nothing selected,
    /// the saved id is looked up among the active cells, and no match gives null.
    /// </summary>
    public GameObject? GetWeapon()
    {
        if (selectedCell != null) return selectedCell.weaponModel;
        if (tParentIcon == null) return null;
        string inUseId = PlayerPrefs.GetString(InUseKey, DefaultId());
        for (int i = 0; i < tParentIcon.childCount; i++)
        {
            var cell = tParentIcon.GetChild(i).gameObject.GetComponent<WeaponSelectCell>();
            if (cell == null || !cell.gameObject.activeSelf) continue;
            if (cell.GetId() == inUseId) return cell.weaponModel;
        }
        return null;
    }
}
