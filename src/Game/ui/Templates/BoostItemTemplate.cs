using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Boost item buttons: a coloured tile with the boost's name, its multiplier and an in-use tick.
/// <see cref="BuildGroup"/> lays the three kinds side by side under a parent rectangle.
/// </summary>
public static class BoostItemTemplate
{
    public const float TileWidth = 200f;
    public const float TileHeight = 120f;
    public const float Gap = 30f;

    public static List<BoostItem> BuildGroup(GameObject parent)
    {
        var items = new List<BoostItem>(3);
        var kinds = new[] { BoostType.Health, BoostType.SpeedDown, BoostType.SpeedUp };
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = (i - 1) * (TileWidth + Gap);
            items.Add(Build(parent, kinds[i], new Vector2(x, 0)));
        }
        return items;
    }

    public static BoostItem Build(GameObject parent, BoostType kind, Vector2 position)
    {
        var rt = TemplateUi.Anchored(parent, "Boost" + kind, new Vector2(0.5f, 0.5f), position, new Vector2(TileWidth, TileHeight));
        var go = rt.gameObject;
        var img = go.AddComponent<Image>();
        img.color = Tint(kind);
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;

        // The name across the top, the multiplier in the middle, the in-use mark in the bottom-right corner:
        // the mark never covers a word.
        PanelParts.Caption(go, "Name", Name(kind), new Vector2(0, 36), new Vector2(TileWidth - 10, 36), 22, Color.white);
        var info = PanelParts.Caption(go, "Info", "", new Vector2(0, -2), new Vector2(TileWidth - 10, 44), 36, new Color(1f, 0.94f, 0.45f, 1f));

        var mark = TemplateUi.Anchored(go, "InUse", new Vector2(1f, 0f), new Vector2(-6, 6), new Vector2(52, 30));
        mark.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.85f, 0.4f, 1f);
        var tick = TemplateUi.AddText(TemplateUi.Stretched(mark.gameObject, "Tick"), 18, TextAnchor.MiddleCenter, Color.white);
        tick.text = "ON";
        mark.gameObject.SetActive(false);

        var item = go.AddComponent<BoostItem>();
        item.boostType = kind;
        item.txtInfo = info;
        item.gInUse = mark.gameObject;
        return item;
    }

    static string Name(BoostType kind) => kind switch
    {
        BoostType.Health => "Máu · Health",
        BoostType.SpeedDown => "Chậm · Slower",
        _ => "Nhanh · Faster",
    };

    static Color Tint(BoostType kind) => kind switch
    {
        BoostType.Health => new Color(0.75f, 0.25f, 0.35f, 1f),
        BoostType.SpeedDown => new Color(0.2f, 0.45f, 0.75f, 1f),
        _ => new Color(0.85f, 0.5f, 0.15f, 1f),
    };
}
