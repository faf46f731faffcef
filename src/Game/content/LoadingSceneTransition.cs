using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>
/// Starts the current song when the loading scene's next scene is "Game" (its pack first, when it has
/// one), telling each progress text and fraction. The gameplay registers it at start-up; without it the
/// scene opens like any other.
/// </summary>
public interface ISongStart
{
    void StartCurrentSong(Action<string, float> onStatus);
}

/// <summary>
/// The start-up loading scene: loads every asset bundle the asset manager names, then the discrete
/// pictures and every asset of the bundles as sprites, shows the progress in a header and a bar,
/// and then loads the next scene. A step with nothing to load completes at once, an item that
/// fails is skipped with a log line and counted, a name already stored is skipped, so the scene
/// always moves on; only a bundle that cannot be read stops it, on "Error loading assets" with
/// Retry and Quit.
/// </summary>
public sealed class LoadingSceneTransition : Behaviour
{

    /// <summary>The song's scene (the game controller's <c>GameSceneName</c>).</summary>
    public const string GameSceneName = SceneNames.Game;

    public bool usingAssetPacks;
    public string sceneToLoad = "";
    public Text? headerText;
    public ProgressBar? progressBar;
    public GameAssetManager? gameAssetManager;
    LoadingState loadingState = LoadingState.LOADING_STARTUP;
    int totalToLoad;
    int loadedCount;
    Queue<PendingAsset>? assetQueue;

    /// <summary>Shown in the error state: try the whole load again, or leave the game.</summary>
    public GameObject? errorButtons;
    public Text? logText;
    public int logLines = 6;
    // Bumped on every retry, so a routine of an earlier attempt stops writing.
    int attempt;
    readonly List<string> shownLog = new();

    public LoadingState State => loadingState;
    public int TotalToLoad => totalToLoad;
    public int LoadedCount => loadedCount;

    protected override void Start()
    {
        assetQueue = new Queue<PendingAsset>();
        if (errorButtons != null) errorButtons.SetActive(false);
        SetLoadingState(LoadingState.LOADING_ASSETBUNDLES);
    }

    /// <summary>From the error state: starts the whole load again (bundles already loaded are kept).</summary>
    public void Retry()
    {
        if (loadingState != LoadingState.LOADING_ERROR) return;
        attempt++;
        StopAllCoroutines();
        if (errorButtons != null) errorButtons.SetActive(false);
        assetQueue = new Queue<PendingAsset>();
        Log("Retrying the start-up load");
        PackagedData.ReadAgain();
        loadingState = LoadingState.LOADING_STARTUP;
        SetLoadingState(LoadingState.LOADING_ASSETBUNDLES);
    }

    /// <summary>From the error state: leaves the game.</summary>
    public void Quit()
    {
        Log("Quit from the loading error");
        Application.Quit(1);
    }

    public const string HeaderLogPrefix = "Loading screen: ";

    void SetHeader(string text)
    {
        if (headerText != null) headerText.text = text;
        Debug.Log(HeaderLogPrefix + text);
    }

    void SetProgress(float fraction)
    {
        if (progressBar != null) progressBar.PercentComplete = fraction;
    }

    void Log(string line, bool error = false)
    {
        if (error) Debug.LogError(line); else Debug.Log(line);
        if (logText == null) return;
        shownLog.Add(line);
        while (shownLog.Count > Math.Max(1, logLines)) shownLog.RemoveAt(0);
        logText.text = string.Join("\n", shownLog);
    }

