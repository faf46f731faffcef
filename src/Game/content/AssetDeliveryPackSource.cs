/*
 * Hands the song to the shared downloader without callbacks, so a caller polls isDone and then
 * reads hasAsset to learn the outcome.
 */
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Content;

/// <summary>The menus' song start gets packs through the asset-delivery download.</summary>
public sealed class AssetDeliveryPackSource : ISongPackSource
{
    public void LoadPack(Song song)
    {
        var d = AssetDeliveryDownload.Instance;
        if (d is null) return;
        d.LoadPack(song, null, null);
    }

    /// <summary>
    /// True when there is no downloader, so polling still ends; hasAsset is then false.
    /// </summary>
    public bool isDone => AssetDeliveryDownload.Instance is not { } d || d.isDone;

    public bool hasAsset => AssetDeliveryDownload.Instance is { currentAsset: not null };

    public string statusText => AssetDeliveryDownload.Instance?.statusText ?? "";
}
