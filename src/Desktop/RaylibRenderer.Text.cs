/*
 * Resolves fonts for UI text, draws laid-out runs and adds the caret of a focused input field.
 * InitText publishes a measurer built on Regular and Bold, so both must be loaded before it runs.
 * For each text, DrawText takes the layout's runs, picks a face through FaceFor and hands over the
 * glyphs, then DrawCaret reads the same layout to find the end of the text. Both honour dry and
 * Recording, the caret by way of DrawFan.
 */
using System.Numerics;
using BeatDuel.Engine;
using EColor = BeatDuel.Engine.Color;

namespace BeatDuel.Desktop;

/// <summary>Text: the engine lays it out (with our measurer), this draws the runs glyph by glyph.</summary>
public sealed partial class RaylibRenderer
{
    RaylibTextMeasurer? measurer;

    /// <summary>Faces of fonts other than the default one, by file; null when the file failed (drawn with the default).</summary>
    readonly Dictionary<string, FontFace?> extraFaces = new(StringComparer.Ordinal);

    /// <summary>The face a run draws with: the text's own font when it has a file, else the default.</summary>
    FontFace FaceFor(BeatDuel.Engine.Font? font, bool bold)
    {
        var fallback = bold ? Bold : Regular;
        if (font is null || font.destroyed) return fallback;
        string? path = bold ? font.boldFilePath : font.filePath;
        // A bold run without a bold file retries with the font's regular file; if that is missing
        // too, it ends up with Regular, not Bold.
        if (string.IsNullOrEmpty(path)) return bold ? FaceFor(font, false) : fallback;
        if (!extraFaces.TryGetValue(path, out var face))
        {
            // Null here means the default face, already loaded, so the same file is not loaded
            // twice.
            if (Path.GetFileName(path) == (bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf")) face = null;
            else
            {
                face = FontFace.TryLoad(path, out string? error);
                if (face is null) Debug.LogWarning(error + "; text using it draws with the default font");
            }
            // Failures are stored as well, so a bad path is tried and warned about once until
            // DisposeText clears the cache.
            extraFaces[path] = face;
        }
        return face ?? fallback;
    }

    void InitText()
    {
        measurer = new RaylibTextMeasurer(Regular, Bold);
        TextMeasurer.Current = measurer;
    }

    void DrawText(Text text, in UiDrawItem item, bool world3d)
    {
        var layout = text.GetLayout();
        var runs = layout.runs;
        if (runs.Count == 0) return;
        var rt = text.rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix * ScreenMatrix(world3d);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.chars.IsEmpty) continue;
            EColor c;
            // A run's own colour replaces the item's, so the group's fade must be applied here:
            // alpha 0.8 in a group at 0.5 gives 0.4.
            if (run.hasColor) { c = run.color; c.a *= item.groupAlpha; }
            else c = item.color;
            if (c.a <= 0f) continue;
            var face = FaceFor(text.font, run.bold);
            face.Draw(run.chars.Span, new Vector2(r.xMin + run.x, r.yMin + run.y), run.fontSize, run.italic, m, ToRl(c, 1f), Recording, dry);
        }
    }

    /// <summary>A blinking caret after the text of a focused input field (the field itself has no graphic for it).</summary>
    void DrawCaret(Text text, in UiDrawItem item, bool world3d)
    {
        var field = text.GetComponent<InputField>();
        if (field is null && text.transform.parent is { } p) field = p.gameObject.GetComponent<InputField>();
        if (field is null || !field.isFocused || !ReferenceEquals(field.textComponent, text)) return;
        // Shown for the first half of each unscaled second.
        if ((Time.unscaledTime % 1f) >= 0.5f) return;
        var layout = text.GetLayout();
        var r = text.rectTransform.rect;
        float lineH = TextMeasurer.Current.LineHeight(layout.fontSize > 0 ? layout.fontSize : text.fontSize);
        float x, top;
        var lines = layout.lines;
        if (lines.Count > 0)
        {
            var last = lines[lines.Count - 1];
            x = r.xMin + last.x + last.width;
            top = r.yMin + last.y;
            lineH = last.height;
        }
        else
        {
            // Without lines the alignment places the caret. Y points up: with centre 0 and line
            // height 20, a middle alignment gives top 10 and bottom -10.
            var a = text.alignment;
            x = a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.center.X
              : a is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? r.xMax : r.xMin;
            top = a is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? r.yMax
                : a is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? r.yMin + lineH : r.center.Y + lineH * 0.5f;
        }
        float w = MathF.Max(1f, lineH * 0.06f);
        // Overwrites the fill buffers shared with the image drawing; DrawFan uses them up at once.
        fillPos[0] = new(x, top - lineH); fillPos[1] = new(x, top); fillPos[2] = new(x + w, top); fillPos[3] = new(x + w, top - lineH);
        for (int i = 0; i < 4; i++) fillUv[i] = Vector2.Zero;
        var c = text.color;
        c.a *= item.groupAlpha;
        DrawFan(text.rectTransform, 4, Raylib_cs.Rlgl.GetTextureIdDefault(), c, world3d);
    }

    void DisposeText()
    {
        foreach (var kv in extraFaces) kv.Value?.Dispose();
        extraFaces.Clear();
        // A measurer installed since by someone else is left in place.
        if (ReferenceEquals(TextMeasurer.Current, measurer)) TextMeasurer.Current = null!;
        measurer = null;
    }
}
