using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The result panel of a finished song. When shown it writes the report into its text one line per
/// second with a confirm sound while the score runs up in large figures; on its first start it points its house banner at the song's week,
/// shows it, and asks the store for a review. Once the report is complete, showing the panel again
/// leaves the text as it is.
/// </summary>
public sealed class GameResultPanel : Behaviour
{
    public const string BannerIdPrefix = BannerAds.ResultPrefix;

    public Text? txtResult;
    /// <summary>
    /// The house banner of the result screen; it shows the scene's own picture until banner data exists.
    /// Its placement is set before it starts: "result-" and the singer of the first song of the played
    /// song's week, so the entry that promotes that week fills it.
    /// </summary>
    public BannerAds? banner;
    public bool resultShown;
    /// <summary>The score in large figures, running up from 0 while the report is written; the coin sound when it arrives.</summary>
    public NumberRunning? scoreRun;
    public const float ScoreRunSeconds = 1.5f;
    public const string ScorePrefix = "Score ";
    public const string ScoreArrivedSound = "coin";

    [NotCopied] Coroutine? routine;
    [NotCopied] Action? shownAction;
    [NotCopied] Action? scoreArrived;
    [NotCopied] int scoreArrivals;

    /// <summary>How many times the score's run arrived at the score since the panel was made.</summary>
    public int ScoreArrivals => scoreArrivals;

    public bool isResultShown => resultShown;

    protected override void OnEnable()
    {
        if (resultShown) return;
        routine = StartCoroutine(ResultText.ResultTextRoutine(txtResult, shownAction ??= OnReportShown));
        RunScore();
    }

    void RunScore()
    {
        if (scoreRun == null) return;
        var gc = RunningPlay.ControllerOrNewest;
        int score = gc != null ? Math.Max(0, gc.score) : 0;
        scoreRun.setPrefix(ScorePrefix);
        scoreRun.isDotFormat = true;
        // Shown again before it arrived: it runs afresh from 0, and arrives once.
        scoreRun.setText(ScorePrefix + "0");
        scoreRun.startRun(0, score, ScoreRunSeconds, scoreArrived ??= OnScoreArrived);
    }

    void OnScoreArrived()
    {
        scoreArrivals++;
        var audio = RunningPlay.Services.Audio;
        if (audio != null) audio.PlaySFX(ScoreArrivedSound);
    }

    void OnReportShown()
    {
        resultShown = true;
        routine = null;
    }

    // Hidden before the report was complete: it starts afresh when shown again.
    protected override void OnDisable()
    {
        routine?.Stop();
        routine = null;
        if (scoreRun != null) scoreRun.isRunning = false;
    }

    protected override void Start()
    {
        var lc = RunningPlay.Services.Level;
        var song = lc != null ? lc.GetCurrentSong() : null;
        if (song != null)
        {
            var week = lc!.GetWeekSong(song.week);
            var first = week.Count > 0 ? week[0] : song;
            if (banner != null) banner.id = BannerIdPrefix + first.singer;
        }
        if (banner != null) banner.gameObject.SetActive(true);
        ReviewPrompt.RequestReview();
    }
}
