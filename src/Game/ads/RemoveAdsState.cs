using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>The saved remove-ads state: the preference "remove_ads", on when above 0 (default 0).</summary>
public static class RemoveAdsState
{
    public const string PrefKey = "remove_ads";

    /// <summary>Read once by the ad manager when the primary network has started.</summary>
    public static bool IsRemoveAds() => PlayerPrefs.GetInt(PrefKey, 0) > 0;

    /// <summary>Stores the state (a purchase or its restore) and saves the store at once.</summary>
    public static void Save(bool removed)
    {
        PlayerPrefs.SetInt(PrefKey, removed ? 1 : 0);
        PlayerPrefs.Save();
    }
}
