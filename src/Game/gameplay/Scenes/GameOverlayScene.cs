using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Builds the Game scene's overlay screens on its canvas: the pause button (Escape) and pause screen, the
/// skip button, the plain revival offer with its count-down, the result screen with its report and its
/// continue, replay and home buttons, and the game-over screen with its replay and home buttons and the
/// boost offer "ItemBoostUseAuto". Every screen starts hidden.
/// </summary>
public static class GameOverlayScene
{
    static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    // Opaque: what the screen behind shows (the judgement words, the game-over title) never shows through.
    static readonly Color Panel = new(0.08f, 0.09f, 0.16f, 1f);
    static readonly Color ButtonGreen = new(0.2f, 0.62f, 0.34f, 1f);
    static readonly Color ButtonBlue = new(0.22f, 0.42f, 0.78f, 1f);
    static readonly Color ButtonGrey = new(0.36f, 0.36f, 0.42f, 1f);
    static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f);

    public static void Build(GameObject canvas, GameUI ui, GameController gc)
    {
        // Pause (Escape is the back key: on the Game scene it pauses).
        var pause = MakeButton(canvas, "PauseButton", new Vector2(1f, 1f), new Vector2(-60, -50), new Vector2(90, 70), "II", ButtonGrey, 36);
        pause.shortcut = KeyCode.Escape;
        pause.onClick.AddListener(ui.OnPauseButtonClick);
        ui.listStartGame.Add(pause.gameObject);

        var skip = MakeButton(canvas, "SkipButton", new Vector2(1f, 0f), new Vector2(-110, 60), new Vector2(180, 70), "Skip", ButtonGrey, 32);
        skip.onClick.AddListener(ui.OnSkipButtonClick);
        skip.gameObject.SetActive(false);
        ui.gButtonSkip = skip.gameObject;

        // Story mode's first song is the tutorial: this skips it and goes on to the first week's first song.
        var skipTutorial = MakeButton(canvas, "SkipTutorialButton", new Vector2(0f, 1f), new Vector2(150, -50), new Vector2(260, 70), "Skip tutorial", ButtonGrey, 28);
        skipTutorial.onClick.AddListener(ui.OnSkipTutorialButtonClick);
        skipTutorial.gameObject.SetActive(false);
        ui.gButtonSkipTutorial = skipTutorial.gameObject;

        ui.gPauseScreen = BuildPauseScreen(canvas, ui);
        ui.gReplayScreen = BuildReviveScreen(canvas, ui);
        ui.gReplayAutoScreen = BuildAutoReviveScreen();
        ui.gGameResult = BuildResultScreen(canvas, ui);
        var over = BuildGameOverScreen(canvas, ui);
        ui.gGameOver = over;
        // Under the game-over panel and its boost offer, above the banner (the holder ends at the banner's top).
        ui.gameOverScorePosition = new Vector2(0, 40);
        gc.gGameOver = over;
    }

    static GameObject Screen(GameObject canvas, string name, string title, out GameObject panel, float height = 440)
    {
        var root = TemplateUi.Stretched(canvas, name);
        root.AddComponent<Image>().color = Dim;
        var rt = TemplateUi.Anchored(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, height));
        rt.gameObject.AddComponent<Image>().color = Panel;
        panel = rt.gameObject;
        var titleRt = TemplateUi.Anchored(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(860, 70));
        var t = TemplateUi.AddText(titleRt.gameObject, 52, TextAnchor.MiddleCenter, Gold);
        t.fontStyle = FontStyle.Bold;
        t.text = title;
        root.SetActive(false);
        return root;
    }

    static GameObject BuildPauseScreen(GameObject canvas, GameUI ui)
    {
        var root = Screen(canvas, "PauseScreen", "Paused", out var panel, 380);
        // A reminder of the lane keys, between the title and the buttons.
        var keysRt = TemplateUi.Anchored(panel, "LaneKeys", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(860, 50));
        TemplateUi.AddText(keysRt.gameObject, 30, TextAnchor.MiddleCenter, Color.white).text = LaneInput.KeysHint();
        var play = MakeButton(panel, "Play", new Vector2(0.5f, 0f), new Vector2(-150, 80), new Vector2(240, 80), "Resume", ButtonGreen);
        // Back on the pause screen resumes; on the revival offer it declines.
        play.shortcut = KeyCode.Escape;
        play.onClick.AddListener(ui.OnPauseScreenPlayButtonClick);
        var exit = MakeButton(panel, "Exit", new Vector2(0.5f, 0f), new Vector2(150, 80), new Vector2(240, 80), "Exit", ButtonGrey);
        exit.onClick.AddListener(ui.OnPauseScreenExitButtonClick);
        return root;
    }

    static GameObject BuildReviveScreen(GameObject canvas, GameUI ui)
    {
        var root = Screen(canvas, "ReplayScreen", "Continue?", out var panel, 400);
        var infoRt = TemplateUi.Anchored(panel, "Info", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(860, 50));
        TemplateUi.AddText(infoRt.gameObject, 30, TextAnchor.MiddleCenter, Color.white).text = "Watch an ad to revive with full health";
        var countRt = TemplateUi.Anchored(panel, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(200, 80));
        var count = TemplateUi.AddText(countRt.gameObject, 64, TextAnchor.MiddleCenter, Gold);
        count.fontStyle = FontStyle.Bold;
        var countDown = count.gameObject.AddComponent<TimeCountDown>();
        countDown.text = count;
        ui.reviveCount = countDown;
        var watch = MakeButton(panel, "WatchAd", new Vector2(0.5f, 0f), new Vector2(-170, 70), new Vector2(300, 80), "Revive (ad)", ButtonGreen);
        watch.onClick.AddListener(ui.ShowAdsRewardToRevival);
        var no = MakeButton(panel, "NoThanks", new Vector2(0.5f, 0f), new Vector2(170, 70), new Vector2(300, 80), "No thanks", ButtonGrey);
        no.shortcut = KeyCode.Escape;
        no.onClick.AddListener(ui.DeclineRevival);
        return root;
    }

    // The self-running revival offer (a rewarded interstitial after a 3 s count), used when the
    // configuration asks for it and such an ad is loaded.
    static GameObject? BuildAutoReviveScreen()
    {
        var template = World.Current is { } w && w.Resources.IsRegistered(UiTemplates.RevivePanelPath)
            ? w.Resources.Load<GameObject>(UiTemplates.RevivePanelPath) : null;
        if (template == null) return null;
        var go = EngineObject.Instantiate(template);
        go.name = "ReplayAutoScreen";
        go.SetActive(false);
        return go;
    }

    static GameObject BuildResultScreen(GameObject canvas, GameUI ui)
    {
        var root = Screen(canvas, "ResultScreen", "Result", out var panel, 580);
        // Clear of the ad banner at the bottom of the window.
        ((RectTransform)panel.transform).anchoredPosition = new Vector2(0, 40);
        var textRt = TemplateUi.Anchored(panel, "ResultText", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(860, 230));
        var text = TemplateUi.AddText(textRt.gameObject, 28, TextAnchor.UpperCenter, Color.white);
        text.supportRichText = true;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.lineSpacing = 1.3f;
        var next = MakeButton(panel, "Continue", new Vector2(0.5f, 0f), new Vector2(-280, 140), new Vector2(240, 80), "Continue", ButtonGreen);
        next.onClick.AddListener(ui.OnResultContinueClick);
        var again = MakeButton(panel, "Replay", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(240, 80), "Replay", ButtonBlue);
        again.onClick.AddListener(ui.OnResultReplayClick);
        var home = MakeButton(panel, "Home", new Vector2(0.5f, 0f), new Vector2(280, 140), new Vector2(240, 80), "Home", ButtonGrey);
        home.onClick.AddListener(ui.OnResultHomeClick);
        // The house banner under the buttons (the game's own picture until banner data exists).
        var bannerRt = TemplateUi.Anchored(panel, "Banner", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(720, 100));
        var picture = bannerRt.gameObject.AddComponent<Image>();
        picture.color = new Color(0.3f, 0.2f, 0.55f, 1f);
        var caption = TemplateUi.AddText(TemplateUi.Stretched(bannerRt.gameObject, "Caption"), 34, TextAnchor.MiddleCenter, Gold);
        caption.text = "BeatDuel";
        var houseBanner = HouseBannerParts.Result(bannerRt.gameObject, picture, caption);
        bannerRt.gameObject.SetActive(false);
        // The score in the title's row, right of the title, running up while the report is written.
        var scoreRt = TemplateUi.Anchored(panel, "ScoreRun", new Vector2(1f, 1f), new Vector2(-30, -50), new Vector2(330, 70));
        var scoreText = TemplateUi.AddText(scoreRt.gameObject, 38, TextAnchor.MiddleRight, Gold);
        scoreText.fontStyle = FontStyle.Bold;
        var scoreRun = scoreRt.gameObject.AddComponent<NumberRunning>();
        scoreRun.text = scoreText;
        // The panel writes the report line by line when the screen shows.
        var report = root.AddComponent<GameResultPanel>();
        report.txtResult = text;
        report.scoreRun = scoreRun;
        report.banner = houseBanner;
        return root;
    }

    static GameObject BuildGameOverScreen(GameObject canvas, GameUI ui)
    {
        var root = Screen(canvas, "GameOverScreen", "Game over", out var panel, 400);
        var goc = root.AddComponent<GameOverController>();
        var deco = TemplateUi.Anchored(panel, "Decoration", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 60));
        TemplateUi.AddText(deco.gameObject, 30, TextAnchor.MiddleCenter, Color.white).text = "Out of health!";
        goc.listGameOverObject.Add(deco.gameObject);
        var replay = MakeButton(panel, "Replay", new Vector2(0.5f, 0f), new Vector2(-170, 70), new Vector2(300, 80), "Replay", ButtonGreen);
        replay.onClick.AddListener(goc.OnBtnReplayClick);
        var home = MakeButton(panel, "Home", new Vector2(0.5f, 0f), new Vector2(170, 70), new Vector2(300, 80), "Home", ButtonGrey);
        home.onClick.AddListener(ui.OnBtnHomeClick);

        // The boost offer: shown before a replay from this screen; its play button lets the replay through.
        var offer = TemplateUi.Stretched(root, GameOverController.BoostOfferName);
        offer.AddComponent<Image>().color = Dim;
        var offerPanel = TemplateUi.Anchored(offer, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 420));
        offerPanel.gameObject.AddComponent<Image>().color = Panel;
        var titleRt = TemplateUi.Anchored(offerPanel.gameObject, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(860, 70));
        TemplateUi.AddText(titleRt.gameObject, 44, TextAnchor.MiddleCenter, Gold).text = "Boost your next try";
        var items = TemplateUi.Anchored(offerPanel.gameObject, "Items", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 140));
        BoostItemTemplate.BuildGroup(items.gameObject);
        var play = MakeButton(offerPanel.gameObject, "Play", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(280, 80), "Play", ButtonGreen);
        play.onClick.AddListener(goc.OnBoostOfferPlay);
        offer.SetActive(false);
        return root;
    }

    internal static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color colour, int fontSize = 30)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = colour;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), fontSize, TextAnchor.MiddleCenter, Color.white);
        text.text = label;
        return button;
    }
}
