using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Swings the object from side to side around world x = 0: x = range × cos((time + phase) × speed).
/// Each enable draws a new phase and a new direction, so objects enabled together swing out of step.
/// </summary>
public class MovingLoop : Behaviour
{
    /// <summary>Half-width of the swing in world units.</summary>
    public float range = 3f;
    /// <summary>Radians per second; its sign is redrawn on each enable.</summary>
    public float speed = 2f;
    [NotCopied] float currentX;
    [NotCopied] float phase;
    [NotCopied] Vector3 newPosition;

    public float CurrentX => currentX;

    protected override void OnEnable()
    {
        phase = SwingMath.DrawPhase(ref speed);
    }

    protected override void Update()
    {
        float x = SwingMath.X(range, speed, phase);
        currentX = x;
        var p = transform.position;
        newPosition = new Vector3(x, p.Y, p.Z);
        transform.position = newPosition;
    }
}

/// <summary>
/// <see cref="MovingLoop"/> for an interface element: swings its anchored x around 0.
/// Does nothing on an object without a UI rectangle.
/// </summary>
public class MovingLopUI : Behaviour
{
    public float range = 3f;
    public float speed = 2f;
    [NotCopied] float currentX;
    [NotCopied] float phase;
    [NotCopied] Vector3 newPosition;
    [NotCopied] RectTransform? rectTransform;

    public float CurrentX => currentX;

    protected override void OnEnable()
    {
        phase = SwingMath.DrawPhase(ref speed);
        rectTransform = transform as RectTransform;
    }

    protected override void Update()
    {
        if (rectTransform == null) return;
        float x = SwingMath.X(range, speed, phase);
        currentX = x;
        var a = rectTransform.anchoredPosition;
        newPosition = new Vector3(x, a.Y, 0f);
        rectTransform.anchoredPosition = new Vector2(x, a.Y);
    }
}

static class SwingMath
{
    /// <summary>A phase in seconds from the speed before its sign is redrawn; then flips the sign at random.</summary>
    public static float DrawPhase(ref float speed)
    {
        float r = (float)GameStatic.random.NextDouble();
        // A speed of 0 never moves; its phase does not matter, and dividing by it would not be a number.
        float phase = speed != 0f ? r / speed : 0f;
        speed *= GameStatic.random.NextDouble() > 0.5 ? 1f : -1f;
        return phase;
    }

    public static float X(float range, float speed, float phase)
    {
        float c = MathF.Cos((Time.time + phase) * speed);
        return Mathf.Lerp(-range, range, (c + 1f) * 0.5f);
    }
}
