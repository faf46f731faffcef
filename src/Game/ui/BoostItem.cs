using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>
/// A button that grants one boost for the next play in exchange for a rewarded ad: more health,
/// slower notes or faster notes. It only sets the boost's flag in the play state; the Game scene
/// applies it. Its in-use mark always shows the flag as it is.
/// </summary>
public sealed class BoostItem : Behaviour
{
    public const string EventPrefix = "BoostItem:";

    public GameObject? gInUse;
    public Text? txtInfo;
    public BoostType boostType;

    [NotCopied] bool requestOpen;
    [NotCopied] Action? activeAction, hideAction;

    /// <summary>True while the ad asked for has not reported yet.</summary>
    public bool IsWaitingForAd => requestOpen;

    protected override void Start()
    {
        if (IsKnown(boostType))
        {
            if (txtInfo != null) txtInfo.text = Label(boostType);
            ShowMark(IsActive(boostType));
        }
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnBtnClick);
        else Debug.LogWarning("BoostItem '" + name + "': no button on its object");
    }

    public void OnBtnClick()
    {
        // A second press while the first ad is out would only fail (an ad is already on screen).
        if (requestOpen) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            Debug.LogWarning("BoostItem: no ad manager; no boost");
            HideInUse();
            return;
        }
        requestOpen = true;
        ads.ShowRewardedAd(activeAction ??= OnActive, hideAction ??= HideInUse, hideAction, true);
    }

    public void OnActive()
    {
        requestOpen = false;
        if (gInUse != null) gInUse.SetActive(true);
        var lc = LevelController.ins;
        if (lc == null || !IsKnown(boostType)) return;
        switch (boostType)
        {
            case BoostType.Health: lc.isBoostHealth = true; break;
            case BoostType.SpeedDown: lc.isBoostSpeedDown = true; break;
            case BoostType.SpeedUp: lc.isBoostSpeedUp = true; break;
        }
        var song = lc.GetCurrentSong();
        Analytics.NewDesignEvent(EventPrefix + boostType + ":" + (song != null ? song.id : ""), 0);
    }

    /// <summary>The ad failed or was skipped: nothing is granted, and the mark shows whether an earlier boost is still on.</summary>
    public void HideInUse()
    {
        requestOpen = false;
        ShowMark(IsActive(boostType));
    }

    void ShowMark(bool on)
    {
        if (gInUse != null) gInUse.SetActive(on);
    }

    public static bool IsKnown(BoostType t) => t is BoostType.Health or BoostType.SpeedDown or BoostType.SpeedUp;

    public static float Rate(BoostType t) => t switch
    {
        BoostType.Health => StaticGameConfig.boostHealthRate,
        BoostType.SpeedDown => StaticGameConfig.boostSpeedDownRate,
        BoostType.SpeedUp => StaticGameConfig.boostSpeedUpRate,
        _ => 1f,
    };

    /// <summary>"x" and the multiplier: x2, x0.8.</summary>
    public static string Label(BoostType t) => "x" + Rate(t).ToString(CultureInfo.InvariantCulture);

    public static bool IsActive(BoostType t)
    {
        var lc = LevelController.ins;
        if (lc == null) return false;
        return t switch
        {
            BoostType.Health => lc.isBoostHealth,
            BoostType.SpeedDown => lc.isBoostSpeedDown,
            BoostType.SpeedUp => lc.isBoostSpeedUp,
            _ => false,
        };
    }
}
