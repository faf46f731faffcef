using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A message given as the play leaves its scene reaches the screen the player is taken to.</summary>
public sealed class LeftSongMessageTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    static List<Toast> ShownToasts() =>
        EngineObject.FindObjectsOfType<Toast>().Where(t => t.gameObject.activeInHierarchy).ToList();

    [Fact]
    public void A_song_that_cannot_be_played_says_so_on_the_home_screen_it_goes_back_to()
    {
        w.Load(HomeScene.Name);
        // The first opening's play button goes straight into the current song; its chart is broken.
        string id = LevelController.ins!.GetCurrentSong()!.id!;
        foreach (var suffix in new[] { "", "-easy", "-hard" })
            w.World.Resources.Register("Level/" + id + suffix, () => new TextAsset(id + suffix, "{\"bpm\": 120, \"track_1\": [ {"));

        w.Seconds(1f); // the button has come up from below
        w.Click("PlayButton");
        w.WaitFor(GameController.GameSceneName);
        w.WaitFor(HomeScene.Name, 1200);
        Assert.Equal(GameController.LoadFailToast, GameToast.lastMessage);

        w.Seconds(GameToast.NextScreenDelaySeconds + 0.1f);
        var toast = Assert.Single(ShownToasts());
        Assert.Equal(HomeScene.Name, toast.gameObject.scene.name);
        Assert.Equal(GameController.LoadFailToast, toast.label!.text);
        Assert.True(toast.label.gameObject.activeInHierarchy);
        // Still up a while later: nothing removes it with a scene.
        w.Seconds(1f);
        Assert.Single(ShownToasts());
    }
}
