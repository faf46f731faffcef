using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>Spins the object evenly about its depth axis, one full turn every <see cref="timePerLoop"/> seconds, for 10000 turns.</summary>
public class RotationLoop : Behaviour
{
    public float timePerLoop = 10f;
    public const int Turns = 10000;

    protected override void Start()
    {
        float z = transform.localEulerAngles.Z;
        transform.TweenLocalRotateZ(z + 360f, timePerLoop, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(Turns, LoopType.Restart);
    }
}
