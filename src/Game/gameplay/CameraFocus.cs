using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The camera focus of a play: which singer the stage brings to the centre, the straight move of the
/// stage towards it, the turn timer, and the turns the notes call for as they reach the line. It moves
/// the stage it is handed and looks nothing up.
/// </summary>
public sealed class CameraFocus
{
    /// <summary>Seconds the stage takes to bring a singer into frame.</summary>
    public const float MoveSeconds = 0.5f;

    public Character? focusCharacter;
    /// <summary>Seconds since the focus last changed (or a note was first touched).</summary>
    public float timeSinceFocus;
    /// <summary>Seconds after which the focus turns to the other singer on its own.</summary>
    public float timeChangeFocus;
    /// <summary>While locked every focus is the stage centre.</summary>
    public bool isLockFocus;
    /// <summary>The side the notes last turned the focus to.</summary>
    public bool focusOnOpponent = true;
    /// <summary>The time (since the scene loaded) of the last note-driven turn.</summary>
    public float lastFocusChangeTime;

    bool moving;
    Vector3 from, to;
    float elapsed;

    /// <summary>Whether the stage is moving towards a focus.</summary>
    public bool IsMoving => moving;

    /// <summary>
    /// Brings <paramref name="character"/> to the centre by moving <paramref name="stage"/> (none, or a locked
    /// focus: the stage centre). The side of the singer away from the other one is framed, or its own
    /// camera point when it has one.
    /// </summary>
    public void Focus(Transform? stage, Character? character, Character? my, Character? op)
    {
        focusCharacter = character;
        timeSinceFocus = 0f;
        if (stage == null) return;
        Tweens.Kill(stage);
        var start = stage.position;
        if (character == null || isLockFocus)
        {
            Begin(start, Centre(start));
            return;
        }
        float cx = character.GetCenterPosition().X;
        bool useLeft = (character == my && op != null && cx > op.GetCenterPosition().X) ||
                       (character == op && my != null && cx > my.GetCenterPosition().X);
        float x = useLeft ? character.GetLeftPosition().X : character.GetRightPosition().X;
        var point = character.focusCameraTranform;
        Begin(start, Target(start, x, point != null ? point.position : (Vector3?)null));
    }

    /// <summary>The stage position with no singer in focus: centred across, as high and deep as it is.</summary>
    public static Vector3 Centre(Vector3 stage) => new(0f, stage.Y, stage.Z);

    /// <summary>
    /// The stage position that brings the framed x (or the singer's camera point) to the centre: across by
    /// that x, down by the point's height (a point at height 0, or none, leaves the stage at height 0), at depth 0.
    /// </summary>
    public static Vector3 Target(Vector3 stage, float framedX, Vector3? cameraPoint)
    {
        float x = framedX, y = 0f;
        if (cameraPoint is { } p)
        {
            x = p.X;
            y = p.Y;
        }
        return new Vector3(stage.X - x, y == 0f ? 0f : stage.Y - y, 0f);
    }

    void Begin(Vector3 start, Vector3 end)
    {
        from = start;
        to = end;
        elapsed = 0f;
        moving = true;
    }

    /// <summary>Advances the move by <paramref name="dt"/>: false when there is none, else the stage's new position (the last one ends it).</summary>
    public bool Step(float dt, out Vector3 position)
    {
        if (!moving)
        {
            position = default;
            return false;
        }
        elapsed += dt;
        float k = elapsed >= MoveSeconds ? 1f : elapsed / MoveSeconds;
        position = Vector3.Lerp(from, to, k);
        if (k >= 1f) moving = false;
        return true;
    }

    /// <summary>The move ends where it is (the stage is gone).</summary>
    public void StopMove() => moving = false;

    /// <summary>
    /// A box reaches the line at <paramref name="now"/>: the side the focus turns to, or none. The first box
    /// turns it to itself; a box whose next one is the other side's, far enough above it and long enough
    /// after the last turn, turns it to that next box's side; otherwise a box on the side the focus is not
    /// on turns it back once the last turn is long enough ago.
    /// </summary>
    public bool? NoteTurn(bool hasPrevious, bool isOpponent, bool? nextIsOpponent, float nextGap, float now, float minTime, float minDistance)
    {
        float sinceLast = now - lastFocusChangeTime;
        if (!hasPrevious ||
            (nextIsOpponent is bool next && next != isOpponent && sinceLast > minTime && nextGap > minDistance))
        {
            bool side = nextIsOpponent ?? isOpponent;
            focusOnOpponent = side;
            lastFocusChangeTime = now;
            return side;
        }
        if (focusOnOpponent != isOpponent && sinceLast > minTime)
        {
            focusOnOpponent = isOpponent;
            lastFocusChangeTime = now;
            return isOpponent;
        }
        return null;
    }
}
