using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The look of a note theme's templates, per lane (0 left, 1 down, 2 up, 3 right): the note
/// heads, hold bodies and end caps for the player's and the opponent's notes, and the hit-line
/// lane keys' idle, pressed and confirmed sprites. The note box reads the sprite lists and the
/// renderers named after its own fields; the tap area reads <see cref="lanes"/>.
/// </summary>
public class NoteThemeLook : Behaviour
{
    public Sprite?[] iconSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] iconSpriteListOpponent = Array.Empty<Sprite?>();
    public Sprite?[] lineSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] lineSpriteListOpponent = Array.Empty<Sprite?>();
    public Sprite?[] lineEndSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] lineEndSpriteListOpponent = Array.Empty<Sprite?>();
    public Sprite?[] tapSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] pressSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] confirmSpriteList = Array.Empty<Sprite?>();

    /// <summary>Note head renderer (note templates).</summary>
    public SpriteRenderer? icon;
    public GameObject? lineObj;
    public SpriteRenderer? line;
    public SpriteRenderer? lineEnd;
    public GameObject? cloneLineObj;
    public SpriteRenderer? lineClone;
    public SpriteRenderer? lineCloneEnd;
    /// <summary>Lane key renderers by lane (tap area template).</summary>
    public List<SpriteRenderer?> lanes = new();
    /// <summary>World units between two lanes' centres.</summary>
    public float laneSpacing = 1.1f;

    /// <summary>The sprite of a lane from one of the lists, or none when the list is shorter.</summary>
    public static Sprite? At(Sprite?[]? list, int lane) =>
        list is not null && lane >= 0 && lane < list.Length ? list[lane] : null;
}
