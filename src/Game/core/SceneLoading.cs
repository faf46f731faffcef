using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The overlay that covers scene changes and song starts: a background, a content box with a
/// creeping percentage and a random picture. One shared instance, made from the
/// "SceneLoadingCanvas" template on first use and kept for the whole run; hiding deactivates its
/// two parts after <see cref="animTime"/>.
/// </summary>
public sealed class SceneLoading : Behaviour
{
    public const string TemplatePath = "SceneLoadingCanvas";

    public Text? loadingText;
    public GameObject? bg;
    public GameObject? content;
    public UIEvent onHide = new();
    public float animTime = 0.2f;
    public Image? loadingImage;
    public List<Sprite> loadingSprites = new();
    public int progress;
    public string percentSuffix = "%";
    public List<int> progressSteps = LoadingPercent.DefaultSteps();
    public bool isCustomText;

    [NotCopied] readonly List<Coroutine> pendingHides = new();

    // The overlay of this run (a part of the world's context).
    sealed class State
    {
        public SceneLoading? instance;
    }

    public static SceneLoading Instance
    {
        get
        {
            var s = GameContext.Current.Part<State>();
            if (s.instance != null) return s.instance;
            var template = Resources.Load<GameObject>(TemplatePath);
            GameObject go;
            if (template is null)
            {
                // Keep callers working without a picture rather than failing every scene change.
                Debug.LogError("SceneLoading: no template '" + TemplatePath + "'; using a bare overlay");
                go = new GameObject(TemplatePath);
                go.AddComponent<SceneLoading>();
            }
            else go = EngineObject.Instantiate(template);
            DontDestroyOnLoad(go);
            s.instance = go.GetComponentInChildren<SceneLoading>(true);
            return s.instance!;
        }
    }

    /// <summary>The overlay of <paramref name="context"/>'s run when it has one; else the running world's, made on first use.</summary>
    public static SceneLoading In(GameContext context) =>
        context.Part<State>().instance is { } made && made != null ? made : Instance;

    /// <summary>True while the panel is shown (its parts are active).</summary>
    public bool IsShown => (bg != null && bg.activeSelf) || (content != null && content.activeSelf);

    protected override void Awake()
    {
        // A copy placed in a scene becomes the instance if there is none; a further copy is left unused.
        var s = GameContext.Current.Part<State>();
        if (s.instance == null) s.instance = this;
    }

    protected override void OnEnable() => WriteProgress();

    protected override void Update()
    {
        progress = LoadingPercent.Advance(progress, progressSteps, LoadingPercent.Shared);
        WriteProgress();
    }

    public void StartLoading()
    {
        // A hide still waiting from an earlier end would uncover this new wait.
        CancelPendingHides();
        progress = 0;
        isCustomText = false;
        WriteProgress();
        if (bg != null) bg.SetActive(true);
        if (content != null) content.SetActive(true);
        if (loadingImage != null && loadingSprites.Count > 0)
            loadingImage.sprite = loadingSprites[LoadingPercent.Shared.Next(loadingSprites.Count)];
    }

    public void EndLoading()
    {
        progress = 100;
        pendingHides.RemoveAll(r => r.IsDone);
        var routine = StartCoroutine(Hide());
        if (routine is not null && !routine.IsDone) pendingHides.Add(routine);
    }

    public void ShowCustomLoadingText(string text)
    {
        isCustomText = true;
        if (loadingText != null) loadingText.text = text;
    }

    IEnumerator Hide()
    {
        onHide.Invoke();
        Debug.Log("On hide sceneloading");
        yield return new WaitForSeconds(animTime);
        if (bg != null) bg.SetActive(false);
        if (content != null) content.SetActive(false);
    }

    void CancelPendingHides()
    {
        for (int i = 0; i < pendingHides.Count; i++) pendingHides[i].Stop();
        pendingHides.Clear();
    }

    void WriteProgress()
    {
        if (isCustomText || loadingText == null) return;
        // The texts are cached and the setter skips an equal text, so this allocates nothing per frame.
        loadingText.text = LoadingPercent.Format(progress, percentSuffix);
    }
}
