using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Core;

public class RunStaticsTests
{
    [Fact]
    public void The_next_game_world_starts_with_every_value_of_the_run_at_its_start()
    {
        var t = new TestWorld();
        int weekOrder = StaticGameConfig.weekOrder;
        GameBootstrap.Register(t.World);
        StaticGameConfig.isCallApi = 1;
        StaticGameConfig.weekOrder = 213;
        LaunchArgs.Song = "tutorial";
        LaunchArgs.Autoplay = true;
        GameToast.lastMessage = "left over";
        Haptics.enabled = false;
        Haptics.HeavyImpact();
        LocalAssetDelivery.BytesPerSecond = 10;
        ImageDownloader.timeout = TimeSpan.FromMilliseconds(5);
        GameController.notDie = true;

        t.Dispose();
        using var next = new TestWorld();
        GameBootstrap.Register(next.World);

        Assert.Equal(0, StaticGameConfig.isCallApi);
        Assert.Equal(weekOrder, StaticGameConfig.weekOrder);
        Assert.Null(LaunchArgs.Song);
        Assert.False(LaunchArgs.Autoplay);
        Assert.Null(GameToast.lastMessage);
        Assert.True(Haptics.enabled);
        Assert.Equal(0, Haptics.heavyCount);
        Assert.Null(LocalAssetDelivery.BytesPerSecond);
        Assert.Equal(WebRequest.DefaultTimeout, ImageDownloader.timeout);
        Assert.False(GameController.notDie);
        Assert.Null(LevelController.ins);
    }
}
