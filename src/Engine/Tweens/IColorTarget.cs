namespace BeatDuel.Engine;

/// <summary>Anything with a tint that fades and colour tweens can drive (UI images and texts, sprite renderers through an adapter).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
