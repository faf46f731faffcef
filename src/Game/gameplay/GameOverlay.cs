using System.Collections;
using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The Game scene's plain overlay until the full in-game overlays land: the count-in ("3", "2", "1",
/// "Go!" half a second apart, with their sounds), the score line, and the heads-up objects and hit line
/// shown while a song plays. The result is written to the log by the controller.
/// </summary>
public sealed class GameOverlay : Behaviour, IGameUI
{
    public const float StepSeconds = 0.5f;
    static readonly string[] Steps = { "3", "2", "1", "Go!" };
    static readonly string[] StepSounds = { "countdown3", "countdown2", "countdown1", "countdownGo" };

    public GameController? controller;
    public GameObject? countDownPanel;
    public Text? countDownText;
    public Text? scoreText;
    /// <summary>Shown while a song plays, hidden during stage animations.</summary>
    public List<GameObject?> listStartGame = new();
    public GameObject? skipButton;

    [NotCopied] Coroutine? countRoutine;
    [NotCopied] int shownScore = int.MinValue, shownMiss = int.MinValue;
    [NotCopied] bool scoreDirty;

    /// <summary>Steps of the count-in shown so far since it last started (tests read it).</summary>
    public int countStepsShown { get; private set; }

    protected override void Start()
    {
        if (countDownPanel != null) countDownPanel.SetActive(false);
    }

    public void StartAnimation()
    {
        if (skipButton != null) skipButton.SetActive(true);
        SetHud(false);
        var tap = controller != null ? controller.tTapArea : null;
        if (tap != null) tap.gameObject.SetActive(false);
    }

    public void EndAnimation()
    {
        if (skipButton != null) skipButton.SetActive(false);
        SetHud(true);
        var tap = controller != null ? controller.tTapArea : null;
        if (tap != null) tap.gameObject.SetActive(true);
    }

    void SetHud(bool shown)
    {
        foreach (var go in listStartGame)
            if (go != null) go.SetActive(shown);
    }

    public void StartGameCount()
    {
        StopGameCount();
        if (!gameObject.activeInHierarchy) return;
        countRoutine = StartCoroutine(CountRoutine());
    }

    public void StopGameCount()
    {
        if (countRoutine != null)
        {
            countRoutine.Stop();
            countRoutine = null;
        }
        if (countDownPanel != null) countDownPanel.SetActive(false);
    }

    IEnumerator CountRoutine()
    {
        countStepsShown = 0;
        if (countDownPanel != null) countDownPanel.SetActive(true);
        for (int k = 0; k < Steps.Length; k++)
        {
            yield return new WaitForSeconds(StepSeconds);
            if (countDownText != null) countDownText.text = Steps[k];
            countStepsShown = k + 1;
            AudioManager2.Instance.PlaySFX(StepSounds[k]);
        }
        yield return new WaitForSeconds(StepSeconds);
        if (countDownPanel != null) countDownPanel.SetActive(false);
        countRoutine = null;
    }

    /// <summary>Marks the score line for a rewrite at the end of the frame (several hits in a frame build one text).</summary>
    public void UpdateScoreInfo() => scoreDirty = true;

    protected override void LateUpdate()
    {
        if (scoreDirty) WriteScoreLine();
    }

    // Only when the score or the misses changed: a frame without news builds no text.
    void WriteScoreLine()
    {
        scoreDirty = false;
        var gc = controller;
        if (gc == null || scoreText == null) return;
        if (gc.score == shownScore && gc.missCount == shownMiss) return;
        shownScore = gc.score;
        shownMiss = gc.missCount;
        Span<char> line = stackalloc char[ScoreLineMax];
        scoreText.SetText(line[..FormatScoreLine(line, gc.score, gc.missCount)]);
    }

    const int ScoreLineMax = 64;

    /// <summary>The score line "Score: S  |  Miss: M".</summary>
    public static string ScoreLine(int score, int misses)
    {
        Span<char> buf = stackalloc char[ScoreLineMax];
        return new string(buf[..FormatScoreLine(buf, score, misses)]);
    }

    // Writes the score line into a buffer (no string on the way); returns its length.
    static int FormatScoreLine(Span<char> buf, int score, int misses)
    {
        const string head = "Score: ", mid = "  |  Miss: ";
        head.AsSpan().CopyTo(buf);
        int n = head.Length;
        score.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        mid.AsSpan().CopyTo(buf[n..]);
        n += mid.Length;
        misses.TryFormat(buf[n..], out w, default, CultureInfo.InvariantCulture);
        return n + w;
    }

    public void ShowResultScreen()
    {
        var gc = controller;
        if (gc == null || countDownText == null) return;
        if (countDownPanel != null) countDownPanel.SetActive(true);
        countDownText.text = "Score " + gc.score.ToString(CultureInfo.InvariantCulture);
    }
}
