using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Base of every menu screen: leaves for another scene (or starts a song) behind the loading
/// overlay. The next scene loads in the background, held, while the confirm sound plays, the
/// screen's triggers fire and the two waits run; then it activates, after an interstitial when the
/// play counter has reached the configured threshold. One controller begins at most one change:
/// later requests are ignored, unless a change failed, which leaves the screen usable again.
/// </summary>
public class SceneController : Behaviour
{
    public const string SCENE_HOME = SceneNames.Home;
    public const string SCENE_MODE_SELECT = SceneNames.ModeSelect;
    public const string SCENE_LEVEL_SELECT = SceneNames.LevelSelect;
    public const string SCENE_GAME = SceneNames.Game;
    public const string SCENE_WEEK_SELECT = SceneNames.WeekSelect;

    public const string ConfirmSound = "menuConfirm";
    /// <summary>The background music of the menu screens (a loop of our own content, in "Audio/").</summary>
    public const string MenuMusic = "menuBgm";
    public const string LoadFailToast = "Load asset fail, please try again!";
    /// <summary>
    /// Real seconds an interstitial may stay up before the change goes on without its close report:
    /// a lost close callback must not leave the player under the overlay for ever.
    /// </summary>
    public const float AdCloseTimeoutSeconds = 120f;

    /// <summary>Stage actions fired when a change begins (button animations, sounds).</summary>
    public List<DoTrigger?> listTrigger = new();
    /// <summary>Seconds between the triggers and the loading overlay.</summary>
    public float delayTimeBeforeLoading;
    /// <summary>Seconds the overlay shows before the new scene may activate.</summary>
    public float delayLoadingTime = 1f;
    /// <summary>Set when a change begins; while set, further requests do nothing.</summary>
    public bool isChangingScene;
    [NotCopied] public SceneLoadOperation? sceneLoadOperation;

    sealed class State
    {
        public ISongPackSource? packSource = new AssetDeliveryPackSource();
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>Where songs outside the build get their pack; none means such songs cannot start.</summary>
    public static ISongPackSource? packSource { get => S.packSource; set => S.packSource = value; }

    protected override void Awake()
    {
        // A story song may have changed the week's songs; the list is rebuilt once back in a menu.
        var lc = LevelController.ins;
        if (lc != null && lc.needUpdateListSong && SceneManager.GetActiveScene().name != SCENE_GAME)
        {
            lc.UpdateListSong();
            lc.needUpdateListSong = false;
        }
    }

    /// <summary>
    /// Starts the menus' background music with a fade when a menu screen starts. The track goes on
    /// untouched from one menu screen to the next; a week preview fades it out for its own music, and
    /// a song stops it when it starts.
    /// </summary>
    public static void PlayMenuMusic() => AudioManager2.Instance.PlayBGMusic(MenuMusic);

    /// <summary>Leaves for the named scene. An unknown name is refused at once: logged, and the screen stays usable.</summary>
    public void LoadScene(string scene)
    {
        if (isChangingScene) return;
        if (string.IsNullOrEmpty(scene) || World.Current is not { } w || !w.Scenes.IsRegistered(scene))
        {
            Debug.LogError("SceneController: there is no scene '" + scene + "'; staying on " + SceneManager.GetActiveScene().name);
            GameToast.Show(LoadFailToast);
            return;
        }
        isChangingScene = true;
        if (StartCoroutine(SceneChange(scene)) is null) isChangingScene = false;
    }

    IEnumerator SceneChange(string scene)
    {
        BeginSceneLoad(scene);
        PlayConfirm();
        DoTrigger.FireAll(listTrigger);
        yield return new WaitForSeconds(delayTimeBeforeLoading);
        SceneLoading.Instance.StartLoading();
        yield return new WaitForSeconds(delayLoadingTime);
        yield return ActivationGate();
    }

