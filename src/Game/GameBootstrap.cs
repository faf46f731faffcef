using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>Registers the game's scenes and code-built assets with a world.</summary>
public static class GameBootstrap
{
    /// <summary>The scene the program opens with when no --scene is given.</summary>
    public static string FirstScene { get; set; } = "Demo";

    public static void Register(World world)
    {
        CoreTemplates.Register(world);
        StageTemplates.Register(world);
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        SongRunner.Apply();
    }
}
