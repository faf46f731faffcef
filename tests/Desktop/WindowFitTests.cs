using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 320, 180)]  // fits: the default, centred
    [InlineData(1280, 720, 1280, 720, 0, 0)]      // exactly the default
    [InlineData(720, 1280, 648, 364, 36, 458)]    // a portrait phone-sized display
    [InlineData(1024, 600, 921, 518, 51, 41)]     // a small laptop: the height decides
    [InlineData(1280, 600, 960, 540, 160, 30)]    // wide enough, too short
    [InlineData(300, 200, 270, 151, 15, 24)]
    public void The_window_opens_inside_the_monitor_with_the_default_shape(int mw, int mh, int w, int h, int x, int y)
    {
        var (pw, ph, px, py) = WindowFit.Place(1280, 720, mw, mh);
        Assert.Equal((w, h, x, y), (pw, ph, px, py));
        Assert.True(px >= 0 && py >= 0 && px + pw <= mw && py + ph <= mh);
        Assert.Equal(1280.0 / 720, (double)pw / ph, 1);
    }

    [Fact]
    public void An_unknown_monitor_size_keeps_the_default() =>
        Assert.Equal((1280, 720, 0, 0), WindowFit.Place(1280, 720, 0, 0));
}
