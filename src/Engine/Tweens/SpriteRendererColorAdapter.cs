namespace BeatDuel.Engine;

/// <summary>Lets colour tweens drive a <see cref="SpriteRenderer"/>, whose colour is a plain field.</summary>
public sealed class SpriteRendererColorAdapter : IColorTarget
{
    public SpriteRenderer Renderer { get; }

    public SpriteRendererColorAdapter(SpriteRenderer renderer) =>
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    public Color color
    {
        get => Renderer.color;
        set => Renderer.color = value;
    }
}
