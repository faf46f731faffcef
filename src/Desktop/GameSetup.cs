using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Desktop;

/// <summary>What headless and windowed runs share: the world, the game's registration, the first scene.</summary>
public static class GameSetup
{
    /// <summary>Scene used when the requested one is not registered, so the program still runs.</summary>
    public const string FallbackScene = "Empty";

    // Set only by tests, and for the calling flow only: a test beside it still reads the shipped content.
    static readonly AsyncLocal<string?> contentDir = new();

    /// <summary>The packaged content the program reads (a test points the runs it starts at a damaged copy).</summary>
    public static string ContentDir { get => contentDir.Value ?? DefaultContentDir; set => contentDir.Value = value; }

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static World CreateWorld(LaunchOptions opts, bool headless, IClock clock, IAudioBackend? audio)
    {
        var wo = new WorldOptions
        {
            Headless = headless,
            Clock = clock,
            Audio = audio,
            ContentDir = ContentDir,
        };
        if (opts.DataDir is not null) wo.DataDir = Path.GetFullPath(opts.DataDir);
        return new World(wo);
    }

    /// <summary>Hands the command line to the game, registers its scenes and asks for the first one.</summary>
    public static string Start(World world, LaunchOptions opts) => Start(world, opts, SetUpGame);

    static void SetUpGame(World world)
    {
        GameBootstrap.Register(world);
        GameBootstrap.StartServices(world);
    }

    /// <summary>The same with the game's set-up given (tests hand in one that fails).</summary>
    public static string Start(World world, LaunchOptions opts, Action<World> setUp)
    {
        LaunchArgs.Song = opts.Song;
        LaunchArgs.CustomSong = opts.CustomSong;
        CustomSongFile.Decoder = SoundFiles.DecodeTrack;
        LaunchArgs.Difficulty = opts.Difficulty;
        LaunchArgs.Autoplay = opts.Autoplay;

        // A game half set up would sit on its loading screen (or spin without a window) for ever: end instead.
        try { setUp(world); }
        catch (Exception ex) { throw new StartupFailedException(ex); }

        if (!world.Scenes.IsRegistered(FallbackScene)) world.Scenes.Register(FallbackScene, BuildEmpty);

        string wanted = opts.Scene ?? GameBootstrap.FirstScene;
        string scene = wanted;
        if (!world.Scenes.IsRegistered(wanted))
        {
            Debug.LogError("Scene '" + wanted + "' is not registered (registered: " + string.Join(", ", world.Scenes.RegisteredNames) +
                           "); opening '" + FallbackScene + "' instead");
            scene = FallbackScene;
        }
        LaunchArgs.Scene = scene;
        Debug.Log("Data folder: " + world.Options.DataDir);
        Debug.Log("Loading scene " + scene);
        world.Scenes.LoadScene(scene);
        return scene;
    }

    /// <summary>Anything that escaped the game's set-up: the program ends with exit code 1.</summary>
    public sealed class StartupFailedException(Exception inner)
        : Exception("The game could not be set up: " + inner.GetType().Name + ": " + inner.Message, inner);

    /// <summary>A camera and nothing else.</summary>
    static void BuildEmpty(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
    }
}
