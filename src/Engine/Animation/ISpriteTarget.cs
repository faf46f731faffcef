namespace BeatDuel.Engine;

/// <summary>Something that shows one sprite, which an <see cref="Animator"/> can flip through (a UI image, for example).</summary>
public interface ISpriteTarget
{
    Sprite? sprite { get; set; }
}
