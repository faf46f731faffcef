/*
 * Builds a screen that wires the shared widgets to one status line, with buttons to set them off.
 * Build ensures the managers exist, then creates the countdown, the run-up and two offer panels
 * that stay switched off until their button activates them. Both offers report through one
 * StatusTarget: the revive offer as its revive target, the auto offer through its two events.
 * DemoStarter waits for its own Start to begin the run-up and the first toast, after Build has
 * filled everything in.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A screen to try the shared widgets by hand: a toast (T), the revive offer (R) and the auto-shown
/// rewarded offer (A) against the stand-in ads, the boost items, a real-time countdown and a number
/// run-up. Escape opens the exit prompt. Outcomes are written in the status line.
/// </summary>
public static class WidgetsDemoScene
{
    public const string Name = SceneNames.Widgets;

    /// <summary>
    /// Stands in for the game as the receiver of a revive decision: both outcomes only write text,
    /// so the offer can be tried without a song being played.
    /// </summary>
    sealed class StatusTarget : IReviveTarget
    {
        public Text? status;
        public void Revival() => Say("Revive offer: revived");
        public void gameOver() => Say("Revive offer: game over");
        public void Say(string s) { if (status != null) status.text = s; }
    }

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        RemoteConfig.EnsureExists();
        LevelController.EnsureExists();
        AdsManager.EnsureExists();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);
        var panelGo = TemplateUi.Stretched(canvasGo, "Panel");
        panelGo.AddComponent<Image>().color = new Color(0.1f, 0.14f, 0.24f, 1f);

        PanelParts.Caption(panelGo, "Title", "Thành phần · Widgets", new Vector2(0, 300), new Vector2(1100, 70), 44, Color.white);
        var status = PanelParts.Caption(panelGo, "Status", "T: toast · R: revive offer · A: auto offer · Esc: exit prompt",
            new Vector2(0, 230), new Vector2(1200, 50), 28, new Color(1f, 0.92f, 0.6f, 1f));
        var target = new StatusTarget { status = status };

        var countText = PanelParts.Caption(panelGo, "CountDown", "", new Vector2(-300, 150), new Vector2(500, 60), 34, Color.white);
        var count = countText.gameObject.AddComponent<TimeCountDown>();
        count.text = countText;
        count.isTimeFormat = true;
        count.prefixTxt = "Còn lại · Left: ";
        // Read as seconds, 3725 is 1 hour, 2 minutes and 5 seconds (3600 + 120 + 5), so hours,
        // minutes and seconds all have something to show.
        count.time = 3725;

        var runText = PanelParts.Caption(panelGo, "RunUp", "", new Vector2(300, 150), new Vector2(500, 60), 34, Color.white);
        var run = runText.gameObject.AddComponent<NumberRunning>();
        run.text = runText;
        run.isDotFormat = true;
        run.prefix = "Điểm · Score: ";
        panelGo.AddComponent<DemoStarter>().run = run;

        // The panel is built switched off, so the target is in place before the offer can run. The
        // cast relies on BuildRevivePanel returning a ReplayGame; another type would throw here,
        // while the scene is being built.
        var revive = Panel(canvasGo, "ReviveOffer", r => OfferPanelTemplates.BuildRevivePanel(r));
        ((ReplayGame)revive).target = target;
        var auto = (RewardFullAutoShow)Panel(canvasGo, "AutoOffer", r => OfferPanelTemplates.BuildRewardAutoPanel(r));
        // These listeners are added once, at build time, and not in the button handler, where each
        // press would add another pair and repeat the outcome.
        auto.onAutoRun.AddListener(() => target.Say("Auto offer: reward"));
        auto.onSkip.AddListener(() => target.Say("Auto offer: skipped"));

        var row = TemplateUi.Anchored(panelGo, "Boosts", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(700, 140));
        BoostItemTemplate.BuildGroup(row.gameObject);

        Button(panelGo, "Toast (T)", new Vector2(-400, 20), KeyCode.T, () => ToastManager.Instance?.showToast("Đã mở khóa bài hát! · Song unlocked!"));
        // The "counting" text is written before the panel is activated, so an outcome reported
        // during activation is not overwritten by it.
        Button(panelGo, "Revive offer (R)", new Vector2(0, 20), KeyCode.R, () => { target.Say("Revive offer: counting"); revive.gameObject.SetActive(true); });
        Button(panelGo, "Auto offer (A)", new Vector2(400, 20), KeyCode.A, () => { target.Say("Auto offer: counting"); auto.gameObject.SetActive(true); });
    }

    /// <summary>
    /// SetActive(false) comes before build, so the offer's components are added to an inactive
    /// object and the offer does not appear or begin counting while the scene is put together.
    /// </summary>
    static CountedRewardOffer Panel(GameObject canvas, string name, Func<GameObject, CountedRewardOffer> build)
    {
        var go = TemplateUi.Stretched(canvas, name);
        go.SetActive(false);
        return build(go);
    }

    /// <summary>
    /// The size is set after MakeButton and replaces the one it gave: at 340 wide, centres 400
    /// apart leave a gap of 60.
    /// </summary>
    static void Button(GameObject parent, string caption, Vector2 position, KeyCode key, Action onClick)
    {
        var b = PanelParts.MakeButton(parent, caption, caption, position, new Color(0.03f, 0.63f, 0.87f, 1f), key);
        ((RectTransform)b.transform).sizeDelta = new Vector2(340, 80);
        b.onClick.AddListener(onClick);
    }

    /// <summary>Starts the demo's run-up and greets with a toast once the scene is up.</summary>
    sealed class DemoStarter : Behaviour
    {
        public NumberRunning? run;

        protected override void Start()
        {
            // Runs from 0 to 1234567, a number long enough to show the dot format; nothing happens
            // when no run-up was assigned.
            run?.startRun(0, 1234567, 2f, null);
            ToastManager.Instance?.showToast("Xin chào · Hello");
        }
    }
}
