using System.Globalization;
using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Switches a song's whole stage at set song times. Loads up to <see cref="mapPoolSize"/> stages
/// ahead ("maps/" + id), kept inactive; when the song clock passes the next entry's time it swaps
/// that stage in behind a short fade and copies its singers and effects into the Game scene's stage
/// data. A singer of the stage being left is never kept: a stage without its own singer falls back
/// to the song's own stage singers, else to none.
/// </summary>
public class AllModLoader : Behaviour
{
    public const string MapPathPrefix = "maps/";
    public const string LoadingTextFormat = "Loading map {0} - progress {1}";
    public const float FadeTime = 0.1f;

    public List<TimingMap> listMapId = new();
    public int mapPoolSize = 5;
    [NotCopied] public bool isLoadMapDone;
    [NotCopied] public int currentMapIndex;
    [NotCopied] public bool isSwitching;
    /// <summary>The Game scene; when not set, the game controller of <see cref="GameStatic.ins"/>.</summary>
    [NotCopied] public IStageHost? host;

    // The song's own stage singers when its first stage was shown: the fallback of later stages.
    [NotCopied] Character? rootMyPlayer;
    [NotCopied] Character? rootOpPlayer;
    [NotCopied] TextScoreBonusEffect? rootTextEffect;
    [NotCopied] bool rootCaptured;
    // The stage being destroyed during a switch: nothing under it may stay referenced.
    [NotCopied] GameObject? leavingMap;
    // Inactive holder of the preloaded copies, so they wake only when shown.
    [NotCopied] GameObject? pool;

    public static string MapPath(string? mapId) => MapPathPrefix + mapId;

    IStageHost? Host
    {
        get
        {
            var h = host;
            if (h is EngineObject eo ? eo != null : h is not null) return h;
            var gs = GameStatic.ins;
            if (gs == null || gs.gameController == null) return null;
            return gs.gameController as IStageHost;
        }
    }

    public TimingMap? GetCurrentMap() =>
        currentMapIndex >= 0 && currentMapIndex < listMapId.Count ? listMapId[currentMapIndex] : null;

    public TimingMap? GetNextMap() =>
        currentMapIndex + 1 >= 0 && currentMapIndex + 1 < listMapId.Count ? listMapId[currentMapIndex + 1] : null;

    protected override void Start()
    {
        AlphaLoading.Instance.StartLoading(FadeTime);
        StartCoroutine(PreloadStages(true));
    }

    protected override void Update()
    {
        if (isSwitching) return;
        var next = GetNextMap();
        if (next is null) return;
        var h = Host;
        if (h is null) return;
        if (h.GetCurrentTimePlay() > next.time) StartCoroutine(SwitchStage());
    }

    /// <summary>Loads the entries from the current one on, up to the pool size, as inactive copies.</summary>
    public IEnumerator PreloadStages(bool showLoading)
    {
        isLoadMapDone = false;
        int start = currentMapIndex;
        int count = Math.Min(listMapId.Count - start, mapPoolSize);
        for (int i = 0; i < count; i++)
        {
            var entry = listMapId[start + i];
            if (entry is null || entry.map != null) continue;
            var request = Resources.LoadAsync<GameObject>(MapPath(entry.mapId));
            while (!request.isDone)
            {
                if (showLoading)
                    AlphaLoading.Instance.ShowCustomLoadingText(string.Format(CultureInfo.CurrentCulture, LoadingTextFormat, entry.mapId, request.progress * 100f));
                yield return null;
            }
            if (request.asset is not GameObject template || template == null)
            {
                Debug.LogWarning("AllModLoader: no stage template '" + MapPath(entry.mapId) + "'");
                continue;
            }
            // Another pass filled the entry meanwhile: keep that copy rather than orphan one.
            if (entry.map != null) continue;
            var copy = Instantiate(template, Pool(), false);
            copy.SetActive(false);
            entry.map = copy;
        }
        yield return Resources.UnloadUnusedAssets();
        isLoadMapDone = true;
        if (showLoading) AlphaLoading.Instance.EndLoading(FadeTime);
    }

    Transform Pool()
    {
        if (pool == null)
        {
            pool = new GameObject("StagePool");
            pool.SetActive(false);
            pool.transform.SetParent(transform, false);
        }
        return pool.transform;
    }

