using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Dev;
using BeatDuel.Game.Events;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game;

/// <summary>Registers the game's scenes and code-built assets with a world.</summary>
public static class GameBootstrap
{
    /// <summary>The scene the program opens with when no --scene is given.</summary>
    public static string FirstScene { get => SongRunner.FirstScene; set => SongRunner.FirstScene = value; }

    /// <summary>A normal start opens the loading scene, which goes on to the home screen.</summary>
    public const string DefaultFirstScene = LoadingScene.Name;

    public static void Register(World world)
    {
        CoreTemplates.Register(world);
        StageTemplates.Register(world);
        RegisterPlayStateServices(world);
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(AdsDemoScene.Name, AdsDemoScene.Build);
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        GameContext.Of(world).Register<ISongStart>(new SongStartHook());
        PackStages.Register(world);
        world.Scenes.Register(LevelSelectScene.Name, LevelSelectScene.Build);
        world.Scenes.Register(WidgetsDemoScene.Name, WidgetsDemoScene.Build);
        GameplayTemplates.Register(world);
        MusicTimeBarTemplate.Register(world);
        TutorialTemplates.Register(world);
        HarborTemplates.Register(world);
        UiTemplates.Register(world);
        MenuScenes.Register(world);
        world.Scenes.Register(BackendDemoScene.Name, BackendDemoScene.Build);
        world.Scenes.Register(DataCheckScene.Name, DataCheckScene.Build);
        world.Scenes.Register(TestMapScene.Name, TestMapScene.Build);
        RatePopupTemplate.Register(world);
        ChooserScenes.Register(world);
        EventScenes.Register(world);
    }

    /// <summary>The loading screen's song start is the gameplay's.</summary>
    sealed class SongStartHook : ISongStart
    {
        public void StartCurrentSong(Action<string, float> onStatus) => SongStart.StartCurrentSong(onStatus);
    }

    /// <summary>What the play state (in songs) asks of the folders above it: the loaded pack, the week banners, the command line's difficulty.</summary>
    public static void RegisterPlayStateServices(World world)
    {
        AssetDeliveryDownload.Register(world);
        BannerAds.Register(world);
        SongRunner.Register(world);
    }

    /// <summary>
    /// Creates the managers that live for the whole run, in the order they depend on each other:
    /// the remote configuration first (it overwrites the run's configuration when it is made),
    /// the sound manager (a first start stores the default volumes), then the play state (it listens to the remote configuration), the backend songs (they join the
    /// play state's catalogue), then the ads. Then applies
    /// the command line (a --song start needs the play state).
    /// </summary>
    public static void StartServices(World world)
    {
        RemoteConfig.EnsureExists();
        _ = AudioManager2.Instance;
        LevelController.EnsureExists();
        BackendSync.EnsureExists();
        AdsManager.EnsureExists();
        SongRunner.Apply();
    }
}
