/*
 * Tests the result panel, which writes its report one line per second and plays a sound with each
 * line. The constructor builds a three-song catalogue, a level controller with song "b" selected
 * on hard, and an inactive game controller holding the counters of a finished play. Panel then
 * builds and switches on the panel, and the tests step frames at 60 per second while reading its
 * text and the recorded sounds. Counters changed through Play must be set before Panel is called.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Audio;
using BeatDuel.Tests.Game.Core;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The result panel over a small catalogue, a finished play and a recording audio backend.</summary>
public sealed class ResultPanelTests : IDisposable
{
    readonly RecordingAudioBackend audio = new();
    readonly TestWorld t;
    /// <summary>
    /// The expected texts contain "1,500" and "81.66", so number separators must not follow the
    /// machine's own culture.
    /// </summary>
    readonly CultureScope culture = new("");
    readonly LevelController lc;
    readonly GameController gc;

    public ResultPanelTests()
    {
        Reset();
        t = new TestWorld(null, audio);
        // The backend is created before the world and needs the world's clock, so it can only be
        // connected here.
        audio.UseClock(t.Clock);
        var data = new SongData();
        data.listSong.Add(new Song { id = "a", songName = "Opening", singer = "Mai", week = 1 });
        data.listSong.Add(new Song { id = "b", songName = "Second", singer = "Khoa", week = 1 });
        data.listSong.Add(new Song { id = "c", songName = "Third", singer = "Linh", week = 2 });

        var lgo = new GameObject("LevelController");
        // Kept off until songData is assigned, so the component already has its catalogue when it
        // wakes.
        lgo.SetActive(false);
        lc = lgo.AddComponent<LevelController>();
        lc.songData = data;
        lgo.SetActive(true);

        var sgo = new GameObject("GameStatic");
        sgo.SetActive(false);
        var gs = sgo.AddComponent<GameStatic>();
        gs.songData = data;
        sgo.SetActive(true);

        // The finished play: kept inactive, only its counters are read.
        var ggo = new GameObject("Game");
        ggo.SetActive(false);
        gc = ggo.AddComponent<GameController>();
        gs.gameController = gc;
        // The five judgements add up to the 15 notes passed: 10 + 2 + 1 + 1 + 1.
        Play(score: 1500, perfect: 10, good: 2, cool: 1, bad: 1, miss: 1, notes: 15);
        // Looked up by id in the controller's own list, so the test does not rely on that list's
        // order.
        lc.currentSongId = lc.listSong.FindIndex(s => s.id == "b");
        lc.gameDifficultMode = Difficulty.hard;
    }

    public void Dispose()
    {
        culture.Dispose();
        t.Dispose();
        Reset();
    }

    static void Reset()
    {
    }

    void Play(int score, int perfect, int good, int cool, int bad, int miss, int notes)
    {
        gc.score = score;
        gc.perfectCount = perfect;
        gc.goodCount = good;
        gc.coolCount = cool;
        gc.badCount = bad;
        gc.missCount = miss;
        gc.playerBoxPassCount = notes;
    }

    GameResultPanel Panel()
    {
        var canvas = UiBits.Canvas();
        var go = new GameObject("Result", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.SetActive(false);
        var panel = ResultPanelTemplate.Build(go);
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Counts only the line sound, so other one-shots do not disturb the totals.
    /// </summary>
    int Confirms => audio.OneShots.Count(s => s.Name == ResultText.LineSound);

    /// <summary>
    /// Splitting an empty text would give one piece, so that case is answered with 0.
    /// </summary>
    static int Lines(string text) => text.Length == 0 ? 0 : text.Split('\n').Length;

    const string SongLine = "Khoa - Second - hard";
    /// <summary>
    /// No higher score has been saved, so the play's own 1,500 is also shown as the high score.
    /// Each later line carries its own leading break, which lets the constants be joined directly.
    /// </summary>
    const string ScoreLine = "\nScore:1,500 - <color=#FBEF73>High score: 1,500</color>";
    const string JudgementLine = "\n<color=#43FFED>Perfect:10</color> - <color=#44FF46>Good:2</color> - Cool:1 - <color=#B3B3B3>Bad:1</color> - <color=#FF5F5F>Misses:1</color> - Accuracy:81.66%";
    const string TopLine = "\n<color=#4BCEFF>Top 51% player</color>";

    [Fact]
    public void TheReportAppearsOneLinePerSecondWithASoundEach()
    {
        var panel = Panel();
        var text = panel.txtResult!;
        var lines = new List<int>();
        for (int second = 0; second < 6; second++)
        {
            // Samples at 0.5 s, 1.5 s and so on, midway between the moments lines appear, so a
            // frame of drift cannot change a count. The last sample shows that nothing follows the
            // fourth line.
            t.Step(30);
            lines.Add(Lines(text.text));
            t.Step(30);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 4 }, lines);
        Assert.Equal(SongLine + ScoreLine + JudgementLine + TopLine, text.text);
        Assert.True(panel.resultShown);
        Assert.Equal(4, Confirms);
    }

    [Fact]
    public void ALowTopPercentageLeavesTheFourthLineOut()
    {
        Play(score: 0, perfect: 0, good: 0, cool: 0, bad: 0, miss: 20, notes: 20);
        // Saved above the play's score of 0, so the two numbers in the score line differ and
        // cannot be swapped unnoticed.
        GameStatic.saveHighScore("b", 1500);
        var panel = Panel();
        t.Step(300);
        var text = panel.txtResult!.text;
        Assert.Equal(3, Lines(text));
        Assert.Contains("Score:0 - <color=#FBEF73>High score: 1,500</color>", text);
        Assert.Contains("Accuracy:0%", text);
        Assert.True(panel.resultShown);
        Assert.Equal(3, Confirms);
    }

    [Fact]
    public void HiddenBeforeTheEndItStartsAgainFromTheBeginning()
    {
        var panel = Panel();
        // 150 frames are 2.5 s, enough for two lines but not the third.
        t.Step(150);
        Assert.Equal(2, Lines(panel.txtResult!.text));
        panel.gameObject.SetActive(false);
        t.Step(60);
        panel.gameObject.SetActive(true);
        Assert.Equal("", panel.txtResult.text);
        // 70 frames are just over a second, so only the first line may be back; carrying on from
        // the old position would show more.
        t.Step(70);
        Assert.Equal(SongLine, panel.txtResult.text);
        t.Step(300);
        Assert.Equal(4, Lines(panel.txtResult.text));
    }

    [Fact]
    public void ShownAgainAfterTheEndTheTextStaysAndNoSoundPlays()
    {
        var panel = Panel();
        // 5.5 s is past the fourth line, so the report is complete before the panel is switched
        // off.
        t.Step(330);
        string done = panel.txtResult!.text;
        int sounds = Confirms;
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        t.Step(300);
        Assert.Equal(done, panel.txtResult.text);
        Assert.Equal(sounds, Confirms);
    }

    [Fact]
    public void TheBannerShowsTheWeeksFirstSingerAndAReviewIsAskedForOnce()
    {
        var panel = Panel();
        Assert.False(panel.banner!.gameObject.activeSelf);
        t.Step();
        // The selected song is sung by Khoa, but week 1 begins with Mai's song, and it is the week
        // that picks the banner.
        Assert.Equal("result-Mai", panel.banner.id);
        Assert.True(panel.banner.gameObject.activeSelf);
        // Enabling the panel a second time must not raise the review request count above 1.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        t.Step();
        Assert.Equal(1, ReviewPrompt.RequestCount);
        Assert.True(Debug.HistoryContains(ReviewPrompt.LogLine));
    }

    [Fact]
    public void TheGameTimeScaleHoldsTheReport()
    {
        var panel = Panel();
        Time.timeScale = 0f;
        // At normal scale these 5 s would print the whole report. The scale is restored even if a
        // step throws.
        try { t.Step(300); }
        finally { Time.timeScale = 1f; }
        Assert.Equal("", panel.txtResult!.text);
    }
}