    /// <summary>Shows the current entry's stage and hands its singers and effects to the Game scene.</summary>
    public void SetCurrentMap()
    {
        var entry = GetCurrentMap();
        var h = Host;
        if (h is null || entry is null) return;
        var data = h.StageMapData;
        if (data == null)
        {
            Debug.LogError("AllModLoader: the Game scene has no stage data");
            return;
        }
        if (!rootCaptured)
        {
            rootCaptured = true;
            rootMyPlayer = data.myPlayer;
            rootOpPlayer = data.opPlayer;
            rootTextEffect = data.textScoreBonusEffect;
        }
        var map = entry.map;
        if (map == null)
        {
            // Nothing to show (a missing or late stage): the area stays empty, but nothing of
            // the stage being left may stay referenced.
            if (leavingMap != null) ForgetLeavingStage(data);
            return;
        }
        Debug.Log("All mod load map " + entry.mapId);
        map.SetActive(true);
        var fresh = map.GetComponent<MapData>();
        if (fresh == null) Debug.LogWarning("AllModLoader: stage '" + entry.mapId + "' has no MapData");
        data.myPlayer = Choose(fresh != null ? fresh.myPlayer : null, data.myPlayer, rootMyPlayer);
        data.opPlayer = Choose(fresh != null ? fresh.opPlayer : null, data.opPlayer, rootOpPlayer);
        data.sidekickPlayer = fresh != null ? Alive(fresh.sidekickPlayer) : null;
        data.textScoreBonusEffect = Choose(fresh != null ? fresh.textScoreBonusEffect : null, data.textScoreBonusEffect, rootTextEffect);
        data.tapEffect = fresh != null ? fresh.tapEffect : null;
        data.animCustomGameOver = fresh != null ? Alive(fresh.animCustomGameOver) : null;
        var bg = h.StageBackground;
        // Local scale and position stay those of the template; showing it under the background wakes it.
        map.transform.SetParent(bg != null ? bg.transform : null, false);
    }

    void ForgetLeavingStage(MapData data)
    {
        data.myPlayer = Choose(null, data.myPlayer, rootMyPlayer);
        data.opPlayer = Choose(null, data.opPlayer, rootOpPlayer);
        data.textScoreBonusEffect = Choose(null, data.textScoreBonusEffect, rootTextEffect);
        if (!Usable(data.sidekickPlayer)) data.sidekickPlayer = null;
        if (!Usable(data.animCustomGameOver)) data.animCustomGameOver = null;
        if (data.tapEffect != null && !Usable(data.tapEffect.transform)) data.tapEffect = null;
    }

    T? Choose<T>(T? fromNew, T? previous, T? root) where T : Component
    {
        if (fromNew != null) return fromNew;
        if (Usable(previous)) return previous;
        if (Usable(root)) return root;
        return null;
    }

    static T? Alive<T>(T? c) where T : Component => c != null ? c : null;

    bool Usable(Component? c)
    {
        if (c == null) return false;
        var leaving = leavingMap;
        return leaving == null || !c.transform.IsChildOf(leaving.transform);
    }

    /// <summary>Replaces the current stage by the next one behind the fade.</summary>
    public IEnumerator SwitchStage()
    {
        isSwitching = true;
        AlphaLoading.Instance.StartLoading(FadeTime);
        yield return new WaitForSeconds(FadeTime);
        try { ShowNext(); }
        catch (Exception ex) { Debug.LogError("AllModLoader: switching the stage failed: " + ex); }
        finally { leavingMap = null; }
        StartCoroutine(PreloadStages(false));
        AlphaLoading.Instance.EndLoading(FadeTime);
        isSwitching = false;
    }

    void ShowNext()
    {
        var h = Host;
        if (h is null) return;
        var data = h.StageMapData;
        var entry = GetCurrentMap();
        if (data != null) h.RemoveTick(data);
        if (entry is not null)
        {
            if (entry.map != null)
            {
                leavingMap = entry.map;
                Destroy(entry.map);
            }
            entry.map = null;
        }
        currentMapIndex++;
        SetCurrentMap();
        if (data != null) h.AddTick(data);
    }
}
