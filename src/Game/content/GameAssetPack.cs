using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>
/// The status of one asset pack for an asset pack row. Packs shipped with the game are all on the
/// device, so it reports every pack as downloaded and free of errors; its requests do nothing
/// (song packs are fetched by <see cref="AssetDeliveryDownload"/>), unless it follows an on-demand
/// pack of the local delivery (<see cref="FollowDelivery"/>).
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

    PackRequest? request;
    bool followsDelivery;

    /// <summary>The last download through the local delivery ended without the pack.</summary>
    public bool DownloadFailed { get; private set; }
    /// <summary>0..1 while a download runs; 1 once the pack is on the device.</summary>
    public float DownloadProgress => request is { } r ? r.DownloadProgress : downloaded ? 1f : 0f;

    /// <summary>
    /// Follows an on-demand pack of the local delivery instead of reporting it shipped: on the device
    /// once its installed folder holds a manifest; its size from the shipped source's manifest.
    /// </summary>
    public void FollowDelivery()
    {
        followsDelivery = true;
        if (!SafeId.IsValid(assetPackName)) { downloaded = false; return; }
        downloaded = File.Exists(Path.Combine(LocalAssetDelivery.InstalledOf(assetPackName), BundleManifest.FileName));
        string source = Path.Combine(LocalAssetDelivery.SourceOf(assetPackName), BundleManifest.FileName);
        try
        {
            var manifest = BundleManifest.Parse(File.ReadAllBytes(source), out var error);
            if (manifest is null) { Debug.LogWarning("Pack " + assetPackName + ": bad manifest (" + error + ")"); return; }
            assetPackSize = manifest.TotalBytes;
            isAssetPackSizeValid = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Pack " + assetPackName + ": its manifest cannot be read (" + ex.Message + ")");
        }
    }

    public void StartDownload()
    {
        if (!followsDelivery || request is not null || downloaded) return;
        DownloadFailed = false;
        request = LocalAssetDelivery.RetrieveAssetBundleAsync(assetPackName);
        downloadActive = true;
    }

    protected override void Update()
    {
        if (request is not { isDone: true } r) return;
        request = null;
        downloadActive = false;
        downloaded = r.Error == AssetDeliveryErrorCode.NoError && r.Status != AssetDeliveryStatus.Failed;
        DownloadFailed = !downloaded;
        if (DownloadFailed) Debug.LogWarning("Pack " + assetPackName + " download failed: " + r.Error);
    }

    protected override void OnDestroy() => request?.Cancel();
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
