/*
 * Opens the widgets demo screen through the program's own scene registration and works it with key
 * presses. The constructor registers the scenes, loads the demo by name and steps a few frames, so
 * the test starts on a screen that is already up. Escape closes an open offer first, and only the
 * next Escape brings up the exit popup.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Dev;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The widgets screen opened as the program opens it, driven by its keys.</summary>
public sealed class WidgetsDemoSceneTests : IDisposable
{
    readonly AdsWorld w = new();

    public WidgetsDemoSceneTests()
    {
        // This static outlives a test world, so a value left by another test is cleared before the
        // scene loads.
        LevelController.ins = null;
        GameBootstrap.Register(w.T.World);
        w.T.World.Scenes.LoadScene(WidgetsDemoScene.Name);
        w.T.Step(3);
    }

    public void Dispose()
    {
        w.Dispose();
    }

    [Fact]
    public void TheScreenOpensWithAGreetingToastAndItsKeysOpenTheOffers()
    {
        Assert.Equal(WidgetsDemoScene.Name, w.T.World.Scenes.ActiveScene.name);
        var toast = EngineObject.FindObjectOfType<Toast>();
        Assert.Equal("Xin chào · Hello", toast!.infoText);
        Assert.Equal(3, EngineObject.FindObjectsOfType<BoostItem>().Count);

        UiBits.Tap(w.T, KeyCode.R);
        var revive = EngineObject.FindObjectOfType<ReplayGame>();
        Assert.NotNull(revive);
        Assert.Equal("3", revive!.txtCountDown!.text!.text);
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.False(revive.gameObject.activeSelf);
        // Passes when no exit popup is found as well as when one exists but is closed; only an
        // open one fails.
        Assert.Null(EngineObject.FindObjectOfType<ExitGamePopup>() is { IsOpen: true } p ? p : null);

        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.True(EngineObject.FindObjectOfType<ExitGamePopup>()!.IsOpen);
    }
}
