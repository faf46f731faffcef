using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A 2D trigger area. Two overlapping areas raise OnTriggerEnter2D on both objects once.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public Vector2 offset;

    /// <summary>World-space bounds.</summary>
    public abstract Rect Bounds { get; }

    internal virtual bool Overlaps(Collider2D other) => Bounds.Overlaps(other.Bounds);

    protected internal override void OnEnable() => World.Current?.Physics.Dirty();
}
