using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Makes a background layer follow the game controller's stage background, scaled by
/// <see cref="parallaxEffectMultiplier"/>, so layers at different depths pan at different rates.
/// Each frame's displacement is applied over the next frame, one frame behind the background.
/// </summary>
public class ParallaxBackground : Behaviour
{
    public float parallaxEffectMultiplier;
    [NotCopied] public Transform? followTarget;
    [NotCopied] public Vector3 lastFollowPosition;
    // The move started at the end of the last frame and not yet applied.
    [NotCopied] Vector3 pendingMove;

    protected override void Start() => FindTarget();

    void FindTarget()
    {
        var gc = RunningPlay.Controller;
        if (gc == null || gc.background == null) return;
        followTarget = gc.background.transform;
        lastFollowPosition = followTarget.position;
    }

    protected override void Update()
    {
        if (pendingMove == Vector3.Zero) return;
        transform.position += pendingMove;
        pendingMove = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var gc = RunningPlay.Controller;
        if (gc == null) return;
        if (followTarget == null)
        {
            FindTarget();
            if (followTarget == null) return;
        }
        var now = followTarget.position;
        pendingMove += (now - lastFollowPosition) * parallaxEffectMultiplier;
        lastFollowPosition = now;
    }
}