    internal void SetLoadingState(LoadingState state)
    {
        if (state == loadingState) return;
        loadingState = state;
        switch (state)
        {
            case LoadingState.LOADING_ASSETBUNDLES:
                SetHeader("Loading AssetBundles");
                if (PackagedData.Problem() is { } unreadable)
                {
                    Log("The packaged game data cannot be used: " + unreadable, error: true);
                    SetLoadingState(LoadingState.LOADING_ERROR);
                    return;
                }
                if (usingAssetPacks || gameAssetManager == null)
                {
                    // Nothing to read as bundles here: the step is complete.
                    SetLoadingState(LoadingState.LOADING_DISCRETE);
                    return;
                }
                var names = gameAssetManager.GetAssetBundleNameList();
                loadedCount = 0;
                totalToLoad = names.Count;
                if (names.Count == 0)
                {
                    Log("No asset bundles to load");
                    SetLoadingState(LoadingState.LOADING_DISCRETE);
                    return;
                }
                StartCoroutine(LoadAssetBundlesRoutine(new Queue<string>(names), attempt));
                break;
            case LoadingState.LOADING_DISCRETE:
                if (usingAssetPacks)
                {
                    SetHeader("Loading discrete pack");
                }
                else if (gameAssetManager != null)
                {
                    foreach (var n in gameAssetManager.discreteAssetNameList)
                        if (!gameAssetManager.SpriteAssets.ContainsKey(n)) assetQueue!.Enqueue(new PendingAsset(n, null));
                }
                SetLoadingState(LoadingState.LOADING_ASSETS);
                break;
            case LoadingState.LOADING_ASSETS:
                SetHeader("Loading assets");
                totalToLoad = 0;
                loadedCount = 0;
                if (gameAssetManager != null)
                    foreach (var bundle in gameAssetManager.AssetBundlesInOrder)
                        foreach (var an in bundle.GetAllAssetNames())
                        {
                            if (bundle.KindOf(an) != "image" || gameAssetManager.SpriteAssets.ContainsKey(an)) continue;
                            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Loading {0} from bundle {1}", an, bundle.name));
                            assetQueue!.Enqueue(new PendingAsset(an, bundle));
                        }
                totalToLoad = assetQueue!.Count;
                if (totalToLoad == 0)
                {
                    Log("No assets to load");
                    SetLoadingState(LoadingState.LOADING_COMPLETE);
                    return;
                }
                StartCoroutine(LoadAssetsRoutine(attempt));
                break;
            case LoadingState.LOADING_COMPLETE:
                SetHeader("Loading complete");
                LoadNextScene();
                break;
            case LoadingState.LOADING_ERROR:
                SetHeader("Error loading assets");
                SetProgress(0f);
                if (errorButtons != null) errorButtons.SetActive(true);
                if (World.Current is { Options.Headless: true })
                {
                    // Nobody can press Retry without a window: the run ends, and says why.
                    Log("No window to retry from; stopping with exit code 1", error: true);
                    Application.Quit(1);
                }
                break;
        }
    }

    /// <summary>Loads <see cref="sceneToLoad"/>; a song start goes through the song's pack first.</summary>
    public void LoadNextScene()
    {
        var w = World.Current;
        if (w is null) return;
        if (sceneToLoad == GameSceneName && GameContext.Of(w).Service<ISongStart>() is { } start)
        {
            // The song's pack, when it has one, downloads under this screen: its progress shows here too.
            start.StartCurrentSong((status, fraction) =>
            {
                if (headerText != null) headerText.text = status;
                SetProgress(fraction);
            });
            return;
        }
        if (!w.Scenes.IsRegistered(sceneToLoad))
        {
            Log("The scene to load, '" + sceneToLoad + "', is not registered", error: true);
            SetLoadingState(LoadingState.LOADING_ERROR);
            return;
        }
        Debug.Log("Opening " + sceneToLoad + " after the loading screen");
        w.Scenes.LoadScene(sceneToLoad);
    }

