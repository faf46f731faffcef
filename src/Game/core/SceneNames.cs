namespace BeatDuel.Game.Core;

/// <summary>
/// The name of every scene the game registers, in one place: the scene classes' <c>Name</c> constants and
/// the older per-class names (<c>SCENE_HOME</c>, <c>GameSceneName</c>, ...) forward here. The names are
/// what <c>--scene</c> takes and what the saved data and the logs show, so they never change. Besides
/// these, each shipped live event registers a scene named by its event id.
/// </summary>
public static class SceneNames
{
    public const string Loading = "Loading";
    public const string Home = "Home";
    public const string ModeSelect = "ModeSelect2";
    /// <summary>The mode-select screen with its story-week panel open.</summary>
    public const string WeekSelect = "WeekSelect";
    public const string LevelSelect = "LevelSelect";
    public const string Game = "Game";
    public const string CharacterSelect = "CharacterSelect";
    public const string TestCharacter = "TestCharacter";
    public const string ImageList = "ImageList";
    public const string Demo = "Demo";
    public const string AdsDemo = "AdsDemo";
    public const string Widgets = "Widgets";
    public const string BackendDemo = "BackendDemo";
    public const string DataCheck = "DataCheck";
    public const string TestMap = "TestMap";

    /// <summary>Every name above; the bootstrap registers exactly these (and the live events' scenes).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Loading, Home, ModeSelect, WeekSelect, LevelSelect, Game, CharacterSelect, TestCharacter, ImageList,
        Demo, AdsDemo, Widgets, BackendDemo, DataCheck, TestMap,
    ];
}
