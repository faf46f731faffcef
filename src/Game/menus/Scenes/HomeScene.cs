using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "Home": the swaying logo, the play button, the settings button and panel, the song packs button and panel, the full-screen house
/// banner (shown over everything once its entry arrives), the back key.
/// </summary>
public static class HomeScene
{
    public const string Name = SceneNames.Home;
    /// <summary>How far the logo sways either side of the middle, in interface units.</summary>
    public const float LogoSwing = 24f;

    public static void Build(Scene scene)
    {
        MenuScenes.Camera();
        var safe = MenuUi.Canvas("HomeCanvas", 0, StageTemplates.NightBackdrop, new Color(0.55f, 0.5f, 0.75f, 1f));
        var home = safe.transform.parent!.gameObject.AddComponent<HomeController>();

        var logo = TemplateUi.Anchored(safe, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(420, 300)).gameObject.AddComponent<Image>();
        logo.sprite = Resources.Load<Sprite>("ui/logo");
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        logo.gameObject.AddComponent<ShowAnimation>().showAnimType = ShowAnimType.ZOOM_IN;
        // The logo sways gently from side to side while Home is up.
        var sway = logo.gameObject.AddComponent<MovingLopUI>();
        sway.range = LogoSwing;
        sway.speed = 1.2f;
        MenuUi.Label(safe, "Title", "BeatDuel", new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(680, 110), 84, Color.white)
            .fontStyle = FontStyle.Bold;
        MenuUi.Label(safe, "Subtitle", "Rhythm Battle · Đấu Nhịp", new Vector2(0.5f, 1f), new Vector2(0, -592), new Vector2(680, 60), 36, MenuUi.Gold);

        var play = MenuUi.Button(safe, "PlayButton", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(420, 130), MenuUi.ButtonPink, home.EnterGame, 56);
        play.shortcut = KeyCode.Return;
        var anim = play.gameObject.AddComponent<ShowAnimation>();
        anim.showAnimType = ShowAnimType.MOVE_FROM_BOTTOM;
        anim.maxHeight = 1400f;
        MenuUi.Button(safe, "SettingsButton", "SETTINGS", new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(340, 100), MenuUi.ButtonBlue, home.OnClickSettings, 38);

        MenuUi.Button(safe, "PacksButton", "SONG PACKS", new Vector2(0.5f, 0.5f), new Vector2(0, -440), new Vector2(340, 90), MenuUi.ButtonBlue, home.OnClickPacks, 34);

        home.settingsPanel = SettingsPanel.Build(safe, home.OnCloseSettings);
        home.packsPanel = PacksPanel.Build(safe, home.OnClosePacks);
        home.homeBanner = HouseBannerParts.HomeFullscreen(safe, home.CloseHomeBanner);
        MenuUi.BackKey(safe, home.OnBack);
    }
}
