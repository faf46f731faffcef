using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>Registers the game's scenes and code-built assets with a world.</summary>
public static class GameBootstrap
{
    public static void Register(World world)
    {
    }
}
