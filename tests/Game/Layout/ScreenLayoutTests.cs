using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// Every screen and its open panels at each window shape, with the bottom banner up as a returning
/// player sees it: no words run into other words, under a button or the banner, across the edge of
/// their panel or out of the window, and nothing of the screen behind an open panel shows through it.
/// </summary>
public sealed class ScreenLayoutTests
{
    static readonly (int W, int H)[] Windows = { (800, 600), (1280, 720), (1920, 1080), (1000, 400), (720, 1280) };

    // What the walk adds to the registered scenes: panels and moments of a screen, and the tutorial song.
    static readonly string[] ExtraStates =
    {
        "Home+Exit", "Home+Transition", "Home+Rate", "neon-festival+Week2", "Widgets+BoostsOn",
        "Game+Pause", "Game+GameOver", "Game+Boost", "Game+Result", "Game+Tutorial",
    };

    // The registered scenes that are not read at all, and why. Every other one is loaded and read as a
    // player sees it (through its set-up below when it has one), so a new scene is read the day it is
    // registered and fails here until its layout holds or it is listed.
    static readonly Dictionary<string, string> NotWalked = new(StringComparer.Ordinal)
    {
    };

    public static IEnumerable<object[]> Cases()
    {
        var screens = SceneWalk.Screens(NotWalked, ExtraStates);
        foreach (var (w, h) in Windows)
            foreach (var s in screens)
                yield return new object[] { w, h, s };
    }

    [Fact]
    public void The_scenes_left_out_are_registered() => Assert.Empty(SceneWalk.NotRegistered(NotWalked.Keys.Concat(SetUps.Keys)));

