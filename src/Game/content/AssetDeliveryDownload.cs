using System.Collections;
using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The on-demand asset-pack loader, a local stand-in for the store's delivery service. A pack is the
/// folder "packs/" + the song's week id in the data folder or, failing that, in the content folder; the
/// "download" advances its shown percentage over <see cref="downloadSeconds"/> and then delivers the
/// folder, or fails when there is none or the week id is not a safe id. One shared instance, made on
/// first use and kept for the whole run. <see cref="LoadedPackWeekId"/> names the pack loaded now.
/// </summary>
public partial class AssetDeliveryDownload : Behaviour
{
    public const string ObjectName = "AssetDeliveryDownload";
    public const string PacksFolder = "packs";
    public const string StatusFormat = "Downloading data...{0}%";

    public static string LoadedPackWeekId = "";

    static AssetDeliveryDownload? instance;

    [NotCopied] public bool isDone = true;
    /// <summary>The delivered pack (its folder), or none.</summary>
    [NotCopied] public DirectoryInfo? currentAsset;
    [NotCopied] public string statusText = "";
    /// <summary>How long the stand-in download takes; tests set 0.</summary>
    public float downloadSeconds = 1f;
    /// <summary>Every pack name asked for, oldest first.</summary>
    [NotCopied] public readonly List<string> requests = new();

    [NotCopied] Coroutine? running;

    public static AssetDeliveryDownload Instance
    {
        get
        {
            if (instance != null) return instance;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            instance = go.AddComponent<AssetDeliveryDownload>();
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LoadPack(Song song, Action? onSuccess, Action? onFailure)
    {
        if (running is not null) running.Stop();
        isDone = false;
        currentAsset = null;
        LoadedPackWeekId = "";
        string pack = song.weekId ?? "";
        requests.Add(pack);
        running = StartCoroutine(Download(pack, onSuccess, onFailure));
    }

    IEnumerator Download(string pack, Action? onSuccess, Action? onFailure)
    {
        float t = 0;
        while (t < downloadSeconds)
        {
            statusText = string.Format(CultureInfo.InvariantCulture, StatusFormat, (int)(100 * t / downloadSeconds));
            yield return null;
            t += Time.deltaTime;
        }
        statusText = string.Format(CultureInfo.InvariantCulture, StatusFormat, 100);
        // The pack name comes from catalogue data: it must be a plain id before it names a folder.
        var folder = SafeId.Check(pack, "asset pack") ? Find(pack) : null;
        isDone = true;
        running = null;
        if (folder is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Couldn't load pack {0} : {1}", pack, "PackUnavailable"));
            Run(onFailure);
            yield break;
        }
        currentAsset = folder;
        LoadedPackWeekId = pack;
        Run(onSuccess);
    }

    static DirectoryInfo? Find(string pack)
    {
        foreach (var root in new[] { Application.persistentDataPath, Application.contentPath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            string dir = Path.Combine(root, PacksFolder, pack);
            if (Directory.Exists(dir)) return new DirectoryInfo(dir);
        }
        return null;
    }

    static void Run(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Debug.LogError("A pack callback failed: " + ex); }
    }
}
