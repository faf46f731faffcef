using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>Registers the code-built templates of the stand-in ad screens in a world's resources.</summary>
public static class AdsTemplates
{
    public const string ScreenPath = "ads/StandInAdScreen";
    public const string BannerPath = "ads/StandInBanner";

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(ScreenPath, StandInAdScreenTemplate.Build);
        world.Resources.RegisterTemplate(BannerPath, StandInBannerTemplate.Build);
    }

    /// <summary>Registers the templates unless the world has them, so the stand-ins work in any world.</summary>
    public static void EnsureRegistered(World world)
    {
        if (!world.Resources.IsRegistered(ScreenPath) || !world.Resources.IsRegistered(BannerPath)) Register(world);
    }
}
