namespace BeatDuel.Game.Ui;

/// <summary>The entrance effects of <see cref="ShowAnimation"/> and <see cref="ShowAnimationTranform"/> (FADE only for UI elements).</summary>
public enum ShowAnimType
{
    ZOOM_IN = 0,
    ZOOM_OUT = 1,
    SHAKE = 2,
    MOVE_FROM_BOTTOM = 3,
    MOVE_FROM_TOP = 4,
    MOVE_FROM_LEFT = 5,
    MOVE_FROM_RIGHT = 6,
    FADE = 7,
}
