using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

public sealed class HomeRateTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Only_a_return_from_a_song_may_ask_for_a_rating(bool fromSong, int asked)
    {
        HomeController.cameFromSong = fromSong;
        w.Load("Home");
        w.Seconds(0.5f);
        Assert.Equal(asked, Debug.History.Count(e => e.Message == " Is rate False"));
        Assert.False(HomeController.cameFromSong);
        Assert.Equal(fromSong, EngineObject.FindObjectOfType<RatePopup>() != null);
    }
}
