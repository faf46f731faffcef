using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Turns a note theme's note templates (which carry a <see cref="NoteSkin"/>, "notes/&lt;id&gt;/…")
/// into note boxes, and its tap area's receptors into lane keys.
/// </summary>
public static class NoteBoxTemplates
{
    /// <summary>Seconds per frame of a lane key's press animation.</summary>
    public const float LaneKeyFrameSeconds = 0.05f;

    /// <summary>
    /// The note box of a note template: the one it carries, or a new one filled from its skin
    /// (sprite lists per lane for both sides, head, body line, end cap and their held copy).
    /// </summary>
    public static BoxBase? Prepare(GameObject? template)
    {
        if (template == null) return null;
        var box = template.GetComponent<BoxBase>();
        if (box != null) return box;
        box = template.AddComponent<BoxBase>();
        var skin = template.GetComponent<NoteSkin>();
        if (skin == null) return box;
        box.iconSpriteList = skin.iconSpriteList;
        box.iconSpriteListOpponent = skin.iconSpriteListOpponent;
        box.lineSpriteList = skin.lineSpriteList;
        box.lineSpriteListOpponent = skin.lineSpriteListOpponent;
        box.lineEndSpriteList = skin.lineEndSpriteList;
        box.lineEndSpriteListOpponent = skin.lineEndSpriteListOpponent;
        box.icon = skin.icon;
        box.lineObj = skin.lineObj;
        box.line = skin.line;
        box.lineEnd = skin.lineEnd;
        box.cloneLineObj = skin.cloneLineObj;
        box.lineClone = skin.lineClone;
        box.lineCloneEnd = skin.lineCloneEnd;
        return box;
    }

    /// <summary>
    /// The lane keys of a tap area (a copy in the scene, or its template): one frame animation per
    /// receptor, lane order, playing press, confirm and back to idle; existing ones are reused.
    /// </summary>
    public static ImageAnimate?[] AttachLaneKeys(GameObject? tapArea)
    {
        if (tapArea == null) return Array.Empty<ImageAnimate?>();
        var skin = tapArea.GetComponent<NoteSkin>();
        if (skin == null) return Array.Empty<ImageAnimate?>();
        var keys = new ImageAnimate?[skin.lanes.Count];
        for (int lane = 0; lane < keys.Length; lane++)
        {
            var r = skin.lanes[lane];
            if (r == null) continue;
            var key = r.gameObject.GetComponent<ImageAnimate>() ?? r.gameObject.AddComponent<ImageAnimate>();
            key.autoPlay = false;
            key.isLoop = false;
            key.timeChange = LaneKeyFrameSeconds;
            key.spriteList = new[]
            {
                NoteSkin.At(skin.pressSpriteList, lane),
                NoteSkin.At(skin.confirmSpriteList, lane),
                NoteSkin.At(skin.tapSpriteList, lane),
            };
            keys[lane] = key;
        }
        return keys;
    }
}
