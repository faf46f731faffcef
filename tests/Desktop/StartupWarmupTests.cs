using BeatDuel.Desktop;
using BeatDuel.Game.Core;
using Xunit;

namespace BeatDuel.Tests.Desktop;

public class StartupWarmupTests
{
    [Fact]
    public void The_sample_picture_passes_the_whole_picture_check()
    {
        // A sample the check refused would stop it at the first fault and leave the rest of its path cold.
        Assert.Null(ImageCheck.Problem(StartupWarmup.SamplePicture));
        var broken = StartupWarmup.SamplePicture.ToArray();
        broken[^20] ^= 0x01;
        Assert.NotNull(ImageCheck.Problem(broken));
    }
}
