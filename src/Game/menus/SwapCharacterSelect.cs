using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The two singers of a song row, side by side: the player taps one to choose which side to sing.
/// Character 2 (the opponent's side) is locked per song until a rewarded ad is watched, except for the
/// songs of <see cref="defaultUnlockSongIds"/>. The choice is only recorded in <see cref="isSwapCharacter"/>;
/// the song row hands it to the play state when the song starts.
/// </summary>
public partial class SwapCharacterSelect : Behaviour
{
    public const string NoAdsToast = "No ads! Please try again later!";
    public const string SkipAdsToast = "You skip ads! Finish ads to unlock character!";

    /// <summary>Songs whose second character is open from the start (the list itself is <see cref="BuiltInSongs.secondCharacterIds"/>).</summary>
    public static List<string> defaultUnlockSongIds { get => BuiltInSongs.secondCharacterIds; set => BuiltInSongs.secondCharacterIds = value; }

    public Image? char1Image;
    public Image? char2Image;
    public GameObject? gSelect1;
    public GameObject? gSelect2;
    public GameObject? gLockChar2;

    [NotCopied] public Song? song;
    [NotCopied] public bool isSwapCharacter;

    // The portraits the row was made with: a recycled row whose new song has no icon goes back to
    // them rather than keep the previous song's singers.
    [NotCopied] Sprite? defaultChar1;
    [NotCopied] Sprite? defaultChar2;
    [NotCopied] bool defaultsTaken;

    protected override void Awake() => TakeDefaults();

    void TakeDefaults()
    {
        if (defaultsTaken) return;
        defaultsTaken = true;
        defaultChar1 = char1Image?.sprite;
        defaultChar2 = char2Image?.sprite;
    }

    public void Init(Song song)
    {
        TakeDefaults();
        this.song = song;
        isSwapCharacter = false;
        if (char1Image != null) char1Image.sprite = song.myCharacterIcon ?? defaultChar1;
        if (char2Image != null) char2Image.sprite = song.opCharacterIcon ?? defaultChar2;
        if (char1Image != null && char1Image.sprite is not null) FileImageUtility.FitHeightToSprite(char1Image);
        if (char2Image != null && char2Image.sprite is not null) FileImageUtility.FitHeightToSprite(char2Image);
        SelectChar1();
        UpdateLockState();
    }

    public void SelectChar1()
    {
        if (gSelect1 != null) gSelect1.SetActive(true);
        if (gSelect2 != null) gSelect2.SetActive(false);
        isSwapCharacter = false;
    }

    public void SelectChar2()
    {
        var s = song;
        if (s is null) return;
        if (s.IsChar2Unlocked())
        {
            isSwapCharacter = true;
            if (gSelect1 != null) gSelect1.SetActive(false);
            if (gSelect2 != null) gSelect2.SetActive(true);
            return;
        }
        var ads = AdsManager.ins;
        if (ads == null)
        {
            GameToast.Show(NoAdsToast);
            return;
        }
        // A second tap while the ad runs asks for no second ad.
        if (!SongUI.TryBeginAdRequest()) return;
        // The reward belongs to the song shown when the ad was asked for, even if the row has been
        // refilled with another song by the time the ad ends.
        ads.ShowRewardedAd(
            () => { SongUI.EndAdRequest(); OnUnlockRewarded(s); },
            () => { SongUI.EndAdRequest(); GameToast.Show(NoAdsToast); },
            () => { SongUI.EndAdRequest(); GameToast.Show(SkipAdsToast); },
            true);
    }

    void OnUnlockRewarded(Song unlocked)
    {
        AlphaLoading.Instance.EndLoading(0.5f);
        unlocked.UnlockChar2();
        Analytics.NewDesignEvent("SwapCharacter:Unlock:" + unlocked.id, 0);
        if (this == null || !ReferenceEquals(song, unlocked)) return;
        UpdateLockState();
        SelectChar2();
    }

    public void UpdateLockState()
    {
        bool unlocked = song?.IsChar2Unlocked() ?? false;
        if (gLockChar2 != null) gLockChar2.SetActive(!unlocked);
        if (char2Image != null) char2Image.color = unlocked ? Color.white : Color.black;
    }
}
