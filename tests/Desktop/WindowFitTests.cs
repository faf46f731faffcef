using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 320, 180)]  // fits: the default, centred
    [InlineData(1280, 720, 1280, 720, 0, 0)]      // exactly the default
    [InlineData(720, 1280, 720, 405, 0, 437)]     // a portrait display: the width is filled
    [InlineData(1000, 400, 711, 400, 144, 0)]     // short and wide: the height is filled
    [InlineData(1280, 600, 1066, 600, 107, 0)]    // wide enough, too short
    [InlineData(1024, 600, 991, 557, 16, 21)]     // nearly the window's shape: 90% of the area
    [InlineData(300, 200, 300, 168, 0, 16)]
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
