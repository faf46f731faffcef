using System.Globalization;
using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Content;

/// <summary>
/// Fetches the on-demand asset pack of a song whose stage is not packaged (the pack is named by the
/// song's <see cref="Song.weekId"/>), publishes its progress in <see cref="statusText"/>, and keeps
/// the bundle of the last pack that loaded. Only the latest request writes the fields: a new
/// <see cref="LoadPack"/> stops the one before. A "no" to the mobile-data question, or a request that
/// takes longer than <see cref="timeoutSeconds"/>, ends the request as failed.
/// </summary>
public sealed class AssetDeliveryDownload : Singleton<AssetDeliveryDownload>
{
    sealed class State
    {
        public string loadedPackWeekId = "";
    }

    /// <summary>The pack name of the world's loaded bundle ("" when none); class-wide so play-state code reads it without the instance.</summary>
    public static string LoadedPackWeekId
    {
        get => GameContext.Current.Part<State>().loadedPackWeekId;
        set => GameContext.Current.Part<State>().loadedPackWeekId = value;
    }

    /// <summary>Called at start-up: the play state (below the content) reads the loaded pack through this.</summary>
    public static void Register(World world) => GameContext.Of(world).Register<ILoadedPack>(new LoadedPack());

    sealed class LoadedPack : ILoadedPack
    {
        public string WeekId => LoadedPackWeekId;
    }

    public bool isDone;
    public AssetBundle? currentAsset;
    public string statusText = "";
    /// <summary>The download fraction behind <see cref="statusText"/>, for a progress bar.</summary>
    public float progress;
    /// <summary>Seconds of wall time after which a request still running is given up.</summary>
    public float timeoutSeconds = 120f;

    public string weekId
    {
        get => LoadedPackWeekId;
        set => LoadedPackWeekId = value ?? "";
    }

    int generation;
    Coroutine? running;
    PackRequest? request;

    /// <summary>Starts fetching the pack of the song; exactly one of the callbacks (when given) runs when the request ends.</summary>
    public void LoadPack(Song song, Action? successCallback, Action? failCallback)
    {
        generation++;
        if (running is not null) StopCoroutine(running);
        running = null;
        request?.Cancel();
        request = null;
        isDone = false;
        weekId = "";
        if (currentAsset is not null)
        {
            currentAsset.Unload(true);
            currentAsset = null;
        }
        running = StartCoroutine(LoadPackRoutine(song, successCallback, failCallback, generation));
    }

    IEnumerator LoadPackRoutine(Song song, Action? successCallback, Action? failCallback, int run)
    {
        string pack = song?.weekId ?? "";
        var req = request = LocalAssetDelivery.RetrieveAssetBundleAsync(pack);
        // Wall time: a run without a window steps its frames on a fake clock, faster than real time.
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (run != generation) yield break;
            if (req.isDone)
            {
                isDone = true;
                running = null;
                request = null;
                if (req.Error != AssetDeliveryErrorCode.NoError || req.AssetBundle is null)
                {
                    var code = req.Error == AssetDeliveryErrorCode.NoError ? AssetDeliveryErrorCode.InternalError : req.Error;
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Couldn't load pack {0} : {1}", pack, code));
                    failCallback?.Invoke();
                    yield break;
                }
                currentAsset = req.AssetBundle;
                weekId = pack;
                successCallback?.Invoke();
                Debug.Log("All asset packs loaded");
                yield break;
            }
            progress = req.DownloadProgress;
            statusText = StatusText(req.DownloadProgress);

            while (req.Status == AssetDeliveryStatus.WaitingForWifi && !req.isDone)
            {
                var confirmation = LocalAssetDelivery.ShowCellularDataConfirmation(req);
                yield return confirmation;
                if (run != generation) yield break;
                if (!confirmation.approved)
                {
                    // A "no" ends the request: asking again at once would trap the player in the question.
                    req.Cancel();
                    Debug.LogError("Couldn't load pack " + pack + " : " + AssetDeliveryErrorCode.UserDeclined + " (mobile data not allowed)");
                    Fail(failCallback);
                    yield break;
                }
            }
            if (started.Elapsed.TotalSeconds > timeoutSeconds)
            {
                req.Cancel();
                Debug.LogError("Couldn't load pack " + pack + " : timed out after " + timeoutSeconds + " s");
                Fail(failCallback);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>"Downloading data...NN%" with the whole percent of a fraction (0.4567 gives 45, 0.999 gives 99).</summary>
    public static string StatusText(float fraction) =>
        "Downloading data..." + ((int)(fraction * 10000) / 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    void Fail(Action? failCallback)
    {
        isDone = true;
        running = null;
        request = null;
        currentAsset = null;
        weekId = "";
        failCallback?.Invoke();
    }

    /// <summary>
    /// The stage template of a song from the loaded pack ("maps/" + id, with the difficulty suffix
    /// when the pack has that variant), or null when the pack of the song is not the one loaded.
    /// </summary>
    public static GameObject? StageTemplateOf(Song song, string suffix)
    {
        var d = Instance;
        var bundle = d?.currentAsset;
        if (bundle is null || bundle.isUnloaded || string.IsNullOrEmpty(song.weekId) || LoadedPackWeekId != song.weekId) return null;
        string path = "maps/" + song.id;
        if (suffix.Length > 0 && bundle.Contains(path + suffix)) return bundle.LoadAsset<GameObject>(path + suffix);
        return bundle.Contains(path) ? bundle.LoadAsset<GameObject>(path) : null;
    }
}
