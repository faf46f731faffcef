using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>The loading overlay as the ad manager uses it while a full-screen ad is up.</summary>
internal static class AdOverlay
{
    public const float FadeSeconds = 0.5f;

    public static void Start() => AlphaLoading.Instance.StartLoading(FadeSeconds);

    /// <summary>
    /// Fades the overlay out if one is up. Ending is also asked for when no ad showed; creating an
    /// overlay only to end it would flash it on the screen, so a missing overlay is left missing.
    /// </summary>
    public static void End()
    {
        var overlay = EngineObject.FindObjectOfType<AlphaLoading>(true);
        if (overlay != null) overlay.EndLoading(FadeSeconds);
    }
}
