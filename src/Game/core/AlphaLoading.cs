using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The fading overlay that covers waits inside a scene (ads, downloads, song preparation):
/// a background whose alpha fades in and out with a creeping percentage. Made from the
/// "AlphaLoadingCanvas" template on first use; ending it destroys it once the fade is over.
/// </summary>
public sealed class AlphaLoading : Behaviour
{
    public const string TemplatePath = "AlphaLoadingCanvas";
    /// <summary>Fade time of the self-ending after <see cref="maxTimeDestroy"/>.</summary>
    public const float SelfEndFadeTime = 0.5f;

    public int maxTimeDestroy = 999999;
    public Text? loadingText;
    public Image? bg;
    public int progress;
    public string percentSuffix = "%";
    public List<int> progressSteps = LoadingPercent.DefaultSteps();
    public float elapsedTime;
    public bool isCustomText;

    [NotCopied] readonly List<Coroutine> pendingEnds = new();
    [NotCopied] Tween? fade;

    // The overlay of this run (a part of the world's context).
    sealed class State
    {
        public AlphaLoading? instance;
    }

    public static AlphaLoading Instance
    {
        get
        {
            var s = GameContext.Current.Part<State>();
            if (s.instance != null) return s.instance;
            var template = Resources.Load<GameObject>(TemplatePath);
            GameObject go;
            if (template is null)
            {
                Debug.LogError("AlphaLoading: no template '" + TemplatePath + "'; using a bare overlay");
                go = new GameObject(TemplatePath);
                go.AddComponent<AlphaLoading>();
            }
            else go = EngineObject.Instantiate(template);
            DontDestroyOnLoad(go);
            s.instance = go.GetComponentInChildren<AlphaLoading>(true);
            return s.instance!;
        }
    }

    /// <summary>True from an end until the overlay is destroyed (or a new start takes it back).</summary>
    public bool IsEnding
    {
        get
        {
            for (int i = 0; i < pendingEnds.Count; i++)
                if (!pendingEnds[i].IsDone) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        var s = GameContext.Current.Part<State>();
        if (s.instance != null && s.instance != this)
        {
            Destroy(gameObject);
            return;
        }
        s.instance = this;
    }

    protected override void OnEnable()
    {
        WriteProgress();
        elapsedTime = 0;
        SetAlpha(0);
    }

    protected override void Update()
    {
        progress = LoadingPercent.Advance(progress, progressSteps, LoadingPercent.Shared);
        WriteProgress();
        elapsedTime += Time.deltaTime;
        if (elapsedTime > maxTimeDestroy && !IsEnding) EndLoading(SelfEndFadeTime);
    }

    public void StartLoading(float loadingTime)
    {
        if (IsEnding)
        {
            // Taken back before its end's wait was over: this is a new wait, so the pending
            // destroy is cancelled and the percentage starts again like a fresh overlay.
            CancelPendingEnds();
            progress = 0;
            isCustomText = false;
        }
        WriteProgress();
        elapsedTime = 0;
        SetAlpha(0);
        FadeTo(1, loadingTime);
    }

    public void EndLoading(float loadingTime)
    {
        FadeTo(0, loadingTime);
        progress = 100;
        pendingEnds.RemoveAll(r => r.IsDone);
        var routine = StartCoroutine(DestroyAfter(loadingTime));
        if (routine is not null && !routine.IsDone) pendingEnds.Add(routine);
    }

    public void ShowCustomLoadingText(string text)
    {
        isCustomText = true;
        if (loadingText != null) loadingText.text = text;
    }

    IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        fade?.Kill();
        fade = null;
        if (GameContext.CurrentIfAny?.Part<State>() is { } s && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    void CancelPendingEnds()
    {
        for (int i = 0; i < pendingEnds.Count; i++) pendingEnds[i].Stop();
        pendingEnds.Clear();
    }

    void FadeTo(float alpha, float seconds)
    {
        fade?.Kill();
        fade = null;
        if (bg == null) return;
        if (seconds <= 0) { SetAlpha(alpha); return; }
        fade = bg.TweenFade(alpha, seconds);
    }

    void SetAlpha(float a)
    {
        if (bg == null) return;
        var c = bg.color;
        c.a = a;
        bg.color = c;
    }

    void WriteProgress()
    {
        if (isCustomText || loadingText == null) return;
        // The texts are cached and the setter skips an equal text, so this allocates nothing per frame.
        loadingText.text = LoadingPercent.Format(progress, percentSuffix);
    }
}
