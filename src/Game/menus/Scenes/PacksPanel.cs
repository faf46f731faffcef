/*
 * Builds a download panel whose rows come from the folders found on disk. Build asks PackNames for
 * the list once, sizes the panel to it and calls Row for each name, so a pack folder added later
 * appears only when the panel is built again. Each row pairs an AssetPackInfoController, which
 * owns the widgets, with a GameAssetPack, which stands for the pack.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds the song packs panel of Home: one row per on-demand pack the game ships for download
/// (its name, its state, a download button with the size, a bar while it downloads), a close button.
/// </summary>
public static class PacksPanel
{
    /// <summary>
    /// Packs after the sixth in name order get no row, as the panel does not scroll.
    /// </summary>
    public const int MaxRows = 6;
    const float RowHeight = 120f;

    public static GameObject Build(GameObject parent, Action onClose)
    {
        var names = PackNames();
        // At least one row is reserved so the "no packs" line has room. No packs give a height of
        // 300 + 120 = 420, and nine packs are cut to six rows, 1020.
        int rows = Math.Clamp(names.Count, 1, MaxRows);
        // Title above, close button below, the rows between.
        var panel = MenuUi.Panel(parent, "PacksPanel", new Vector2(660, 300 + rows * RowHeight), ShowAnimType.ZOOM_OUT);
        var box = MenuUi.Box(panel);
        var top = new Vector2(0.5f, 1f);
        MenuUi.Label(box, "Title", "SONG PACKS", top, new Vector2(0, -70), new Vector2(600, 80), 52, Color.white).fontStyle = FontStyle.Bold;

        var list = box.AddComponent<AssetPackListController>();
        var content = TemplateUi.Anchored(box, "PackList", top, new Vector2(0, -140), new Vector2(600, rows * RowHeight)).gameObject;
        list.assetPackListContent = content;
        if (names.Count == 0)
            MenuUi.Label(content, "NoPacks", "No packs to download", top, new Vector2(0, -40), new Vector2(560, 50), 32, MenuUi.Gold);
        for (int i = 0; i < names.Count && i < MaxRows; i++) Row(content, names[i], i);

        MenuUi.Button(box, "PacksCloseButton", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 90), MenuUi.ButtonGrey, onClose, 36);
        return panel;
    }

    /// <summary>The on-demand packs of the shipped content, by name (only plain names).</summary>
    public static List<string> PackNames()
    {
        // Never returns null: a missing folder gives an empty list, and a listing that fails is
        // logged and also leaves the panel usable.
        var names = new List<string>();
        string root = Path.Combine(StreamingAssets.path, LocalAssetDelivery.SourceFolder);
        try
        {
            if (Directory.Exists(root))
                foreach (var dir in Directory.GetDirectories(root))
                {
                    string name = Path.GetFileName(dir);
                    if (SafeId.IsValid(name)) names.Add(name);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Song packs: the pack folder cannot be listed (" + ex.Message + ")");
        }
        // The file system promises no order, so sorting keeps the rows, and the choice of which
        // six are shown, the same on every run.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static void Row(GameObject content, string name, int index)
    {
        var top = new Vector2(0.5f, 1f);
        // Rows hang down from the top at steps of 120 and are 110 high, leaving a gap of 10; index
        // 2 starts at -240.
        var row = TemplateUi.Anchored(content, "Pack-" + name, top, new Vector2(0, -index * RowHeight), new Vector2(600, RowHeight - 10)).gameObject;
        var left = new Vector2(0f, 0.5f);
        var nameLabel = MenuUi.Label(row, "PackName", name, left, new Vector2(20, 22), new Vector2(280, 50), 34, Color.white);
        var statusLabel = MenuUi.Label(row, "PackStatus", "Pending", left, new Vector2(20, -24), new Vector2(280, 40), 26, MenuUi.Gold);
        var controller = row.AddComponent<AssetPackInfoController>();
        var button = MenuUi.Button(row, "PackDownload", "Download", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(270, 84), MenuUi.ButtonBlue, controller.StartDownload, 26);
        // Shares its place with the download button. Both start hidden below, until the pack's
        // state decides which is wanted.
        var bar = ContentUi.MakeProgressBar(row, "PackProgress", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(270, 40));
        controller.assetPackNameLabel = nameLabel;
        controller.assetPackStatusLabel = statusLabel;
        controller.assetPackDownloadButton = button.gameObject;
        // The true includes inactive objects in the search.
        controller.assetPackDownloadLabel = button.GetComponentInChildren<Text>(true);
        controller.assetPackProgressBar = bar;
        button.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
        var pack = row.AddComponent<GameAssetPack>();
        // The pack needs its name before it can follow a delivery, and the controller is given the
        // pack last, once all its widgets are assigned.
        pack.InitializeAssetPack(name, true);
        pack.FollowDelivery();
        controller.SetAssetPack(name, true);
    }
}
