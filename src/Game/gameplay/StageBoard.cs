using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Keeps a stage's world-space board (the word game's) at one place of the view, at one size on screen:
/// the stage itself pans with the camera's focus and is fitted to the window, a board the player presses
/// must stay where it is. Set after every frame's work, from the main camera.
/// </summary>
public sealed class ViewportAnchor : Behaviour
{
    /// <summary>Where the object's centre goes: 0,0 the view's bottom left, 1,1 its top right.</summary>
    public Vector2 viewport = new(0.5f, 0.5f);
    /// <summary>The camera size at which the object's scale is 1; a larger view scales it up with it.</summary>
    public float referenceSize = 5f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        var at = cam.ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, 0f));
        transform.position = new Vector3(at.X, at.Y, 0f);
        float s = referenceSize > 0f ? cam.orthographicSize / referenceSize : 1f;
        if (float.IsFinite(s) && s > 0f) transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// A piece of a stage that belongs to the screen, not the stage (its heads-up pieces, its opening talk, a video
/// over the whole view): taken out of the stage to the scene's top level when it starts, so the stage's pans and
/// window fits never move or scale it.
/// </summary>
public sealed class StageOverlay : Behaviour
{
    protected override void Start()
    {
        if (transform.parent != null) transform.SetParent(null, false);
    }
}

/// <summary>
/// Shows its object's picture only while another object shows: the backing tile of a word-game card, which
/// sits behind the card's letter (drawn before it, as its parent) and goes when the game hides the card.
/// </summary>
public sealed class ShownWith : Behaviour
{
    public GameObject? target;
    [NotCopied] Graphic? picture;

    protected override void Awake() => picture = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (picture != null) picture.enabled = target != null && target.activeSelf;
    }
}