    IEnumerator LoadAssetBundlesRoutine(Queue<string> names, int run)
    {
        bool failed = false;
        while (names.Count > 0)
        {
            string name = names.Dequeue();
            if (gameAssetManager!.GetAssetBundleForName(LastComponent(name)) != null)
            {
                // Loaded by an earlier attempt: it counts as loaded.
                loadedCount++;
            }
            else if (!BundleManifest.IsRelativeFile(name))
            {
                Log("Asset bundle name '" + name + "' is not a plain file name", error: true);
                failed = true;
            }
            else
            {
                var request = AssetBundle.LoadFromFolderAsync(Path.Combine(StreamingAssets.path, name));
                yield return request;
                if (run != attempt) yield break;
                if (request.assetBundle is null)
                {
                    Log("Asset bundle " + name + " could not be loaded: " + request.error, error: true);
                    failed = true;
                }
                else if (!failed)
                {
                    var bundle = request.assetBundle;
                    Log("Loaded asset bundle: " + bundle.name);
                    gameAssetManager.AddAssetBundle(LastComponent(name), bundle);
                    loadedCount++;
                }
                else continue;
            }
            if (failed)
            {
                SetLoadingState(LoadingState.LOADING_ERROR);
                continue;
            }
            float fraction = (float)loadedCount / totalToLoad;
            SetProgress(fraction);
            Debug.Log("AssetBundleLoad Progress: " + string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", loadedCount, totalToLoad, fraction));
            if (loadedCount == totalToLoad)
            {
                Log("All asset bundles loaded");
                SetLoadingState(LoadingState.LOADING_DISCRETE);
            }
        }
    }

    static string LastComponent(string path)
    {
        string p = path.TrimEnd('/');
        int i = p.LastIndexOf('/');
        return i >= 0 ? p[(i + 1)..] : p;
    }

    IEnumerator LoadAssetsRoutine(int run)
    {
        while (assetQueue!.Count > 0)
        {
            var item = assetQueue.Dequeue();
            if (item.assetBundle is not null)
            {
                var request = item.assetBundle.LoadAssetAsync<Sprite>(item.assetName);
                yield return request;
                if (run != attempt) yield break;
                if (request.asset is Sprite sprite)
                {
                    Log("Finished load of " + item.assetName);
                    gameAssetManager!.AddSpriteAsset(item.assetName, sprite);
                }
                else Log("Skipped asset " + item.assetName + " of bundle " + item.assetBundle.name + ": not a picture", error: true);
            }
            else
            {
                var read = DiscreteRead.Start(item.assetName);
                yield return read;
                if (run != attempt) yield break;
                var sprite = read.bytes is null ? null : GameAssetManager.GenerateSpriteFromRawImage(read.bytes);
                if (sprite is not null)
                {
                    Log("Finished discrete load of " + item.assetName);
                    sprite.name = item.assetName;
                    gameAssetManager!.AddSpriteAsset(item.assetName, sprite);
                }
                else Log("Skipped discrete asset " + item.assetName + ": " + (read.error ?? "not a picture"), error: true);
            }
            // A skipped item counts as finished, so the step always reaches its end.
            loadedCount++;
            float fraction = (float)loadedCount / totalToLoad;
            SetProgress(fraction);
            Debug.Log("Asset Load Progress: " + string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", loadedCount, totalToLoad, fraction));
            if (loadedCount == totalToLoad)
            {
                Log("All assets loaded");
                SetLoadingState(LoadingState.LOADING_COMPLETE);
            }
        }
    }

    /// <summary>A discrete picture of the streaming assets folder, read and checked on a worker thread.</summary>
    sealed class DiscreteRead : AsyncOperation
    {
        public const long MaxBytes = 32L * 1024 * 1024;
        public byte[]? bytes;

        public static DiscreteRead Start(string name)
        {
            var op = new DiscreteRead();
            if (!BundleManifest.IsRelativeFile(name))
            {
                op.Fail("the name is not a plain file name");
                return op;
            }
            string path = Path.Combine(StreamingAssets.path, name);
            var w = World.Current!;
            w.RunInBackground(() =>
            {
                byte[]? b = null;
                string? err = null;
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists) err = "file not found";
                    else if (info.Length > MaxBytes) err = "file is larger than " + MaxBytes + " bytes";
                    else
                    {
                        b = File.ReadAllBytes(path);
                        err = ImageCheck.Problem(b);
                        if (err is not null) b = null;
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { err = "cannot read the file: " + ex.GetType().Name; }
                w.MainQueue.Post(() =>
                {
                    op.bytes = b;
                    if (err is null) op.Complete(); else op.Fail(err);
                });
            });
            return op;
        }
    }
}
