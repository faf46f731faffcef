using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>
/// One row of an asset pack list: the pack's name and status, a download button with the size,
/// a renewed mobile-data request when the player has not agreed, and a progress bar while it
/// downloads. It polls its <see cref="GameAssetPack"/> every frame; bind it with
/// <see cref="SetAssetPack"/> before it is enabled.
/// </summary>
public sealed class AssetPackInfoController : Behaviour
{
    public Text? assetPackNameLabel;
    public Text? assetPackStatusLabel;
    public Text? assetPackDownloadLabel;
    public GameObject? assetPackDownloadButton;
    public ProgressBar? assetPackProgressBar;
    GameAssetManager? gameAssetManager;
    GameAssetPack? gameAssetPack;
    PackStatus packStatus;
    bool cellularRetryPending;

    public PackStatus Status => packStatus;
    public GameAssetPack? Pack => gameAssetPack;

    protected override void Awake()
    {
        packStatus = PackStatus.PACKSTATUS_PENDING;
        gameAssetManager = GameAssetManager.Find();
        cellularRetryPending = false;
    }

    public void SetAssetPack(string name, bool isSingleAssetBundlePack)
    {
        // A pack already on the row (put there by the list that builds it) is bound as it is.
        gameAssetPack = GetComponent<GameAssetPack>() ?? gameObject.AddComponent<GameAssetPack>();
        gameAssetPack.InitializeAssetPack(name, isSingleAssetBundlePack);
        if (assetPackNameLabel != null) assetPackNameLabel.text = name;
        SetStatus("Pending");
        UpdateStatus();
    }

    protected override void Update() => UpdateStatus();

    void SetStatus(string text)
    {
        if (assetPackStatusLabel != null) assetPackStatusLabel.text = text;
    }

    void UpdateStatus()
    {
        var pack = gameAssetPack;
        if (pack is null) return;
        if (packStatus == PackStatus.PACKSTATUS_NEEDS_PERMISSION)
        {
            if (cellularRetryPending && !pack.IsCellularConfirmationActive)
            {
                cellularRetryPending = false;
                PermissionResult(pack.DidApproveCellularData);
            }
            return;
        }
        if (pack.IsDownloadActive())
        {
            // The bar's label is rebuilt only when the figure moves.
            var bar = assetPackProgressBar;
            if (bar != null && bar.PercentComplete != pack.DownloadProgress) bar.PercentComplete = pack.DownloadProgress;
            return;
        }
        if (packStatus == PackStatus.PACKSTATUS_DOWNLOADING && pack.DownloadFailed)
        {
            // A failed download offers the button again instead of showing "Downloading" for ever.
            SetNeedsDownload();
            SetStatus("Download failed");
            return;
        }
        if (pack.IsDownloaded() && packStatus != PackStatus.PACKSTATUS_READY) SetReady();
        else if (!pack.IsDownloaded() && packStatus == PackStatus.PACKSTATUS_PENDING) SetNeedsDownload();
    }

    void SetNeedsDownload()
    {
        if (gameAssetPack is null || !gameAssetPack.IsAssetPackSizeValid) return;
        SetStatus("Needs Download");
        packStatus = PackStatus.PACKSTATUS_NEEDS_DOWNLOAD;
        float mb = (float)(gameAssetPack.AssetPackSize * 9.5367431640625e-7);
        if (assetPackProgressBar != null) assetPackProgressBar.TotalDownloadSizeInMB = (int)mb;
        if (assetPackDownloadLabel != null) assetPackDownloadLabel.text = string.Format(CultureInfo.InvariantCulture, "Download {0:0.#} MB", mb);
        Show(assetPackDownloadButton, true);
        Show(assetPackProgressBar != null ? assetPackProgressBar.gameObject : null, false);
    }

    void SetDownloading()
    {
        SetStatus("Downloading");
        if (assetPackProgressBar != null) assetPackProgressBar.PercentComplete = 0f;
        Show(assetPackDownloadButton, false);
        Show(assetPackProgressBar != null ? assetPackProgressBar.gameObject : null, true);
    }

    public void SetReady()
    {
        packStatus = PackStatus.PACKSTATUS_READY;
        SetStatus("Ready");
        Show(assetPackDownloadButton, false);
        Show(assetPackProgressBar != null ? assetPackProgressBar.gameObject : null, false);
    }

    public void PermissionResult(bool approved)
    {
        if (approved)
        {
            packStatus = PackStatus.PACKSTATUS_DOWNLOADING;
            SetDownloading();
            return;
        }
        SetNeedsDownload();
        packStatus = PackStatus.PACKSTATUS_NEEDS_PERMISSION;
    }

    /// <summary>The download button: asks for the download, or asks again for mobile data.</summary>
    public void StartDownload()
    {
        if (gameAssetPack is null) return;
        if (packStatus == PackStatus.PACKSTATUS_NEEDS_DOWNLOAD)
        {
            packStatus = PackStatus.PACKSTATUS_DOWNLOADING;
            gameAssetPack.StartDownload();
            SetDownloading();
        }
        else if (packStatus == PackStatus.PACKSTATUS_NEEDS_PERMISSION && !cellularRetryPending)
        {
            Debug.Log("Cellular data request retry");
            cellularRetryPending = true;
            gameAssetPack.RequestCellularDataDownload();
        }
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}

/// <summary>The list that holds asset pack rows; it creates none itself.</summary>
public sealed class AssetPackListController : Behaviour
{
    public GameObject? assetPackInfoPrefab;
    public GameObject? assetPackListContent;
    GameAssetManager? gameAssetManager;

    protected override void Awake() => gameAssetManager = GameAssetManager.Find();
}
