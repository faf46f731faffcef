using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>
/// The status of one asset pack for an asset pack row. Packs shipped with the game are all on the
/// device, so it reports every pack as downloaded and free of errors; its requests do nothing
/// (song packs are fetched by <see cref="AssetDeliveryDownload"/>).
/// </summary>
public sealed class GameAssetPack : Behaviour
{
    string assetPackName = "";
    long assetPackSize;
    bool isSingleAssetBundlePack;
    bool isAssetPackSizeValid;
    bool isCellularConfirmationActive;
    bool didApproveCellularData;

    public void InitializeAssetPack(string name, bool isSingleAssetBundlePack)
    {
        assetPackName = name ?? "";
        this.isSingleAssetBundlePack = isSingleAssetBundlePack;
    }

    public void StartDownload() { }
    public void RequestCellularDataDownload() { }
    public bool IsDownloadActive() => downloadActive;
    public bool IsDownloaded() => downloaded;

    bool downloaded = true;
    bool downloadActive;

    /// <summary>Puts the pack in a given state, for the rows' tests (the shipped packs are always downloaded).</summary>
    internal void SetState(long size, bool sizeValid, bool isDownloaded, bool isActive, bool cellularActive = false, bool approved = false)
    {
        assetPackSize = size;
        isAssetPackSizeValid = sizeValid;
        downloaded = isDownloaded;
        downloadActive = isActive;
        isCellularConfirmationActive = cellularActive;
        didApproveCellularData = approved;
    }
    public int GetError() => 0;

    public string AssetPackName { get => assetPackName; set => assetPackName = value ?? ""; }
    public bool IsSingleAssetBundlePack { get => isSingleAssetBundlePack; set => isSingleAssetBundlePack = value; }
    public long AssetPackSize => assetPackSize;
    public bool IsAssetPackSizeValid => isAssetPackSizeValid;
    public bool IsCellularConfirmationActive => isCellularConfirmationActive;
    public bool DidApproveCellularData => didApproveCellularData;
}
