/*
 * Checks the label that shows a song's high score. A test stores a score in PlayerPrefs under
 * "high_score_" plus an id, builds a label and refreshes it, either directly with RefreshInfo or
 * by letting the label start. It then compares the text and whether the label's object is active,
 * as a label without a positive score hides itself. The world has to exist before scores are
 * stored and objects are made, so each test creates it first.
 */
using System.Globalization;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Audio;

public sealed class HighScoreTests
{
    /// <summary>
    /// Builds the label from its template under a fresh cell. The empty default id suits tests that
    /// name the song later through RefreshInfo.
    /// </summary>
    static HighScore MakeLabel(string id = "")
    {
        var cell = new GameObject("SongCell", typeof(RectTransform));
        return HighScoreLabelTemplate.Build(cell.transform, id);
    }

    /// <summary>
    /// Passing true includes inactive objects. Without it the text of a label that has hidden
    /// itself would not be found.
    /// </summary>
    static string TextOf(HighScore label) => label.GetComponentInChildren<Text>(true)!.text;

    [Theory]
    [InlineData("vi-VN", 1234567, "Highscore: 1.234.567")]
    [InlineData("", 1234567, "Highscore: 1,234,567")]
    [InlineData("", 999, "Highscore: 999")]
    [InlineData("vi-VN", 1000, "Highscore: 1.000")]
    public void Shows_the_grouped_score_of_its_key(string culture, int score, string expected)
    {
        // The grouping sign depends on the current culture, which outlives the test on this
        // thread, so it is put back in finally even when a check fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
            using var tw = new TestWorld();
            PlayerPrefs.SetInt("high_score_morning-beat", score);
            var label = MakeLabel();
            label.RefreshInfo("morning-beat");
            Assert.Equal(expected, TextOf(label));
            Assert.True(label.gameObject.activeSelf);
            Assert.Equal("morning-beat", label.id);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(0, "Highscore: 0")]
    [InlineData(-5, "Highscore: -5")]
    public void No_positive_score_hides_the_label(int stored, string expectedText)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            using var tw = new TestWorld();
            // For 0 nothing is stored at all, so that row covers a song without a saved score.
            if (stored != 0) PlayerPrefs.SetInt("high_score_city-lights", stored);
            var label = MakeLabel();
            label.RefreshInfo("city-lights");
            Assert.False(label.gameObject.activeSelf);
            // The text is brought up to date even though the label is hidden.
            Assert.Equal(expectedText, TextOf(label));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_label_refreshes_with_its_own_id_when_it_starts()
    {
        using var tw = new TestWorld();
        PlayerPrefs.SetInt("high_score_week-2", 42);
        var label = MakeLabel("week-2");
        // RefreshInfo is not called here; the frame lets the label start and look up the id it was
        // built with. 42 has no group sign, so the culture does not matter.
        tw.Step();
        Assert.Equal("Highscore: 42", TextOf(label));
        Assert.True(label.gameObject.activeSelf);
    }

    [Fact]
    public void One_label_shows_each_ids_own_score_and_comes_back_after_hiding()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            using var tw = new TestWorld();
            PlayerPrefs.SetInt("high_score_city-lights", 1500);
            PlayerPrefs.SetInt("high_score_week-1", 300);
            var label = MakeLabel();

            label.RefreshInfo("city-lights");
            Assert.Equal("Highscore: 1,500", TextOf(label));
            label.RefreshInfo("unplayed");
            Assert.False(label.gameObject.activeSelf);
            // The label's object is inactive at this point, so the refresh has to work on a hidden
            // label and switch it on again.
            label.RefreshInfo("week-1");
            Assert.True(label.gameObject.activeSelf);
            Assert.Equal("Highscore: 300", TextOf(label));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_hidden_label_with_its_text_on_a_child_still_gets_the_new_score()
    {
        using var tw = new TestWorld();
        PlayerPrefs.SetInt("high_score_b", 77);
        var labelGo = new GameObject("Highscore", typeof(RectTransform));
        // The text sits on a child, so hiding the label takes the child out of view too. The
        // second refresh must still find it, or 77 would not appear.
        var textGo = new GameObject("Value", typeof(RectTransform));
        textGo.transform.SetParent(labelGo.transform, false);
        var text = textGo.AddComponent<Text>();
        var label = labelGo.AddComponent<HighScore>();

        label.RefreshInfo("a");
        Assert.False(labelGo.activeSelf);
        label.RefreshInfo("b");
        Assert.True(labelGo.activeSelf);
        Assert.Equal("Highscore: 77", text.text);
    }

    [Fact]
    public void A_label_without_any_text_still_shows_and_hides()
    {
        using var tw = new TestWorld();
        PlayerPrefs.SetInt("high_score_b", 5);
        // This object has no Text on it or below it. The label logs a warning and still follows
        // the score.
        var label = new GameObject("Highscore").AddComponent<HighScore>();
        label.RefreshInfo("b");
        Assert.True(label.gameObject.activeSelf);
        label.RefreshInfo("none");
        Assert.False(label.gameObject.activeSelf);
        Assert.True(Debug.HistoryContains("has no text", LogLevel.Warning));
    }
}
