using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The result panel of a finished song. When shown it writes the report into its text one line per
/// second with a confirm sound; on its first start it points its house banner at the song's week,
/// shows it, and asks the store for a review. Once the report is complete, showing the panel again
/// leaves the text as it is.
/// </summary>
public sealed class GameResultPanel : Behaviour
{
    public const string LineSound = "menuConfirm";
    public const float LineSeconds = 1f;
    public const string BannerIdPrefix = "result-";

    public Text? txtResult;
    /// <summary>The house banner of the result screen; it shows the scene's own picture until banner data exists.</summary>
    public GameObject? banner;
    /// <summary>The placement the banner shows: "result-" and the singer of the first song of the played song's week.</summary>
    public string bannerId = "";
    public bool resultShown;

    [NotCopied] Coroutine? routine;

    public bool isResultShown => resultShown;

    protected override void OnEnable()
    {
        if (!resultShown) routine = StartCoroutine(ResultTextRoutine());
    }

    // Hidden before the report was complete: it starts afresh when shown again.
    protected override void OnDisable()
    {
        routine?.Stop();
        routine = null;
    }

    protected override void Start()
    {
        var lc = LevelController.ins;
        var song = lc != null ? lc.GetCurrentSong() : null;
        if (song != null)
        {
            var week = lc!.GetWeekSong(song.week);
            var first = week.Count > 0 ? week[0] : song;
            bannerId = BannerIdPrefix + first.singer;
        }
        if (banner != null) banner.SetActive(true);
        ReviewPrompt.RequestReview();
    }

    /// <summary>The report of the song just played, from the play state and the game controller; null without a finished game.</summary>
    public static ResultReport? BuildReport()
    {
        var lc = LevelController.ins;
        var song = lc != null ? lc.GetCurrentSong() : null;
        var gc = GameStatic.ins != null ? GameStatic.ins.gameController : null;
        if (song == null || gc == null) return null;
        return ResultReport.Build(song.singer, song.songName, lc!.gameDifficultMode, gc.score, GameStatic.getHighScore(song.id ?? ""),
            gc.perfectCount, gc.goodCount, gc.coolCount, gc.badCount, gc.missCount, gc.GetAccuracy(), gc.GetPerfectPercent());
    }

    IEnumerator ResultTextRoutine()
    {
        var report = BuildReport();
        if (report == null)
        {
            Debug.LogError("GameResultPanel: no finished song to report");
            routine = null;
            yield break;
        }
        SetText("");
        var wait = new WaitForSeconds(LineSeconds);
        yield return wait;
        Line(report.txtInfo, false);
        yield return wait;
        Line(report.txtScore, true);
        yield return wait;
        Line(report.txtPerform, true);
        yield return wait;
        if (report.ShowsTopLine)
        {
            Line(report.txtTop, true);
            yield return wait;
        }
        resultShown = true;
        routine = null;
    }

    void Line(string line, bool append)
    {
        AudioManager2.Instance.PlaySFX(LineSound);
        SetText(append && txtResult != null ? txtResult.text + line : line);
    }

    void SetText(string value)
    {
        if (txtResult != null) txtResult.text = value;
    }
}
