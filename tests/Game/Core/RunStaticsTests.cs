/*
 * Checks that the game's static values belong to the current TestWorld rather than to the process.
 * Creating a world makes it current and gives every value listed here its starting state;
 * MakeCurrent switches back to an earlier world with its values intact. The three tests cover
 * worlds that follow each other, exist side by side, and run on two threads.
 */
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
        // Read before anything is changed, so the test compares with the real starting value and
        // needs no copy of the number.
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

        // Disposed by hand, as the first world has to end before the next one is created.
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

    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_run_values()
    {
        using var first = new TestWorld();
        LaunchArgs.Song = "tutorial";
        ImageDownloader.timeout = TimeSpan.FromMilliseconds(5);
        Analytics.NewDesignEvent("first", 1);
        DebugConsole.Register("kc", "first", _ => { });
        BuiltInSongs.ids.Add("extra");
        var service = RemoteConfigService.Current;
        var fade = AlphaLoading.Instance;

        // From here the second world is current, so the same static names must now lead to
        // untouched values and new service objects.
        using var second = new TestWorld();
        Assert.Null(LaunchArgs.Song);
        Assert.Equal(WebRequest.DefaultTimeout, ImageDownloader.timeout);
        Assert.Empty(Analytics.Events);
        Assert.Empty(DebugConsole.Commands);
        Assert.DoesNotContain("extra", BuiltInSongs.ids);
        Assert.NotSame(service, RemoteConfigService.Current);
        Assert.NotSame(fade, AlphaLoading.Instance);

        first.World.MakeCurrent();
        Assert.Equal("tutorial", LaunchArgs.Song);
        Assert.Equal(TimeSpan.FromMilliseconds(5), ImageDownloader.timeout);
        Assert.Equal(new[] { "first" }, Analytics.Events.Select(e => e.Name));
        Assert.Single(DebugConsole.Commands);
        Assert.Contains("extra", BuiltInSongs.ids);
        Assert.Same(service, RemoteConfigService.Current);
        Assert.Same(fade, AlphaLoading.Instance);
    }

    [Fact]
    public void Worlds_on_two_threads_at_once_never_see_each_others_values()
    {
        static void Run(int n)
        {
            using var t = new TestWorld();
            string song = "song-" + n;
            var config = RemoteConfig.EnsureExists();
            for (int i = 0; i < 2000; i++)
            {
                // i stays below 2000, so the threads write separate ranges, 100000 to 101999 and
                // 200000 to 201999, and a value leaking across can't pass as the thread's own.
                StaticGameConfig.weekOrder = n * 100_000 + i;
                LaunchArgs.Song = song;
                Assert.Equal(n * 100_000 + i, StaticGameConfig.weekOrder);
                // Each thread builds its string at run time, so comparing references also tells
                // whose object it is.
                Assert.Same(song, LaunchArgs.Song);
                Assert.Same(config, RemoteConfig.ins);
            }
        }
        // Invoke waits for both runs and rethrows a failed assertion from either, which fails the
        // test.
        Parallel.Invoke(() => Run(1), () => Run(2));
    }
}