    /// <summary>
    /// The song start: transition, difficulty, the song's pack when it is not in the build, the play
    /// state, then "Game". The caller starts the routine on its own controller. When the start fails
    /// (no pack, a song the play state refuses) the player gets a toast, the overlay goes, the
    /// controller accepts requests again and <paramref name="onFailed"/> runs.
    /// </summary>
    public IEnumerator EnterSong(Song song, GameMode mod, int mode, bool isTryWeek, Action? onFailed = null)
    {
        if (isChangingScene) yield break;
        isChangingScene = true;
        DoTrigger.FireAll(listTrigger);
        yield return new WaitForSeconds(delayTimeBeforeLoading);
        var overlay = SceneLoading.Instance;
        overlay.StartLoading();
        yield return new WaitForSeconds(delayLoadingTime);
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = (Difficulty)Math.Clamp(mode, 0, 2);
        if (song is not null && !song.isIncludeInBuild)
        {
            Debug.Log("This song is load from server");
            var pack = packSource;
            if (pack is null)
            {
                Debug.LogError("No pack delivery for song " + song.id + " (pack '" + song.weekId + "')");
                Fail(onFailed);
                yield break;
            }
            pack.LoadPack(song);
            while (!pack.isDone)
            {
                yield return new WaitForFixedUpdate();
                overlay.ShowCustomLoadingText(pack.statusText);
            }
            if (!pack.hasAsset)
            {
                Fail(onFailed);
                yield break;
            }
        }
        // The play state is set before the load begins: a refused song must not leave a held load behind.
        string levelId = song?.id ?? "";
        if (!lc.StartGame(mod, levelId, isTryWeek))
        {
            Fail(onFailed);
            yield break;
        }
        BeginSceneLoad(SCENE_GAME);
        PlayConfirm();
        yield return ActivationGate();
    }

    /// <summary>The song start with a <see cref="Difficulty"/>.</summary>
    public IEnumerator StartSongRoutine(Song song, GameMode mode, Difficulty difficulty, bool isTryWeek, Action? onFailed = null) =>
        EnterSong(song, mode, (int)difficulty, isTryWeek, onFailed);

    void Fail(Action? onFailed)
    {
        GameToast.Show(LoadFailToast);
        SceneLoading.Instance.EndLoading();
        isChangingScene = false;
        if (onFailed is null) return;
        try { onFailed(); }
        catch (Exception ex) { Debug.LogError("SceneController: failure handler failed: " + ex); }
    }

    void BeginSceneLoad(string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        sceneLoadOperation = op;
    }

    IEnumerator ActivationGate() => InterstitialGate(ActivateScene);

    /// <summary>
    /// The interstitial before a new scene, shared by every road out of a menu: below the play-count
    /// threshold (or without ads) <paramref name="open"/> runs at once; otherwise an interstitial is
    /// asked for and <paramref name="open"/> runs when it is not shown, when it closes, or after
    /// <see cref="AdCloseTimeoutSeconds"/> real seconds without its close report. It runs once, even
    /// when a close report comes after the deadline.
    /// </summary>
    public static IEnumerator InterstitialGate(Action open)
    {
        var ads = AdsManager.ins;
        if (PlayCountPrefs.GetPlayGameCount() < StaticGameConfig.minGamesForSceneAd || ads == null)
        {
            open();
            yield break;
        }
        bool decided = false, shown = false, closed = false, opened = false;
        void OpenOnce()
        {
            if (opened) return;
            opened = true;
            open();
        }
        ads.ShowAdsAndLoading(false,
            s =>
            {
                decided = true;
                shown = s;
                if (!s) OpenOnce();
            },
            () =>
            {
                closed = true;
                OpenOnce();
            });
        if (decided && !shown) yield break;
        double start = Time.realtimeSinceStartupAsDouble;
        while (!closed && (!decided || shown) && Time.realtimeSinceStartupAsDouble - start < AdCloseTimeoutSeconds)
            yield return null;
        if (closed || (decided && !shown)) yield break;
        Debug.LogWarning("SceneController: the ad did not report its end within " + AdCloseTimeoutSeconds + " s; opening the scene");
        OpenOnce();
    }

    public void ActivateScene()
    {
        if (sceneLoadOperation is not null) sceneLoadOperation.allowSceneActivation = true;
    }

    static void PlayConfirm() => AudioManager2.Instance.PlaySFX(ConfirmSound, "", -1f);
}
