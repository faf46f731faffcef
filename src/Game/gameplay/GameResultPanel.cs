using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The result panel of a finished song. When shown it writes the report into its text one line per
/// second with a confirm sound; on its first start it points its house banner at the song's week,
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

    [NotCopied] Coroutine? routine;
    [NotCopied] Action? shownAction;

    public bool isResultShown => resultShown;

    protected override void OnEnable()
    {
        if (!resultShown) routine = StartCoroutine(ResultText.ResultTextRoutine(txtResult, shownAction ??= OnReportShown));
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
    }

    protected override void Start()
    {
        var lc = LevelController.ins;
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
