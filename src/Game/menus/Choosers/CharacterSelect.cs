/*
 * Runs one chooser panel: it marks the free entries as unlocked, finds the entry in use, previews
 * whichever entry is tapped and stores the player's choice. Setup happens once, on the first
 * enable or Open, and ends by previewing and using the entry in use. A tap goes to OnCellClick,
 * whose coroutine loads the template, builds the preview, and only then moves selectedCell and
 * sets the buttons. Those buttons act on selectedCell, so they follow the last preview that was
 * finished. Lock and in-use marks are read back from PlayerPrefs by UpdateState, so a change must
 * be stored before the cells are refreshed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// One chooser panel: a row of entries of one kind (the player's character, the sidekick, the
/// opponent, the note theme or the stage map, told apart by <see cref="selectId"/>), a preview of the
/// tapped entry and its use / unlock buttons. Unlocks and the entry in use are stored under
/// <see cref="selectId"/> + "UnlockCharacter" + id and <see cref="selectId"/> + "InUseCharacter";
/// gameplay reads the latter when it sets a song up.
/// </summary>
public class CharacterSelect : SceneController
{
    /// <summary>
    /// This word and the next are part of the keys in the player's saved data; with another
    /// spelling, earlier unlocks and choices would no longer be found.
    /// </summary>
    public const string UnlockKeyWord = "UnlockCharacter";
    public const string InUseKeyWord = "InUseCharacter";
    public const string NoAdsToast = "No ads or internet avaiable now! Please try later!";
    public const string FreeLabel = "FREE";
    public const string EventLabel = "EVENT";
    public const int PreviewSortingOrder = 1000;
    public const int PreviewBpm = 100;

    public string selectId = "";
    public string templateFolder = "chars";
    /// <summary>
    /// True puts the preview on its holder; false leaves it at the position saved in the template.
    /// </summary>
    public bool isResetPosition = true;
    public bool isLoadAsync = true;
    public float customScale = 1f;
    /// <summary>
    /// Ids unlocked at setup. The first is also what UseCharacter takes as the previous choice when
    /// none is stored.
    /// </summary>
    public List<string> listSpriteDefault = new();
    public Transform? tParentIcon;
    public Transform? tCharacterShow;
    public GameObject? gButtonUse;
    public GameObject? gButtonUnlockAds;
    public GameObject? gButtonUnlockCoin;
    public Text? tCoinNumber;
    public Text? tName;
    public Text? tDescription;
    public ScrollRect? scrollRect;
    /// <summary>The panel's tab mark, switched on when the panel opens.</summary>
    public TabHeader? tabCharacter;
    public List<GameObject?> listDisable = new();
    public Button? nextButton;
    public UIEvent onCharacterChange = new();

    /// <summary>
    /// The entry the buttons act on: set when a preview is finished, or by UpdateStateCell to the
    /// entry in use while it is still null.
    /// </summary>
    [NotCopied] public CharacterSelectCell? selectedCell;
    [NotCopied] public bool initialized;
    [NotCopied] public Action? onNext;
    [NotCopied] Coroutine? previewRoutine;
    // The entry a running rewarded ad is for: the reward goes to it even if another entry is tapped meanwhile.
    [NotCopied] CharacterSelectCell? adCell;

    /// <summary>
    /// With selectId "MAP-" and id "default-map" the key is "MAP-UnlockCharacterdefault-map". An
    /// empty selectId adds no prefix, so two panels with the same selectId share their unlocks.
    /// </summary>
    public string UnlockKey(string id) => selectId + UnlockKeyWord + id;
    public string InUseKey => selectId + InUseKeyWord;

    /// <summary>True while a rewarded ad asked for by this panel has not reported.</summary>
    public bool IsWaitingForAd => adCell != null;

    protected override void Start()
    {
        // The listener reads onNext when pressed, so a callback given to a later Open replaces the
        // action without adding a second listener.
        if (nextButton != null) nextButton.onClick.AddListener(() => onNext?.Invoke());
    }

    protected override void OnEnable()
    {
        if (!initialized) InitPanel();
    }

    public void Open()
    {
        if (tabCharacter != null) tabCharacter.setActive(true);
        gameObject.SetActive(true);
        // Enabling the object may already have run the setup through OnEnable; the flag keeps it
        // from running twice.
        if (!initialized) InitPanel();
        foreach (var go in listDisable)
            if (go != null) go.SetActive(false);
    }

    /// <summary>Opens the panel with a next button that runs <paramref name="callback"/> (a missing one keeps the earlier).</summary>
    public void Open(Action? callback)
    {
        if (callback != null) onNext = callback;
        if (nextButton != null) nextButton.gameObject.SetActive(true);
        Open();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        var ads = AdsManager.ins;
        if (ads != null) ads.ShowAdsAndLoading(false, null, null);
        // Each listed object is switched on here, even one that was already off before Open.
        foreach (var go in listDisable)
            if (go != null) go.SetActive(true);
    }

    public void OnCellClick(CharacterSelectCell? cell)
    {
        if (cell == null) return;
        if (tCharacterShow != null)
            for (int i = tCharacterShow.childCount - 1; i >= 0; i--)
                Destroy(tCharacterShow.GetChild(i).gameObject);
        // Stopping the earlier load keeps a slow template from appearing beside, or replacing, the
        // preview of the entry tapped last.
        if (previewRoutine != null) StopCoroutine(previewRoutine);
        previewRoutine = null;
        previewRoutine = StartCoroutine(OnCellClickCor(cell));
    }

    public void OnPreviewUse()
    {
        // While a newly tapped entry is still loading, this is the entry previewed before it.
        var cell = selectedCell;
        if (cell == null) return;
        UseCharacter(cell);
        Analytics.NewDesignEvent("Game:" + selectId + "CharacterSelect:" + cell.characterModel, 1f);
    }

    public void OnPreviewUnlockWithAds()
    {
        var cell = selectedCell;
        if (cell == null) return;
        if (cell.eventId != "")
        {
            // An event entry is won in its own scene, so no ad is asked for and nothing is
            // unlocked here.
            LoadScene(cell.eventId);
            return;
        }
        // One request at a time: a second press while the ad runs is ignored.
        if (adCell != null) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            GameToast.Show(NoAdsToast);
            return;
        }
        // Set before the request, so a callback that reports at once clears it instead of being
        // overwritten. All three callbacks clear it, which lets the next press through.
        adCell = cell;
        ads.ShowRewardedAd(
            () =>
            {
                // Copied before the field is cleared, because UnlockCell still needs the entry; a
                // second report finds null and unlocks nothing.
                var target = adCell;
                adCell = null;
                if (target != null) UnlockCell(target);
                AlphaLoading.Instance.EndLoading(0.5f);
            },
            () =>
            {
                adCell = null;
                GameToast.Show(NoAdsToast);
            },
            () => adCell = null,
            true);
    }

    /// <summary>Coin unlocks are not offered in this version: the button shows the price and does nothing.</summary>
    public void OnUnlockWithCoin() { }

    public void Reset()
    {
        // Only the choice is forgotten: unlocks stay, and the row's first entry counts as in use
        // again.
        PlayerPrefs.DeleteKey(InUseKey);
        PlayerPrefs.Save();
        UpdateState();
    }

    public void UpdateState()
    {
        if (tParentIcon == null) return;
        for (int i = 0; i < tParentIcon.childCount; i++)
        {
            var child = tParentIcon.GetChild(i);
            var cell = child.gameObject.GetComponent<CharacterSelectCell>();
            if (cell == null || !cell.gameObject.activeSelf) continue;
            UpdateStateCell(cell);
        }
    }

    public void UpdateStateCell(CharacterSelectCell cell)
    {
        int unlocked = PlayerPrefs.GetInt(UnlockKey(cell.characterModel), 0);
        string inUseId = PlayerPrefs.GetString(InUseKey, FirstCellId());
        // Compared by id and before selectedCell may be filled in below, so an entry adopted there
        // gets its selection mark only at the next refresh.
        bool selected = selectedCell != null && selectedCell.characterModel == cell.characterModel;
        bool inUse = inUseId == cell.characterModel;
        cell.UpdateStatus(unlocked == 0, selected, inUse);
        if (inUse && selectedCell == null) selectedCell = cell;
    }

    // The entry of the row's first child counts as in use when nothing is stored.
    string FirstCellId()
    {
        if (tParentIcon == null || tParentIcon.childCount == 0) return "";
        var first = tParentIcon.GetChild(0).gameObject.GetComponent<CharacterSelectCell>();
        return first != null ? first.characterModel : "";
    }

    void InitPanel()
    {
        initialized = true;
        if (listSpriteDefault.Count == 0) Debug.LogError("CharacterSelect " + name + ": no default entries; nothing is unlocked for free");
        // Written before UpdateState, which would otherwise show the free entries as locked.
        foreach (var id in listSpriteDefault)
            if (!string.IsNullOrEmpty(id)) PlayerPrefs.SetInt(UnlockKey(id), 1);
        PlayerPrefs.Save();
        UpdateState();
        // Null when no cell in the row matches the stored id, as with a stage row whose cells are
        // not made yet; MapSelectListLoad then starts the preview itself.
        if (selectedCell != null)
        {
            var cell = selectedCell;
            OnCellClick(cell);
            UseCharacter(cell);
        }
        if (scrollRect != null)
        {
            var sr = scrollRect;
            Tweens.To(() => sr.horizontalNormalizedPosition, v => sr.horizontalNormalizedPosition = v, 0f, 1f).SetTarget(sr);
        }
    }

    IEnumerator OnCellClickCor(CharacterSelectCell cell)
    {
        string path = templateFolder + "/" + cell.characterModel;
        GameObject? template = null;
        // The id becomes part of a resource path, so an id that fails the check is never loaded
        // and ends in the same error as a missing template.
        if (SafeId.IsValid(cell.characterModel))
        {
            if (isLoadAsync)
            {
                var request = Resources.LoadAsync<GameObject>(path);
                while (!request.isDone) yield return null;
                template = request.asset as GameObject;
            }
            else template = Resources.Load<GameObject>(path);
        }
        if (template == null)
        {
            Debug.LogError("Character selection khong ton tai trong Resources/" + templateFolder +
                           ". Kiem tra lai id cua nhan vat trong CharacterSelectCell->characterModel");
            // The old preview is already gone, but selectedCell and the buttons stay as they were.
            previewRoutine = null;
            yield break;
        }
        if (tCharacterShow == null) yield break;
        var preview = isResetPosition
            ? Instantiate(template, tCharacterShow.position, Quaternion.Identity, tCharacterShow)
            : Instantiate(template, template.transform.position, Quaternion.Identity, tCharacterShow);
        preview.SetActive(true);
        var character = preview.GetComponent<Character>();
        if (character != null)
        {
            AttachBeatTicker(preview);
            float s = character.characterSelectionScale;
            preview.transform.localScale = new Vector3(s, s, s);
            var renderer = preview.GetComponent<SpriteRenderer>() ?? preview.GetComponentInChildren<SpriteRenderer>(true);
            if (renderer != null) renderer.sortingOrder = PreviewSortingOrder;
        }
        var map = preview.GetComponent<MapData>();
        if (map != null)
        {
            // A stage shown as a small preview keeps its size: only the stage in play covers the view.
            foreach (var cover in preview.GetComponentsInChildren<BackdropCover>(true)) cover.enabled = false;
            Hide(map.myPlayer);
            Hide(map.sidekickPlayer);
            Hide(map.opPlayer);
        }
        if (isResetPosition) preview.transform.localPosition = Vector3.Zero;
        preview.transform.localRotation = Quaternion.Identity;
        // Multiplies the scale set so far: a character scale of 0.5 with customScale 1.4 ends at
        // 0.7.
        preview.transform.localScale *= customScale;

        // Must come before UpdateState, which marks the selected cell and refreshes the isLock and
        // isInUse that the buttons below read.
        selectedCell = cell;
        UpdateState();

        bool noEvent = cell.eventId == "";
        if (gButtonUnlockAds != null)
        {
            // A locked entry priced 0 gets this button; one priced 50 without an event gets the
            // coin button instead.
            gButtonUnlockAds.SetActive(cell.isLock && cell.coin <= 0);
            var label = gButtonUnlockAds.GetComponentInChildren<Text>(true);
            if (label != null) label.text = noEvent ? FreeLabel : EventLabel;
            var inUseMark = gButtonUnlockAds.transform.Find("InUse");
            if (inUseMark != null) inUseMark.gameObject.SetActive(noEvent);
        }
        if (gButtonUnlockCoin != null) gButtonUnlockCoin.SetActive(cell.isLock && cell.coin > 0 && noEvent);
        if (tCoinNumber != null) tCoinNumber.text = cell.coin.ToString(CultureInfo.InvariantCulture);
        if (tName != null) tName.text = cell.characterName;
        if (tDescription != null) tDescription.text = cell.characterDescription;
        if (gButtonUse != null) gButtonUse.SetActive(!cell.isLock && !cell.isInUse);
        previewRoutine = null;
        Resources.UnloadUnusedAssets();
    }

    static void Hide(Character? c)
    {
        if (c != null) c.gameObject.SetActive(false);
    }

    void AttachBeatTicker(GameObject preview)
    {
        var tick = preview.AddComponent<BPMTick>();
        tick.bpm = PreviewBpm;
        tick.listTick.Clear();
        tick.listTick.Add(preview);
    }

    void UseCharacter(CharacterSelectCell cell)
    {
        string fallback = listSpriteDefault.Count > 0 ? listSpriteDefault[0] ?? "" : "";
        // Listeners run before the new id is stored, so one that reads the key still gets the
        // previous choice.
        if (onCharacterChange.ListenerCount > 0 && PlayerPrefs.GetString(InUseKey, fallback) != cell.characterModel)
            onCharacterChange.Invoke();
        PlayerPrefs.SetString(InUseKey, cell.characterModel);
        PlayerPrefs.Save();
        UpdateState();
        // Read after UpdateState: for an entry just unlocked and put in use, isLock is false and
        // isInUse true, so all three buttons go.
        if (gButtonUnlockAds != null) gButtonUnlockAds.SetActive(cell.isLock && cell.coin <= 0);
        if (gButtonUnlockCoin != null) gButtonUnlockCoin.SetActive(cell.isLock && cell.coin > 0);
        if (gButtonUse != null) gButtonUse.SetActive(!cell.isLock && !cell.isInUse);
    }

    void UnlockCell(CharacterSelectCell cell)
    {
        // Stored before UseCharacter, whose refresh reads this key to take the lock off.
        PlayerPrefs.SetInt(UnlockKey(cell.characterModel), 1);
        PlayerPrefs.Save();
        UseCharacter(cell);
        Analytics.NewDesignEvent("Game:" + selectId + "CharacterUnlock:" + cell.characterModel, 1f);
    }
}
