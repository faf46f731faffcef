using System.Numerics;
using BeatDuel.Engine;
using Raylib_cs;
using EColor = BeatDuel.Engine.Color;
using RlColor = Raylib_cs.Color;
using Image = BeatDuel.Engine.Image;

namespace BeatDuel.Desktop;

/// <summary>The UI half of the renderer: the UI system's draw list, bottom first.</summary>
public sealed partial class RaylibRenderer
{
    const int MaxFillVertices = 7;

    readonly Vector2[] fillPos = new Vector2[MaxFillVertices];
    readonly Vector2[] fillUv = new Vector2[MaxFillVertices];
    readonly Vector2[] screenPts = new Vector2[MaxFillVertices];
    UiSystem? uiSystem;
    World? uiWorld;

    // Scissor state of the item drawn last, so the batch is only flushed when the clip changes.
    bool scissorOn;
    int scissorX, scissorY, scissorW, scissorH;

    void InitUi() => InitText();

    void DrawUi(World world)
    {
        if (!ReferenceEquals(world, uiWorld)) { uiWorld = world; uiSystem = UiSystem.For(world); }
        // Kept by the UI between frames and made again only after a change to it.
        var uiItems = uiSystem!.DrawList;
        if (uiItems.Count == 0) return;

        overlayToScreen = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenH, 0, 1);
        worldToScreen = Matrix4x4.CreateTranslation(-camCentre.X, -camCentre.Y, 0) * Matrix4x4.CreateScale(camPpu, -camPpu, 1) *
                        Matrix4x4.CreateTranslation(screenW * 0.5f, screenH * 0.5f, 0);
        // Mirrored transforms turn triangles around; draw both faces.
        if (!dry) Rlgl.DisableBackfaceCulling();
        Recording?.CullingOff();
        scissorOn = false;
        for (int i = 0; i < uiItems.Count; i++)
        {
            var item = uiItems[i];
            var g = item.graphic;
            // A rich-text run brings its own colour, so a text's own alpha does not hide it; a group's does.
            if (g.destroyed || item.groupAlpha <= 0f || (item.color.a <= 0f && g is not Text)) continue;
            bool world3d = item.canvas.rootCanvas.renderMode == RenderMode.WorldSpace;
            if (!ApplyClip(item, world3d)) continue;
            switch (g)
            {
                case Image img: DrawImage(img, item.color, world3d); break;
                case RawImage raw: DrawRawImage(raw, item.color, world3d); break;
                case Text text: DrawText(text, item, world3d); DrawCaret(text, item, world3d); break;
            }
        }
        if (scissorOn) { if (!dry) Raylib.EndScissorMode(); Recording?.ScissorOff(); }
        scissorOn = false;
        if (!dry)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        Recording?.FlushCullingOn();
    }

    /// <summary>Sets the scissor for an item's mask. False when the mask hides it entirely.</summary>
    bool ApplyClip(in UiDrawItem item, bool world3d)
    {
        if (!item.hasClip)
        {
            if (scissorOn) { if (!dry) Raylib.EndScissorMode(); Recording?.ScissorOff(); scissorOn = false; }
            return true;
        }
        var r = item.clipRect;
        var a = ToScreen(new Vector2(r.xMin, r.yMin), world3d);
        var b = ToScreen(new Vector2(r.xMax, r.yMax), world3d);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, screenW); y1 = Math.Min(y1, screenH);
        if (x1 <= x0 || y1 <= y0) return false;
        int w = x1 - x0, h = y1 - y0;
        if (scissorOn && x0 == scissorX && y0 == scissorY && w == scissorW && h == scissorH) return true;
        if (scissorOn) { if (!dry) Raylib.EndScissorMode(); Recording?.ScissorOff(); }
        if (!dry) Raylib.BeginScissorMode(x0, y0, w, h);
        Recording?.Scissor(x0, y0, w, h);
        scissorOn = true;
        scissorX = x0; scissorY = y0; scissorW = w; scissorH = h;
        return true;
    }

    /// <summary>
    /// UI world space to raylib pixels: an overlay canvas's world is screen pixels already (y up),
    /// a world-space canvas goes through the main camera.
    /// </summary>
    Matrix4x4 overlayToScreen, worldToScreen;

    Matrix4x4 ScreenMatrix(bool world3d) => world3d ? worldToScreen : overlayToScreen;

    Vector2 ToScreen(Vector2 p, bool world3d) => Vector2.Transform(p, ScreenMatrix(world3d));

    void DrawImage(Image img, EColor color, bool world3d)
    {
        int n = img.GetFillPolygon(fillPos, fillUv);
        if (n < 3) return;
        uint texId;
        var sp = img.sprite;
        if (sp is not null && !sp.destroyed)
        {
            if (!textures.TryGet(sp.texture, out var gpu)) return;
            texId = gpu.Id;
        }
        else texId = Rlgl.GetTextureIdDefault();
        DrawFan(img.rectTransform, n, texId, color, world3d);
    }

    void DrawRawImage(RawImage raw, EColor color, bool world3d)
    {
        uint texId;
        if (raw.texture is { } t && !t.destroyed)
        {
            if (!textures.TryGet(t, out var gpu)) return;
            texId = gpu.Id;
        }
        else texId = Rlgl.GetTextureIdDefault();
        var r = raw.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var uv = raw.uvRect;
        fillPos[0] = new(r.xMin, r.yMin); fillPos[1] = new(r.xMin, r.yMax); fillPos[2] = new(r.xMax, r.yMax); fillPos[3] = new(r.xMax, r.yMin);
        fillUv[0] = new(uv.xMin, uv.yMin); fillUv[1] = new(uv.xMin, uv.yMax); fillUv[2] = new(uv.xMax, uv.yMax); fillUv[3] = new(uv.xMax, uv.yMin);
        DrawFan(raw.rectTransform, 4, texId, color, world3d);
    }

    /// <summary>Draws the fan in <see cref="fillPos"/>/<see cref="fillUv"/> (local space, y-up UVs) around vertex 0.</summary>
    void DrawFan(RectTransform rt, int n, uint texId, EColor color, bool world3d)
    {
        var m = rt.localToWorldMatrix * ScreenMatrix(world3d);
        for (int i = 0; i < n; i++) screenPts[i] = Vector2.Transform(fillPos[i], m);
        var c = ToRl(color, 1f);
        // Quads like raylib's own textures (a triangle is a quad with its last corner doubled):
        // switching rlgl's draw mode would drop the bound texture and cost a draw call.
        if (!dry)
        {
            Rlgl.CheckRenderBatchLimit(4 * (n - 2));
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        }
        if (n == 4)
        {
            // The usual rectangle (a fan of two triangles is a quad).
            Vertex(0); Vertex(1); Vertex(2); Vertex(3);
            Record(texId, c, 0, 1, 2, 3);
        }
        else
        {
            for (int i = 1; i + 1 < n; i++)
            {
                Vertex(0); Vertex(i); Vertex(i + 1); Vertex(i + 1);
                Record(texId, c, 0, i, i + 1, i + 1);
            }
        }
        if (dry) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Record(uint texId, RlColor c, int a, int b, int d, int e)
    {
        if (Recording is not { } r) return;
        r.Quad(texId, c, screenPts[a], Uv(a), screenPts[b], Uv(b), screenPts[d], Uv(d), screenPts[e], Uv(e));
    }

    // Texture rows run from the top in GL: flip v.
    Vector2 Uv(int i) => new(fillUv[i].X, 1f - fillUv[i].Y);

    void Vertex(int i)
    {
        if (dry) return;
        var uv = Uv(i);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(screenPts[i].X, screenPts[i].Y);
    }

    /// <summary>Puts raylib's state back after a drawing fault (scissor, culling, pending batch).</summary>
    public void AbortFrame()
    {
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    void DisposeUi()
    {
        uiSystem = null;
        uiWorld = null;
        DisposeText();
    }
}
