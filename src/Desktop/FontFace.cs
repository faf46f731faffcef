using System.Numerics;
using BeatDuel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;

namespace BeatDuel.Desktop;

/// <summary>
/// One loaded font with a codepoint-to-glyph table. Draws and measures glyph by glyph (no string
/// marshalling, so nothing is allocated per frame); a character the font lacks draws as U+FFFD.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    public const int BaseSize = 64;
    const int TableSize = 0x2200;

    public Font Font;
    public bool IsDefault { get; }
    public string Name { get; }
    readonly int[] table = new int[TableSize];
    readonly Dictionary<int, int> high = new();
    readonly int replacement;

    /// <summary>Ascender-to-descender height per em: raylib sizes a font by that height, layout by the em.</summary>
    public float HeightEm { get; }
    public float AscentEm { get; }
    public float LineHeightEm { get; }
    const float ItalicSlant = 0.2f;

    /// <summary>Codepoints loaded from a TTF: Latin (with Vietnamese), combining marks, punctuation, arrows and U+FFFD.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>(1400);
        void Add(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Add(0x20, 0x7E);     // ASCII
        Add(0xA0, 0xFF);     // Latin-1 Supplement
        Add(0x100, 0x17F);   // Latin Extended-A
        Add(0x180, 0x24F);   // Latin Extended-B
        Add(0x300, 0x36F);   // combining marks
        Add(0x1E00, 0x1EFF); // Latin Extended Additional (Vietnamese)
        Add(0x2000, 0x206F); // general punctuation
        Add(0x20A0, 0x20CF); // currency signs (the dong, the euro)
        Add(0x2190, 0x21FF); // arrows
        list.Add(0xFFFD);
        return list.ToArray();
    }

    FontFace(Font font, bool isDefault, string name, TtfMetrics metrics)
    {
        Font = font;
        IsDefault = isDefault;
        Name = name;
        HeightEm = metrics.HeightEm;
        AscentEm = metrics.AscentEm;
        LineHeightEm = metrics.LineHeightEm;
        Array.Fill(table, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // raylib keeps an empty glyph for a codepoint the file lacks: treat it as missing.
            bool empty = g.AdvanceX == 0 && font.Recs[i].Width <= 0 && !IsCombining(g.Value);
            if (empty && g.Value != ' ') continue;
            if (g.Value >= 0 && g.Value < TableSize) table[g.Value] = i;
            else high[g.Value] = i;
        }
        int r = Find(0xFFFD);
        if (r < 0) r = Find('?');
        replacement = r < 0 ? 0 : r;
    }

    static bool IsCombining(int cp) => cp >= 0x300 && cp <= 0x36F;

    int Find(int cp)
    {
        if (cp >= 0 && cp < TableSize) return table[cp];
        return high.TryGetValue(cp, out int i) ? i : -1;
    }

    /// <summary>Loads a TTF at <see cref="BaseSize"/>; raylib's built-in font (with a log line) when the file is missing or unreadable.</summary>
    public static FontFace Load(string path)
    {
        var face = TryLoad(path, out string? error);
        if (face is not null) return face;
        Debug.LogWarning(error + "; using the built-in font");
        return new FontFace(Raylib.GetFontDefault(), true, "default", TtfMetrics.Default);
    }

    /// <summary>
    /// The half of a load that needs no window: the glyphs rasterised and packed into an atlas picture.
    /// Made on a worker while the window opens; <see cref="Finish"/> puts the atlas on the GPU.
    /// </summary>
    public sealed class Prepared
    {
        internal string path = "";
        internal string? error;
        internal GlyphInfo* glyphs;
        internal Rectangle* recs;
        internal Raylib_cs.Image atlas;
        internal int count;
        internal TtfMetrics metrics = TtfMetrics.Default;

        /// <summary>Why it could not be prepared; null when it was.</summary>
        public string? Error => error;
        public int GlyphCount => count;
        public int AtlasWidth => atlas.Width;
        public int AtlasHeight => atlas.Height;

        /// <summary>The advance of a codepoint's glyph at the base size; -1 when it was not prepared.</summary>
        public int AdvanceOf(int codepoint)
        {
            for (int i = 0; i < count; i++)
                if (glyphs[i].Value == codepoint) return glyphs[i].AdvanceX;
            return -1;
        }

        /// <summary>Frees what was prepared without putting it on the GPU.</summary>
        public void Release()
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            glyphs = null;
            recs = null;
            atlas = default;
            count = 0;
        }
    }

    // As raylib's own TTF load pads its glyphs.
    const int GlyphPadding = 4;

    /// <summary>Rasterises a TTF at <see cref="BaseSize"/> into an atlas picture; any thread, no window needed.</summary>
    public static Prepared Prepare(string path)
    {
        var p = new Prepared { path = path };
        if (!File.Exists(path)) { p.error = "Font " + path + " is missing"; return p; }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException ex) { p.error = "Font " + path + " could not be read: " + ex.Message; return p; }
        var cps = Codepoints;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            p.glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        }
        if (p.glyphs == null) { p.error = "Font " + path + " could not be loaded"; return p; }
        p.count = cps.Length;
        Rectangle* recs = null;
        p.atlas = Raylib.GenImageFontAtlas(p.glyphs, &recs, p.count, BaseSize, GlyphPadding, 0);
        p.recs = recs;
        // Each glyph keeps its own cut of the atlas, as a load through raylib leaves it.
        for (int i = 0; i < p.count; i++)
        {
            Raylib.UnloadImage(p.glyphs[i].Image);
            p.glyphs[i].Image = Raylib.ImageFromImage(p.atlas, recs[i]);
        }
        p.metrics = TtfMetrics.Read(path);
        return p;
    }

    /// <summary>The prepared font on the GPU (the window's thread); raylib's built-in font (with a log line) when it could not be prepared.</summary>
    public static FontFace Finish(Prepared p)
    {
        if (p.error is null && p.glyphs != null)
        {
            var f = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = p.count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(p.atlas),
                Recs = p.recs,
                Glyphs = p.glyphs,
            };
            Raylib.UnloadImage(p.atlas);
            p.atlas = default;
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new FontFace(f, false, Path.GetFileNameWithoutExtension(p.path), p.metrics);
            }
            Raylib.UnloadFont(f);
            p.error = "Font " + p.path + " could not be loaded";
        }
        Debug.LogWarning(p.error + "; using the built-in font");
        return new FontFace(Raylib.GetFontDefault(), true, "default", TtfMetrics.Default);
    }

    /// <summary>Loads a TTF at <see cref="BaseSize"/>, or null with the reason.</summary>
    public static FontFace? TryLoad(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = "Font " + path + " is missing"; return null; }
        var cps = Codepoints;
        Font f = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            return new FontFace(f, false, Path.GetFileNameWithoutExtension(path), TtfMetrics.Read(path));
        }
        if (f.Texture.Id != 0) Raylib.UnloadFont(f);
        error = "Font " + path + " could not be loaded";
        return null;
    }

    public int GlyphIndex(int cp)
    {
        int i = Find(cp);
        return i < 0 ? replacement : i;
    }

    /// <summary>Horizontal advance of a glyph at the base size.</summary>
    public float Advance(int glyph, int cp)
    {
        int adv = Font.Glyphs[glyph].AdvanceX;
        if (adv != 0 || IsCombining(cp)) return adv;
        // raylib's built-in font has no advances: its own drawing adds a pixel between glyphs.
        return Font.Recs[glyph].Width + (IsDefault ? 1 : 0);
    }

    /// <summary>Reads one codepoint at <paramref name="i"/>, joining surrogate pairs.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        if (char.IsSurrogate(c)) return 0xFFFD;
        return c;
    }

    /// <summary>Width of one line of text whose em is <paramref name="emSize"/> units.</summary>
    public float MeasureWidth(ReadOnlySpan<char> s, float emSize)
    {
        float scale = GlyphScale(emSize);
        float w = 0;
        for (int i = 0; i < s.Length;)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n' || cp == '\r') continue;
            w += Advance(GlyphIndex(cp), cp) * scale;
        }
        return w;
    }

    /// <summary>Distance between lines (ascender to descender plus the font's line gap).</summary>
    public float LineHeight(float emSize) => emSize * LineHeightEm;

    /// <summary>Glyph pixels (at the base size) to units, for text whose em is <paramref name="emSize"/>.</summary>
    float GlyphScale(float emSize) => emSize * HeightEm / Math.Max(1, Font.BaseSize);

    /// <summary>
    /// Draws one line of text. <paramref name="topLeft"/> is the line's top left in a y-up local
    /// space that <paramref name="toScreen"/> maps onto raylib's screen (y down), so canvas scale
    /// and rotation apply to the glyphs too. Italic slants the glyphs. Returns the pen's x after the text.
    /// </summary>
    public float Draw(ReadOnlySpan<char> s, Vector2 topLeft, float emSize, bool italic, in Matrix4x4 toScreen, RlColor tint, DrawRecording? recording = null, bool dry = false)
    {
        float scale = GlyphScale(emSize);
        float x = topLeft.X;
        float top = topLeft.Y;
        float baseline = top - emSize * AscentEm;
        int pad = Font.GlyphPadding;
        float texW = Math.Max(1, Font.Texture.Width), texH = Math.Max(1, Font.Texture.Height);
        uint texId = Font.Texture.Id;
        // One texture and one batch of quads for the whole run; a full batch is drawn and carries on
        // with the same texture and mode.
        bool open = false;
        for (int i = 0; i < s.Length;)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n' || cp == '\r') continue;
            int g = GlyphIndex(cp);
            if (cp != ' ' && cp != '\t' && cp != 0xA0 && cp != 0x3000)
            {
                var rec = Font.Recs[g];
                var info = Font.Glyphs[g];
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                float x0 = x + (info.OffsetX - pad) * scale, x1 = x0 + sw * scale;
                float y0 = top - (info.OffsetY - pad) * scale, y1 = y0 - sh * scale; // y up: y0 is the glyph's top
                float slant0 = 0, slant1 = 0;
                if (italic) { slant0 = (y0 - baseline) * ItalicSlant; slant1 = (y1 - baseline) * ItalicSlant; }
                var tl = Vector2.Transform(new Vector2(x0 + slant0, y0), toScreen);
                var bl = Vector2.Transform(new Vector2(x0 + slant1, y1), toScreen);
                var br = Vector2.Transform(new Vector2(x1 + slant1, y1), toScreen);
                var tr = Vector2.Transform(new Vector2(x1 + slant0, y0), toScreen);
                float u0 = sx / texW, u1 = (sx + sw) / texW, v0 = sy / texH, v1 = (sy + sh) / texH;
                if (dry) { }
                else if (!open)
                {
                    Rlgl.SetTexture(texId);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                    open = true;
                }
                if (!dry)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
                }
                recording?.Quad(texId, tint, tl, new(u0, v0), bl, new(u0, v1), br, new(u1, v1), tr, new(u1, v0));
            }
            x += Advance(g, cp) * scale;
        }
        if (open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        return x;
    }

    public void Dispose()
    {
        if (!IsDefault && Font.Texture.Id != 0) Raylib.UnloadFont(Font);
        Font = default;
    }
}
