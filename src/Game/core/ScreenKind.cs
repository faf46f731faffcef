namespace BeatDuel.Game.Core;

/// <summary>Which kind of screen a scene is; the game controller reads it when the application is paused.</summary>
public enum ScreenKind
{
    MAIN_MENU_SCREEN = 0,
    GAME_SCREEN = 1,
}
