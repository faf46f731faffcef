using BeatDuel.Engine;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Turns a note theme's note templates (which carry a <see cref="NoteThemeLook"/>, "notes/&lt;id&gt;/…")
/// into note boxes, and its tap area's lane pictures into lane keys.
/// </summary>
public static class NoteBoxTemplates
{
    /// <summary>Seconds per frame of a lane key's press animation.</summary>
    public const float LaneKeyFrameSeconds = 0.05f;

    /// <summary>
    /// The note box of a note template: the one it carries, or a new one that refers to the template's
    /// look as its theme (the sprite lists per lane for both sides stay there) and takes the look's
    /// renderers as its parts (head, body line, end cap and their held copy).
    /// </summary>
    public static BoxBase? Prepare(GameObject? template)
    {
        if (template == null) return null;
        var box = template.GetComponent<BoxBase>();
        if (box != null) return box;
        box = template.AddComponent<BoxBase>();
        var look = template.GetComponent<NoteThemeLook>();
        if (look == null) return box;
        box.theme = look;
        box.icon = look.icon;
        box.lineObj = look.lineObj;
        box.line = look.line;
        box.lineEnd = look.lineEnd;
        box.cloneLineObj = look.cloneLineObj;
        box.lineClone = look.lineClone;
        box.lineCloneEnd = look.lineCloneEnd;
        return box;
    }

    /// <summary>
    /// The lane keys of a tap area (a copy in the scene, or its template): one frame animation per
    /// lane picture, lane order, playing press, confirm and back to idle; existing ones are reused.
    /// </summary>
    public static ImageAnimate?[] AttachLaneKeys(GameObject? tapArea)
    {
        if (tapArea == null) return Array.Empty<ImageAnimate?>();
        var look = tapArea.GetComponent<NoteThemeLook>();
        if (look == null) return Array.Empty<ImageAnimate?>();
        var keys = new ImageAnimate?[look.lanes.Count];
        for (int lane = 0; lane < keys.Length; lane++)
        {
            var r = look.lanes[lane];
            if (r == null) continue;
            var key = r.gameObject.GetComponent<ImageAnimate>() ?? r.gameObject.AddComponent<ImageAnimate>();
            key.autoPlay = false;
            key.isLoop = false;
            key.timeChange = LaneKeyFrameSeconds;
            key.spriteList = new[]
            {
                NoteThemeLook.At(look.pressSpriteList, lane),
                NoteThemeLook.At(look.confirmSpriteList, lane),
                NoteThemeLook.At(look.tapSpriteList, lane),
            };
            keys[lane] = key;
        }
        return keys;
    }
}
