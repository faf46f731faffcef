/*
 * Loads Home with HomeController.cameFromSong set by hand and checks when the rating question
 * comes up and which popup an Escape key press reaches. AskOnTheWayBackFromASong seeds the
 * question's random draw, so the tests that need it on screen get it on every run. The flag, the
 * play count and the seed have to be in place before the load, because Home acts on them as it
 * opens.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

public sealed class HomeRateTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    // Home after a song, with the rating question's draw set to ask: the question it shows.
    RatePopup AskOnTheWayBackFromASong()
    {
        // Searches for a seed instead of fixing one: the first whose Next(0, 3) gives 0 is used
        // again below, so the popup's own first draw is that same 0.
        int seed = 0;
        while (new Random(seed).Next(0, 3) != 0) seed++;
        RatePopup.random = new Random(seed);
        PlayCountPrefs.SetPlayGameCount(3);
        HomeController.cameFromSong = true;
        w.Load("Home");
        w.Seconds(0.5f);
        return EngineObject.FindObjectOfType<RatePopup>()!;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Only_a_return_from_a_song_may_ask_for_a_rating(bool fromSong, int asked)
    {
        HomeController.cameFromSong = fromSong;
        w.Load("Home");
        w.Seconds(0.5f);
        Assert.Equal(asked, Debug.History.Count(e => e.Message == " Is rate False"));
        // The flag is used up by the visit, so the next Home does not ask about the same song
        // again.
        Assert.False(HomeController.cameFromSong);
        Assert.Equal(fromSong, EngineObject.FindObjectOfType<RatePopup>() != null);
    }

    [Fact]
    public void A_question_asked_on_the_way_back_from_a_song_reads_shown_and_a_no_closes_it()
    {
        var rate = AskOnTheWayBackFromASong();
        Assert.True(rate.isShow());
        Assert.Equal(RatePopup.enjoy, rate.status!.text);
        w.Click("BtnNo");
        Assert.False(rate.isShow());
        w.Seconds(0.6f);
        w.Click("PlayButton");
        w.WaitFor("ModeSelect2");
    }

    [Fact]
    public void Escape_on_the_question_answers_no_and_does_not_open_the_exit_prompt_the_next_one_does()
    {
        var rate = AskOnTheWayBackFromASong();
        Assert.True(rate.isShow());
        Assert.True(rate.shade!.activeInHierarchy, "the screen behind the question is not dimmed");

        w.Key(KeyCode.Escape);
        w.Seconds(0.3f);
        Assert.False(rate.isShow());
        Assert.False(rate.shade.activeInHierarchy);
        var exit = EngineObject.FindObjectOfType<BeatDuel.Game.Ads.ExitGamePopup>(true)!;
        Assert.False(exit.IsOpen, "Escape on the question opened the exit prompt on top of it");
        // The log also catches a prompt that opened and closed again within the 0.3 seconds.
        Assert.Equal(0, Debug.History.Count(e => e.Message == BeatDuel.Game.Ads.ExitGamePopup.OpenedLog));

        // With the question gone, Escape is Home's again.
        w.Key(KeyCode.Escape);
        w.Seconds(0.3f);
        Assert.True(exit.IsOpen);
    }
}
