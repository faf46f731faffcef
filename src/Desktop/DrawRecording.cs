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
    enum Kind : byte { Clear, Texture, Quad, CullingOff, FlushCullingOn, Scissor, ScissorOff, BlendingOff, FlushBlendingOn }

    struct Item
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
}