    // The scenes that need something done before they can be read, each with what it is; the state is the
    // part of the screen's name after its "+", or null.
    static readonly Dictionary<string, Action<MenuWorld, string?>> SetUps = new(StringComparer.Ordinal)
    {
        // It moves on to Home as soon as the shipped bundles are read: read while its own screen shows.
        [SceneNames.Loading] = (m, _) =>
        {
            GameBootstrap.FirstScene = LoadingScene.Name;
            m.World.Scenes.LoadScene(LoadingScene.Name);
            m.StepUntil(() => m.Active == LoadingScene.Name, 10);
            m.Step(10);
        },
        // It plays the song the play state holds: one is started first.
        [SceneNames.Game] = OpenGame,
        // Opened before any bundle is read, it goes through the loading scene (which reads its pictures) and back.
        [SceneNames.ImageList] = (m, state) =>
        {
            m.World.Scenes.LoadScene(ImageListScene.Name);
            m.WaitFor(LoadingScene.Name);
            m.WaitFor(ImageListScene.Name);
            m.Step(2);
            Read(m, ImageListScene.Name, state);
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_overlaps(int width, int height, string screen)
    {
        using var m = new MenuWorld(width, height);
        // A returning player: the banner stays in play from the second song, the character button shows.
        PlayCountPrefs.SetPlayGameCount(3);
        PlayCountPrefs.SetPlaySongCount(StaticGameConfig.songsBeforeGameBanner + 1);
        StaticGameConfig.isShowCharacterSelect = 1;
        var parts = screen.Split('+');
        string scene = parts[0];
        string? state = parts.Length > 1 ? parts[1] : null;
        if (SetUps.TryGetValue(scene, out var setUp)) setUp(m, state);
        else Open(m, scene, state);
        var problems = LayoutCheck.Problems(m.World);
        // The lesson's box itself: its line of text clear of both portraits (where the box sits is the lesson's own matter).
        if (state == "Tutorial") problems = problems.Where(p => p.Contains("/Panel/Line", StringComparison.Ordinal) || p.Contains("/Panel/GoOnHint", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, screen + " at " + width + "x" + height + ":\n" + string.Join("\n", problems));
    }

    // A scene as a player opens it, with the banner up, then the state asked for.
    static void Open(MenuWorld m, string scene, string? state)
    {
        // Two weeks of the event done: the list shows cleared weeks, the reward between them and the arrows.
        if (state == "Week2") PlayerPrefs.SetInt(scene + "current-week-unlock", 2);
        m.Load(scene);
        Assert.True(m.Active == scene, scene + " did not open (" + m.Active + " did): give it a set-up");
        Read(m, scene, state);
    }

    static void Read(MenuWorld m, string scene, string? state)
    {
        m.Seconds(1f);
        ShowBanner(m);
        // The demo's greeting toast floats over it for a moment; the screen is read once it has gone.
        m.Seconds(scene == SceneNames.Widgets ? 4f : 0.5f);
        if (state == "Transition")
        {
            // The scene change overlay, part way through.
            SceneLoading.Instance.StartLoading();
            m.Seconds(0.5f);
        }
        if (state == "BoostsOn")
            foreach (var boost in EngineObject.FindObjectsOfType<BoostItem>()) boost.gInUse!.SetActive(true);
        if (state == "Rate")
        {
            // The rate prompt, as a player back from a song meets it.
            var rate = EngineObject.Instantiate(Resources.Load<GameObject>(RatePopupTemplate.Path)!).GetComponentInChildren<RatePopup>(true)!;
            m.Step(2);
            rate.ShowLikeQuestion();
            rate.showPopup();
            m.Seconds(0.5f);
        }
        if (state == "Exit")
        {
            m.Key(KeyCode.Escape);
            m.Seconds(0.8f);
            Assert.True(m.Shown("ExitPopup") || FindObjectShown<ExitGamePopup>(), "the exit prompt did not open");
        }
    }

    static void OpenGame(MenuWorld m, string? state)
    {
        StaticGameConfig.isTestMode = true;
        if (state == "Tutorial")
        {
            // The tutorial song, as a new player meets it (no banner yet), with its first dialogue open over the stage.
            PlayCountPrefs.SetPlaySongCount(0);
            m.Load(HomeScene.Name);
            m.Seconds(0.5f);
            Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "tutorial", false));
            m.Load(GameScene.Name);
            m.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING }, 900);
            // The lesson's dialogue box, as it opens at the first opponent note, typed out to its longest line.
            var box = EngineObject.Instantiate(Resources.Load<GameObject>(TutorialController.DialogTemplate)!).GetComponent<Dialog>()!;
            box.Load("", null);
            m.Seconds(0.2f);
            box.Skip();
            m.Step(2);
            foreach (var portrait in new[] { box.opPlayer, box.myPlayer }) portrait!.SetActive(true);
            box.dialogText!.text = "Watch the opponent's notes, then press yours on the beat when they reach the line.";
            m.Step(2);
            return;
        }
        m.Load(HomeScene.Name);
        m.Seconds(0.5f);
        Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "morning-beat", false));
        m.Load(GameScene.Name);
        m.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING }, 900);
        m.Seconds(4f);
        ShowBanner(m);
        var ui = (GameUI)GameController.THIS!.gameUI!;
        switch (state)
        {
            case "Pause": m.Key(KeyCode.Escape); break;
            case "GameOver": ui.ShowGameOverScreen(null); break;
            case "Boost":
                ui.ShowGameOverScreen(null);
                ui.gGameOver!.GetComponent<GameOverController>()!.ShowBoostItemAutoUse();
                break;
            case "Result":
                ui.ShowResultScreen();
                break;
        }
        m.Seconds(0.8f);
    }

    [Fact]
    public void The_pause_panel_names_every_lane_key()
    {
        using var m = new MenuWorld(1280, 720);
        StaticGameConfig.isTestMode = true;
        Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "morning-beat", false));
        m.Load(GameScene.Name);
        m.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING }, 900);
        m.Key(KeyCode.Escape);
        Assert.True(m.Shown("PauseScreen"));
        string hint = m.Component<Text>("LaneKeys").text;
        Assert.True(m.Shown("LaneKeys"));
        foreach (var lane in LaneInput.LaneKeys)
            foreach (var key in lane)
                Assert.Contains(key.ToString().Replace("Arrow", "", StringComparison.Ordinal), hint, StringComparison.Ordinal);
        Assert.StartsWith("Lanes: D F J K", hint, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(600, 1000)]
    public void The_song_list_shows_three_whole_songs_and_its_rows_keep_their_layout(int width, int height)
    {
        using var m = new MenuWorld(width, height);
        m.Load(LevelSelectScene.Name);
        ShowBanner(m);
        m.Seconds(0.5f);
        var view = ((RectTransform)m.Find("SongList").transform).WorldRect;
        int whole = 0;
        foreach (var row in EngineObject.FindObjectsOfType<SongUI>())
        {
            if (row.cellIdentifier != "SongCell" || !row.gameObject.activeInHierarchy || row.song is null) continue;
            var r = ((RectTransform)row.transform).WorldRect;
            if (r.yMin >= view.yMin - 1 && r.yMax <= view.yMax + 1) whole++;
            // The row's body fills the row's height (no empty bands above and below) and keeps its proportions.
            var body = ((RectTransform)row.transform.Find("Body")!).WorldRect;
            Assert.True(MathF.Abs(body.height - r.height) < 1f, "body " + body + " in row " + r);
            Assert.Equal(SongCellTemplate.DesignWidth / ListSongController.SongCellSize, body.width / body.height, 2);
            Assert.True(body.xMin >= view.xMin - 1 && body.xMax <= view.xMax + 1, "body " + body + " outside the list " + view);
        }
        Assert.True(whole >= LevelSelectScene.RowsShown, whole + " whole songs in the list at " + width + "x" + height);
    }

    // The banner as it stays for a returning player; the stand-in network may need a few frames to have one.
    static void ShowBanner(MenuWorld m)
    {
        m.StepUntil(() =>
        {
            AdsManager.ins!.showBannerView();
            return FindObjectShown<StandInBannerStrip>() && BannerArea.heightDevideWidth > 0;
        }, 600);
        m.Step(2);
    }

    static bool FindObjectShown<T>() where T : Component =>
        EngineObject.FindObjectOfType<T>() is { } c && c.gameObject.activeInHierarchy;
}
