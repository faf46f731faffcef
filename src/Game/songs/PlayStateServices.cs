using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

// What the play state needs of the folders above it. Each of them registers its service with the world's
// context at start-up; a world that did not register one (a test's, built without the game) gets what
// none gives: no week banner, no loaded pack, no command-line difficulty, no preview.

/// <summary>The house banners' week banners, which follow the local weeks in the week select screen (the ads register it).</summary>
public interface IWeekBanners
{
    /// <summary>How many there are (<c>BannerAds.listWeekBanner</c>).</summary>
    int Count { get; }

    /// <summary>Rebuilds them once the song list changed (<c>BannerAds.BuildWeekBanners</c>).</summary>
    void Rebuild();
}

/// <summary>The asset pack whose bundle is loaded (the asset delivery registers it).</summary>
public interface ILoadedPack
{
    /// <summary>Its name (<c>AssetDeliveryDownload.LoadedPackWeekId</c>), "" when none is loaded.</summary>
    string WeekId { get; }
}

/// <summary>The command line's difficulty (the song runner registers it).</summary>
public interface ICommandLineDifficulty
{
    /// <summary>Puts it back after the remote configuration set the default one.</summary>
    void Apply(LevelController lc);
}

/// <summary>What a preloaded week stage plays while the week select screen shows (the stages and the menus register it).</summary>
public interface IStagePreview
{
    /// <summary>The instrumental clip of a stage template, or none.</summary>
    AudioClip? InstrumentalOf(GameObject template);
}

/// <summary>The week select screen (the menus register it).</summary>
public interface IWeekSelectScreen
{
    /// <summary>Whether it exists and is active.</summary>
    bool IsActive { get; }
}
