using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Registers the code-built templates of the core services in a world's resources.</summary>
public static class CoreTemplates
{
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(SceneLoading.TemplatePath, SceneLoadingTemplate.Build);
        world.Resources.RegisterTemplate(AlphaLoading.TemplatePath, AlphaLoadingTemplate.Build);
    }
}
