using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The play of the running world, as the parts that are not handed a controller find it: the stage's
/// components and tools, the screens over the play, the console. One place, so each of them reaches
/// the level state, the audio and the stage through the play's <see cref="GameServices"/>.
/// </summary>
public static class RunningPlay
{
    /// <summary>The controller the game statics hold (the Game scene's); none, or a destroyed one, reads as none.</summary>
    public static GameController? Controller
    {
        get
        {
            var gs = GameStatic.ins;
            var gc = gs != null ? gs.gameController as GameController : null;
            return gc != null ? gc : null;
        }
    }

    /// <summary>The Game scene's controller, or else the newest one made (a controller built without the scene).</summary>
    public static GameController? ControllerOrNewest => Controller ?? Newest;

    /// <summary>The newest controller made in this world; a destroyed one reads as none.</summary>
    public static GameController? Newest
    {
        get
        {
            var gc = GameController.THIS;
            return gc != null ? gc : null;
        }
    }

    /// <summary>The running play's services; with no play, the world's own.</summary>
    public static GameServices Services => Controller is { } gc ? gc.Services : GameServices.OutsidePlay(GameContext.Current);
}
