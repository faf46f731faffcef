using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BeatDuel.Desktop;

/// <summary>
/// Every quad one frame handed to raylib, in order, with the state changes around them, kept so the
/// same frame can be drawn again by plain raylib calls and nothing of the engine: what the
/// rasteriser alone costs for those pixels (a floor to measure the renderer against).
/// </summary>
public sealed class DrawRecording
{
    internal enum Kind : byte { Clear, Texture, Quad, CullingOff, FlushCullingOn, Scissor, ScissorOff, BlendingOff, FlushBlendingOn }

    internal struct Item
    {
        public Kind kind;
        public Texture2D texture;
        public Rectangle src, dst;
        public Vector2 origin;
        public float rotation;
        public RlColor color;
        public uint texId;
        public Vector2 p0, p1, p2, p3, t0, t1, t2, t3;
        public int x, y, w, h;
    }

    readonly List<Item> items = new(512);

    public int Count => items.Count;

    internal ReadOnlySpan<Item> Items => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

    public void Clear() => items.Clear();

    /// <summary>Whether <paramref name="other"/> holds the same quads and state changes, byte for byte (the same picture from the same textures).</summary>
    public bool SameAs(DrawRecording other) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.items)));

    internal void ClearScreen(RlColor c) => items.Add(new Item { kind = Kind.Clear, color = c });

    internal void Texture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RlColor c) =>
        items.Add(new Item { kind = Kind.Texture, texture = tex, src = src, dst = dst, origin = origin, rotation = rotation, color = c });

    /// <summary>A quad: corners in raylib's screen pixels and texture coordinates as given to rlgl.</summary>
    internal void Quad(uint texId, RlColor c, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3) =>
        items.Add(new Item { kind = Kind.Quad, texId = texId, color = c, p0 = p0, p1 = p1, p2 = p2, p3 = p3, t0 = t0, t1 = t1, t2 = t2, t3 = t3 });

    internal void BlendingOff() => items.Add(new Item { kind = Kind.BlendingOff });
    internal void FlushBlendingOn() => items.Add(new Item { kind = Kind.FlushBlendingOn });
    internal void CullingOff() => items.Add(new Item { kind = Kind.CullingOff });
    internal void FlushCullingOn() => items.Add(new Item { kind = Kind.FlushCullingOn });
    internal void Scissor(int x, int y, int w, int h) => items.Add(new Item { kind = Kind.Scissor, x = x, y = y, w = w, h = h });
    internal void ScissorOff() => items.Add(new Item { kind = Kind.ScissorOff });

    /// <summary>
    /// Draws the recorded frame again inside <paramref name="clip"/> only: the rest of the back buffer keeps the
    /// picture it holds. The rectangle is cleared by the frame's own clear (or its opaque backdrop), its own
    /// scissors are narrowed to it, and quads wholly outside it are left out (they would change no pixel of it).
    /// </summary>
    public void ReplayWithin(PixelRect clip)
    {
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
        bool hidden = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.kind)
            {
                case Kind.Clear: RaylibRenderer.ClearColour(it.color); break;
                case Kind.Texture:
                    if (hidden || !TextureMeets(in it, clip)) continue;
                    Raylib.DrawTexturePro(it.texture, it.src, it.dst, it.origin, it.rotation, it.color);
                    break;
                case Kind.Quad:
                    if (hidden || !QuadMeets(in it, clip)) continue;
                    DrawQuad(in it);
                    break;
                case Kind.BlendingOff: Rlgl.DisableColorBlend(); break;
                case Kind.FlushBlendingOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); break;
                case Kind.CullingOff: Rlgl.DisableBackfaceCulling(); break;
                case Kind.FlushCullingOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); break;
                case Kind.Scissor:
                {
                    int x0 = Math.Max(it.x, clip.X), y0 = Math.Max(it.y, clip.Y);
                    int x1 = Math.Min(it.x + it.w, clip.X + clip.W), y1 = Math.Min(it.y + it.h, clip.Y + clip.H);
                    hidden = x1 <= x0 || y1 <= y0;
                    if (!hidden) Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                    break;
                }
                case Kind.ScissorOff:
                    hidden = false;
                    Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    static bool QuadMeets(in Item it, PixelRect clip)
    {
        float x0 = MathF.Min(MathF.Min(it.p0.X, it.p1.X), MathF.Min(it.p2.X, it.p3.X));
        float x1 = MathF.Max(MathF.Max(it.p0.X, it.p1.X), MathF.Max(it.p2.X, it.p3.X));
        float y0 = MathF.Min(MathF.Min(it.p0.Y, it.p1.Y), MathF.Min(it.p2.Y, it.p3.Y));
        float y1 = MathF.Max(MathF.Max(it.p0.Y, it.p1.Y), MathF.Max(it.p2.Y, it.p3.Y));
        // Not finite: drawn, as the whole frame would.
        return !(x1 < clip.X || y1 < clip.Y || x0 > clip.X + clip.W || y0 > clip.Y + clip.H);
    }

    static bool TextureMeets(in Item it, PixelRect clip)
    {
        // A turned quad stays within the circle about its turning point through its farthest corner.
        float w = MathF.Abs(it.dst.Width), h = MathF.Abs(it.dst.Height);
        float ox = -it.origin.X, oy = -it.origin.Y;
        float x0, y0, x1, y1;
        if (it.rotation == 0f) { x0 = it.dst.X + ox; y0 = it.dst.Y + oy; x1 = x0 + w; y1 = y0 + h; }
        else
        {
            float r = MathF.Sqrt(MathF.Max(ox * ox, (ox + w) * (ox + w)) + MathF.Max(oy * oy, (oy + h) * (oy + h)));
            x0 = it.dst.X - r; y0 = it.dst.Y - r; x1 = it.dst.X + r; y1 = it.dst.Y + r;
        }
        return !(x1 < clip.X || y1 < clip.Y || x0 > clip.X + clip.W || y0 > clip.Y + clip.H);
    }

    /// <summary>Draws the recorded frame into the current raylib frame.</summary>
    public void Replay()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.kind)
            {
                case Kind.Clear: RaylibRenderer.ClearColour(it.color); break;
                case Kind.Texture: Raylib.DrawTexturePro(it.texture, it.src, it.dst, it.origin, it.rotation, it.color); break;
                case Kind.Quad:
                    DrawQuad(in it);
                    break;
                case Kind.BlendingOff: Rlgl.DisableColorBlend(); break;
                case Kind.FlushBlendingOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); break;
                case Kind.CullingOff: Rlgl.DisableBackfaceCulling(); break;
                case Kind.FlushCullingOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); break;
                case Kind.Scissor: Raylib.BeginScissorMode(it.x, it.y, it.w, it.h); break;
                case Kind.ScissorOff: Raylib.EndScissorMode(); break;
            }
        }
    }

    // One recorded quad, as the renderer sends it.
    static void DrawQuad(in Item it)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(it.texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(it.color.R, it.color.G, it.color.B, it.color.A);
        Rlgl.TexCoord2f(it.t0.X, it.t0.Y); Rlgl.Vertex2f(it.p0.X, it.p0.Y);
        Rlgl.TexCoord2f(it.t1.X, it.t1.Y); Rlgl.Vertex2f(it.p1.X, it.p1.Y);
        Rlgl.TexCoord2f(it.t2.X, it.t2.Y); Rlgl.Vertex2f(it.p2.X, it.p2.Y);
        Rlgl.TexCoord2f(it.t3.X, it.t3.Y); Rlgl.Vertex2f(it.p3.X, it.p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
