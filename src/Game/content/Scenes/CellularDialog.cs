/*
 * Builds the mobile-data question in code and passes one yes or no to the confirmation it was
 * opened for. Show creates the panel and hands the confirmation over; both buttons lead to Close,
 * and destruction by another route answers no.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>
/// The stand-in of the store's mobile-data question: a panel over everything with Yes and No.
/// Closing it any other way (the back key) counts as No.
/// </summary>
public sealed class CellularDialog : Behaviour
{
    public const string Question = "This download is large. Download it over mobile data?";
    CellularConfirmation? confirmation;

    public static CellularDialog Show(CellularConfirmation op)
    {
        var root = new GameObject("CellularDialog", typeof(RectTransform));
        // The question must outlive a scene change, since its confirmation still waits for an
        // answer.
        DontDestroyOnLoad(root);
        TemplateUi.MakeOverlayCanvas(root, 2000);
        TemplateUi.Stretched(root, "Shade").AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var panel = TemplateUi.Anchored(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 320));
        panel.gameObject.AddComponent<Image>().color = ContentUi.Panel;
        var textRt = TemplateUi.Anchored(panel.gameObject, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(700, 120));
        var text = TemplateUi.AddText(textRt.gameObject, 30, TextAnchor.MiddleCenter, Color.white);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.text = Question;
        var dialog = root.AddComponent<CellularDialog>();
        dialog.confirmation = op;
        ContentUi.MakeButton(panel.gameObject, "Yes", "Yes", new Vector2(0.5f, 0.5f), new Vector2(-140, -90), new Vector2(220, 70), () => dialog.Close(true));
        var no = ContentUi.MakeButton(panel.gameObject, "No", "No", new Vector2(0.5f, 0.5f), new Vector2(140, -90), new Vector2(220, 70), () => dialog.Close(false));
        // Escape presses No, so it goes through Close like a click.
        no.shortcut = KeyCode.Escape;
        return dialog;
    }

    /// <summary>
    /// The confirmation is cleared before the destroy, otherwise OnDestroy would follow a yes with
    /// a second answer of no.
    /// </summary>
    public void Close(bool yes)
    {
        confirmation?.Answer(yes);
        confirmation = null;
        Destroy(gameObject);
    }

    /// <summary>
    /// Still holds a confirmation only if Close has not run.
    /// </summary>
    protected override void OnDestroy() => confirmation?.Answer(false);
}
