using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// Builds the stand-in full-screen ad: an overlay canvas above every game screen (and above the
/// loading overlay, as a real ad is), a dark background that takes every touch, the network name,
/// the ad captions, a countdown and a close button in the top right corner.
/// </summary>
internal static class StandInAdScreenTemplate
{
    public const int SortingOrder = 32000;

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, SortingOrder);

        // Alpha 1 keeps the game behind from showing through.
        var bg = TemplateUi.Stretched(root, "Bg").AddComponent<Image>();
        bg.color = new Color(0.05f, 0.06f, 0.12f, 1f);

        var net = TemplateUi.Anchored(root, "Network", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 80));
        var networkText = TemplateUi.AddText(net.gameObject, 56, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f));

        // The four centred lines are offset from the middle of the screen. With centred boxes they
        // span 155 to 65, 60 to 0, -15 to -65 and -100 to -160, so a taller box or another offset
        // can make neighbours overlap.
        var cap = TemplateUi.Anchored(root, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(1000, 90));
        var caption = TemplateUi.AddText(cap.gameObject, 72, TextAnchor.MiddleCenter, Color.white);
        caption.text = "Quảng cáo";

        var lab = TemplateUi.Anchored(root, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1000, 60));
        var labelText = TemplateUi.AddText(lab.gameObject, 40, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 1f, 1f));
        labelText.text = "AD (stand-in)";

        var kind = TemplateUi.Anchored(root, "Kind", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 50));
        var kindText = TemplateUi.AddText(kind.gameObject, 30, TextAnchor.MiddleCenter, new Color(0.7f, 0.7f, 0.75f, 1f));

        var cd = TemplateUi.Anchored(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(1000, 60));
        var countdown = TemplateUi.AddText(cd.gameObject, 40, TextAnchor.MiddleCenter, new Color(0.6f, 1f, 0.7f, 1f));

        // Anchored to the top right corner, so the negative offsets move the button inwards.
        var closeRt = TemplateUi.Anchored(root, "Close", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(90, 90));
        var closeImage = closeRt.gameObject.AddComponent<Image>();
        closeImage.color = new Color(0.85f, 0.2f, 0.25f, 1f);
        var close = closeRt.gameObject.AddComponent<Button>();
        close.targetGraphic = closeImage;
        // Escape goes through the same button, so pressing it before the countdown ends is also a
        // skip.
        close.shortcut = KeyCode.Escape;
        var x = TemplateUi.AddText(TemplateUi.Stretched(closeRt.gameObject, "X"), 48, TextAnchor.MiddleCenter, Color.white);
        x.text = "X";

        // StandInAdScreen checks these references for null before use, so a forgotten one raises
        // no error: its text stays unfilled, or the close button does nothing.
        var screen = root.AddComponent<StandInAdScreen>();
        screen.networkText = networkText;
        screen.labelText = labelText;
        screen.kindText = kindText;
        screen.countdownText = countdown;
        screen.closeButton = close;
    }
}
