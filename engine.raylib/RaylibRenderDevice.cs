using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws submitted lists through rlgl: vertices go through the list's matrix to window pixels on the CPU
/// (the one place where the engine's bottom-left screen becomes raylib's top-left), textures upload on
/// first use and again when their pixels changed, clip rectangles become scissors.
/// </summary>
public sealed unsafe class RaylibRenderDevice : RenderDevice
{
    private sealed class GpuTexture { public uint id; public int w, h; }
    private readonly List<uint> toFree = new();

    public override int Width => Raylib_cs.Raylib.GetScreenWidth();
    public override int Height => Raylib_cs.Raylib.GetScreenHeight();

    public RaylibRenderDevice()
    {
        Texture.Released += t => { if (t.nativeHandle is GpuTexture g) lock (toFree) toFree.Add(g.id); t.nativeHandle = null; };
    }

    private uint Bind(Texture? t)
    {
        if (t == null) return Rlgl.GetTextureIdDefault();
        if (t.nativeHandle is GpuTexture g && t.nativeVersion == t.version) return g.id;
        var px = t.GetPixelData();
        if (px == null) return t.nativeHandle is GpuTexture rg ? rg.id : Rlgl.GetTextureIdDefault();
        fixed (Color32* p = px)
        {
            if (t.nativeHandle is GpuTexture old && old.w == t.width && old.h == t.height)
            {
                Rlgl.UpdateTexture(old.id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
                t.nativeVersion = t.version;
                return old.id;
            }
            if (t.nativeHandle is GpuTexture stale) Rlgl.UnloadTexture(stale.id);
            uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
            int filter = t.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
            int wrap = t.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
            t.nativeHandle = new GpuTexture { id = id, w = t.width, h = t.height };
            t.nativeVersion = t.version;
            return id;
        }
    }

    public override void Release(Texture texture)
    {
        if (texture.nativeHandle is GpuTexture g) Rlgl.UnloadTexture(g.id);
        texture.nativeHandle = null;
    }

    public override void Submit(DrawList list)
    {
        lock (toFree) { foreach (var id in toFree) Rlgl.UnloadTexture(id); toFree.Clear(); }
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        var vp = list.viewProjection;
        var verts = list.Vertices;
        var idx = list.Indices;
        Rect? currentClip = null;
        bool scissor = false;
        // UI triangles come in either winding (mirrored widgets, the y flip); never cull them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in list.Batches)
        {
            if (!Nullable.Equals(b.clip, currentClip))
            {
                Rlgl.DrawRenderBatchActive();
                currentClip = b.clip;
                if (b.clip is { } c)
                {
                    int x0 = (int)MathF.Floor(c.xMin), y0 = (int)MathF.Floor(c.yMin);
                    int x1 = (int)MathF.Ceiling(c.xMax), y1 = (int)MathF.Ceiling(c.yMax);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
                else if (scissor) { Rlgl.DisableScissorTest(); scissor = false; }
            }
            uint tex = Bind(b.texture);
            int end = b.firstIndex + b.indexCount;
            // rlgl keeps its texture only across draws of the mode it batches in (quads); each triangle
            // goes as a quad with its last corner repeated.
            const int chunk = 1024 * 3;
            for (int start = b.firstIndex; start < end; start += chunk)
            {
                int stop = Math.Min(end, start + chunk);
                Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i + 2 < stop; i += 3)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        var v = verts[idx[i + Math.Min(k, 2)]];
                        var p = vp * new Vector4(v.position.x, v.position.y, v.position.z, 1f);
                        float iw = Math.Abs(p.w) < 1e-12f ? 1e12f : 1f / p.w;
                        float sx = (p.x * iw + 1f) * 0.5f * w;
                        float sy = (1f - (p.y * iw + 1f) * 0.5f) * h;
                        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                        Rlgl.TexCoord2f(v.uv.x, v.uv.y);
                        Rlgl.Vertex2f(sx, sy);
                    }
                }
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }
}
