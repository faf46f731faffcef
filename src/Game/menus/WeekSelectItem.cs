using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Menus;

/// <summary>The decoration of one story week: its picture, its track-name labels and, often, a character that idles on the beat.</summary>
public class WeekSelectItem : Behaviour
{
    /// <summary>Labels a decoration starts with; more are added for a longer week.</summary>
    public const int MinTracks = 3;
    /// <summary>A row's largest height and font size (rows shrink to fit a long week in the area).</summary>
    public const float RowHeight = 56f;
    public const int FontSize = 36;

    public List<Text?> listTrack = new();
    public Character? character;
    public Image? picture;
    /// <summary>Where the labels are laid out, one row each from the top; none keeps the labels where they are.</summary>
    public RectTransform? trackArea;

    /// <summary>Makes sure there are at least <paramref name="count"/> labels, and lays them out in the area.</summary>
    public void EnsureTracks(int count)
    {
        if (trackArea == null) return;
        while (listTrack.Count < count)
        {
            var label = TemplateUi.Anchored(trackArea.gameObject, "Track" + listTrack.Count, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            var text = TemplateUi.AddText(label.gameObject, FontSize, TextAnchor.MiddleCenter, Color.white);
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 16;
            text.resizeTextMaxSize = FontSize;
            listTrack.Add(text);
        }
        float height = trackArea.rect.height > 0 ? trackArea.rect.height : trackArea.sizeDelta.Y;
        float width = trackArea.rect.width > 0 ? trackArea.rect.width : trackArea.sizeDelta.X;
        float row = MathF.Min(RowHeight, height / Math.Max(1, listTrack.Count));
        for (int k = 0; k < listTrack.Count; k++)
        {
            if (listTrack[k] is not { } t || t.transform is not RectTransform rt) continue;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(width, row);
            rt.anchoredPosition = new Vector2(0, -k * row);
        }
    }
}
