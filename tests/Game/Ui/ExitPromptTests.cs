/*
 * Checks when the exit prompt opens, what its two buttons do and which screens get it. The
 * constructor registers the UI templates in the test world, because Prompt instantiates the prefab
 * from its resource path. Key presses go through UiBits.Tap, so the prompt competes for Escape
 * with ads and with button shortcuts just as it does in play. Quitting is read from the world's
 * QuitRequested and ExitCode.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class ExitPromptTests : IDisposable
{
    readonly AdsWorld w = new();

    public ExitPromptTests() => UiTemplates.Register(w.T.World);

    public void Dispose() => w.Dispose();

    ExitGamePopup Prompt()
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(UiTemplates.ExitPromptPath)!);
        return go.GetComponent<ExitGamePopup>()!;
    }

    [Fact]
    public void TheBackKeyOpensItAndPressingAgainKeepsItOpen()
    {
        var p = Prompt();
        w.Step();
        Assert.False(p.IsOpen);
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.True(p.IsOpen);
        // A second Escape neither closes the prompt nor counts as a yes.
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.True(p.IsOpen);
        Assert.False(w.T.World.QuitRequested);
    }

    [Fact]
    public void NoClosesItAndTheSceneGoesOn()
    {
        var p = Prompt();
        w.Step();
        p.Show();
        p.btnNo!.Press();
        Assert.False(p.IsOpen);
        w.Step(5);
        Assert.False(w.T.World.QuitRequested);
    }

    [Fact]
    public void YesQuitsWithExitCodeZeroEvenWhenPressedTwice()
    {
        var p = Prompt();
        w.Step();
        UiBits.Tap(w.T, KeyCode.Escape);
        p.btnYes!.Press();
        // Pressed again with no frame between, to show that a repeated quit request leaves the
        // exit code at 0.
        p.btnYes.Press();
        Assert.True(w.T.World.QuitRequested);
        Assert.Equal(0, w.T.World.ExitCode);
    }

    [Fact]
    public void EscapeThatClosesAnAdDoesNotAlsoOpenThePrompt()
    {
        var s = AdsWorld.FastScript();
        // With the manual outcome the ad stays up until the Escape below ends it, which the probe
        // records as a skip.
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.show = StandInShowOutcome.Manual;
        var m = w.StartManager(s);
        var p = Prompt();
        w.Step();
        var probe = new OutcomeProbe();
        m.ShowRewardedInterstitialAd(probe.OnSuccess, probe.OnFail, probe.OnSkip);
        w.Step(3);
        UiBits.Tap(w.T, KeyCode.Escape);
        w.Step(3);
        Assert.Equal(RewardOutcome.Skip, probe.Only);
        // The key press was used up by the ad. Once the ad is gone, the next press opens the
        // prompt, so the block doesn't last.
        Assert.False(p.IsOpen);
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.True(p.IsOpen);
    }

    [Fact]
    public void EscapeTakenByAnOpenPanelsBackButtonDoesNotOpenThePrompt()
    {
        var p = Prompt();
        var canvas = UiBits.Canvas();
        var back = new GameObject("Back", typeof(RectTransform));
        back.transform.SetParent(canvas.transform, false);
        back.AddComponent<Image>();
        var button = back.AddComponent<Button>();
        button.shortcut = KeyCode.Escape;
        int backs = 0;
        // The listener hides its own button, so the second Escape finds no shortcut to take it and
        // reaches the prompt.
        button.onClick.AddListener(() => { backs++; back.SetActive(false); });
        w.Step();
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.Equal(1, backs);
        Assert.False(p.IsOpen);
        UiBits.Tap(w.T, KeyCode.Escape);
        Assert.True(p.IsOpen);
    }

    [Fact]
    public void The_home_screen_gets_the_prompt_and_screens_whose_back_key_goes_back_do_not()
    {
        // Each builder makes only a bare object, so a prompt or toast holder found later was not
        // put there by the scene's own builder.
        w.T.World.Scenes.Register(HomeScene.Name, _ => new GameObject("home"));
        w.T.World.Scenes.Register("Menu", _ => new GameObject("menu"));
        w.T.World.Scenes.Register(GameController.GameSceneName, _ => new GameObject("game"));
        w.T.World.Scenes.LoadScene(HomeScene.Name);
        w.Step(2);
        Assert.NotNull(EngineObject.FindObjectOfType<ExitGamePopup>());
        foreach (var scene in new[] { "Menu", GameController.GameSceneName })
        {
            w.T.World.Scenes.LoadScene(scene);
            w.Step(2);
            Assert.Null(EngineObject.FindObjectOfType<ExitGamePopup>());
            // The toast holder shows that the shared UI was set up on this screen too, so the
            // missing prompt is not just a set-up that never ran.
            Assert.NotNull(EngineObject.FindObjectOfType<ToastHolder>());
        }
    }
}
