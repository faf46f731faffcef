/*
 * Runs the rate prompt built from RatePopupTemplate, from its first question to the store page.
 * The constructor seeds the random source, empties the list of opened pages, registers the
 * template, instantiates it and steps one frame so the prompt has started before a test begins.
 * Tests then press buttons and step frames, and read the result from isShow, the texts,
 * PlayerPrefs and the panel position. Position matters because hiding moves the panel and does not
 * deactivate it.
 */
using System.Globalization;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>The popup base and the rate prompt built from its template.</summary>
public sealed class RatePopupTests : IDisposable
{
    readonly TestWorld t = new();
    readonly RatePopup rate;

    public RatePopupTests()
    {
        // The random source is static, so it is seeded again for each test to make the draws
        // repeatable.
        RatePopup.random = new Random(1234);
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        // Registration has to come before the load below, which looks the template up by its path.
        RatePopupTemplate.Register(t.World);
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(RatePopupTemplate.Path)!);
        rate = go.GetComponentInChildren<RatePopup>()!;
        t.Step();
    }

    public void Dispose() => t.Dispose();

    string Caption(Button b) => b.GetComponentInChildren<Text>()!.text;
    Vector2Like Pos => new(rate.selfRect!.anchoredPosition.X, rate.selfRect.anchoredPosition.Y);
    Vector2Like ShowPos => new(rate.showPos!.anchoredPosition.X, rate.showPos.anchoredPosition.Y);
    Vector2Like HidePos => new(rate.hidePos!.anchoredPosition.X, rate.hidePos.anchoredPosition.Y);
    /// <summary>
    /// A record struct compares by value, so Assert.Equal works on positions directly.
    /// </summary>
    readonly record struct Vector2Like(float X, float Y);

    [Fact]
    public void Starts_hidden_with_the_first_question_and_its_vietnamese_captions()
    {
        Assert.False(rate.isShow());
        Assert.Equal("Bạn yêu quí có thích trò chơi này hay cần thêm bài hát không?", rate.status!.text);
        Assert.Equal("Có chứ <3", Caption(rate.btnYes!));
        Assert.Equal("Ghét vãi", Caption(rate.btnNo!));
    }

    [Fact]
    public void The_shipped_font_draws_every_text_of_the_prompt()
    {
        var font = rate.status!.font;
        Assert.NotNull(font);
        foreach (var text in RatePopup.AllTexts)
            foreach (var rune in text.EnumerateRunes())
                Assert.True(font!.HasGlyph(rune.Value), "no glyph for U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture) + " in \"" + text + "\"");
    }

    [Fact]
    public void Yes_then_yes_opens_the_store_page_and_the_player_is_never_asked_again()
    {
        rate.showPopup();
        rate.btnYes!.Press();
        Assert.False(rate.isShow()); // blinking
        Assert.Equal(HidePos, Pos);
        // Fifteen frames outlast the blink. The panel then returns to its show position with the
        // second question.
        t.Step(15);
        Assert.True(rate.isShow());
        Assert.Equal(ShowPos, Pos);
        Assert.Equal("Hãy bình luận trên trang ứng dụng giúp mình nhé?", rate.status!.text);
        Assert.Equal("Ngay và luôn", Caption(rate.btnYes!));
        Assert.Equal("Biến !!!", Caption(rate.btnNo!));
        rate.btnYes.Press();
        Assert.False(rate.isShow());
        Assert.Contains(StaticGameConfig.storeLink, Application.OpenedUrls);
        Assert.Equal(1, PlayerPrefs.GetInt("Rated"));

        // Clears earlier lines so that the one looked for below must come from RandomShow.
        Debug.ClearHistory();
        // At odds of one in three, thirty tries would all stay hidden by luck about five times in
        // a million.
        for (int i = 0; i < 30; i++) rate.RandomShow();
        Assert.False(rate.isShow());
        Assert.True(Debug.HistoryContains(" Is rate True"));
    }

    [Fact]
    public void No_thanks_and_go_away_only_hide_the_panel_on_the_desktop()
    {
        rate.showPopup();
        rate.btnNo!.Press();
        Assert.False(rate.isShow());
        // Goes straight to the second question, so the refusal there can be tested without
        // answering yes first.
        rate.ShowLike();
        t.Step(15);
        rate.btnNo.Press();
        Assert.False(rate.isShow());
        Assert.False(t.World.IsQuitting);
        Assert.Equal(0, PlayerPrefs.GetInt("Rated"));
    }

    [Fact]
    public void About_one_random_show_in_three_asks_and_always_with_the_first_question()
    {
        int shown = 0;
        for (int i = 0; i < 300; i++)
        {
            // Leaves the second question's text in place, so finding the first one below proves
            // that RandomShow set it. Stopping the coroutines keeps a pending blink from reopening
            // the panel.
            rate.ShowLike();
            rate.hidePopup();
            rate.StopAllCoroutines();
            rate.RandomShow();
            if (rate.isShow())
            {
                shown++;
                Assert.Equal(RatePopup.enjoy, rate.status!.text);
                rate.hidePopup();
            }
        }
        // One in three of 300 is 100, with a standard deviation near 8, so the range allows more
        // than three deviations each way.
        Assert.InRange(shown, 70, 130);
    }

    [Fact]
    public void A_listener_the_scene_bound_is_removed_when_the_prompt_starts()
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(RatePopupTemplate.Path)!);
        var other = go.GetComponentInChildren<RatePopup>()!;
        int sceneCalls = 0;
        // Added before the first step, and so before the prompt starts and binds its own listener,
        // the one counted below.
        other.btnYes!.onClick.AddListener(() => sceneCalls++);
        t.Step();
        other.btnYes.Press();
        Assert.Equal(0, sceneCalls);
        Assert.Equal(1, other.btnYes.onClick.ListenerCount);
    }

    [Fact]
    public void A_hidden_panel_stays_active_and_show_switches_an_inactive_one_on()
    {
        rate.hidePopup();
        Assert.True(rate.popup!.activeSelf);
        rate.popup.SetActive(false);
        rate.showPopup();
        Assert.True(rate.popup.activeSelf);
        Assert.Equal(ShowPos, Pos);
        // The panel still counts as shown at this position, so isShow does not depend on resting
        // exactly at showPos.
        rate.MoveGuiElement(new System.Numerics.Vector2(5, 6));
        Assert.True(rate.isShow());
        Assert.Equal(new Vector2Like(5, 6), Pos);
    }
}
