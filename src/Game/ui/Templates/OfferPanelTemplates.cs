/*
 * Two builders share one path: BuildOffer has BuildFace lay out the screen, then adds the offer
 * component to the same root and connects it to the countdown and the skip button. The offers
 * differ here only in component type, title and line.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The revive offer and the auto-shown rewarded offer: a dimmed screen with a title, a big 3-2-1-0
/// countdown and a skip button (Escape also skips). Build into an object under a canvas.
/// </summary>
public static class OfferPanelTemplates
{
    public static ReplayGame BuildRevivePanel(GameObject root) =>
        BuildOffer<ReplayGame>(root, "Hồi sinh? · Revive?", "Xem quảng cáo để chơi tiếp · An ad brings you back");

    public static RewardFullAutoShow BuildRewardAutoPanel(GameObject root) =>
        BuildOffer<RewardFullAutoShow>(root, "Phần thưởng · Reward", "Quảng cáo bắt đầu sau · The ad starts in");

    /// <summary>
    /// The constraint to CountedRewardOffer is what gives this method txtCountDown and Skip to
    /// wire.
    /// </summary>
    static T BuildOffer<T>(GameObject root, string title, string line) where T : CountedRewardOffer, new()
    {
        var count = BuildFace(root, title, line, "Bỏ qua · Skip", out var skip);
        var offer = root.AddComponent<T>();
        offer.txtCountDown = count;
        // BuildFace gives this button the Escape shortcut, so key and tap end in the same handler.
        skip.onClick.AddListener(offer.Skip);
        return offer;
    }

    static TimeCountDown BuildFace(GameObject root, string title, string line, string skipCaption, out Button skip)
    {
        PanelParts.Cover(root);
        var box = PanelParts.BoxIn(root, new Vector2(720, 460));
        PanelParts.Caption(box, "Title", title, new Vector2(0, 160), new Vector2(680, 70), 48, PanelParts.Accent);
        PanelParts.Caption(box, "Line", line, new Vector2(0, 90), new Vector2(680, 50), 26, new Color(0.85f, 0.85f, 0.9f, 1f));
        var countText = PanelParts.Caption(box, "CountDown", "3", new Vector2(0, -10), new Vector2(300, 140), 110, Color.white);
        var count = countText.gameObject.AddComponent<TimeCountDown>();
        count.text = countText;
        skip = PanelParts.MakeButton(box, "Skip", skipCaption, new Vector2(0, -160), new Color(0.45f, 0.45f, 0.5f, 1f), KeyCode.Escape);
        return count;
    }
}
