using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Render;

[ScriptExport]
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, RHalf = 15, R8 = 16 }

[ScriptExport]
public enum RenderTextureReadWrite { Default = 0, Linear = 1, sRGB = 2 }

[System.Flags]
[ScriptExport]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// A texture that cameras and blits draw into. Its pixels live on the CPU as linear floats (so
/// half-float and single-channel formats keep their values) with an optional depth buffer; the
/// backend uploads them when the texture is shown. Temporaries come from a pool keyed by size,
/// depth, format and samples, and go back to it with <see cref="ReleaseTemporary"/>.
/// </summary>
[ScriptExport]
public class RenderTexture : Texture
{
    private int w, h;
    private Color[]? colors;
    private float[]? depthBuffer;
    private Color32[]? upload;
    private int uploadVersion = -1;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        w = Math.Max(1, width); h = Math.Max(1, height);
        this.depth = depth;
        this.format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
    }

    public override int width => w;
    public override int height => h;
    public int depth { get; }
    public RenderTextureFormat format { get; }
    public RenderTextureReadWrite readWrite { get; set; }
    /// <summary>Sample count (1, 2, 4, 8); kept for what callers ask, the CPU target does not multisample.</summary>
    public int antiAliasing { get; set; } = 1;
    public bool isTemporary { get; private set; }
    public bool IsCreated() => colors != null;

    public bool Create() { EnsureCreated(); return true; }

    /// <summary>Frees the pixels (they come back cleared on the next use).</summary>
    public void Release() { colors = null; depthBuffer = null; upload = null; version++; }

    public void DiscardContents() { }

    /// <summary>The render texture that drawing without an explicit target goes to; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Linear colour pixels, bottom row first (made on first access).</summary>
    [ScriptHidden]
    public Color[] Pixels { get { EnsureCreated(); return colors!; } }

    /// <summary>Depth per pixel in [0, 1] (0 near), or null without a depth buffer.</summary>
    [ScriptHidden]
    public float[]? Depth { get { EnsureCreated(); return depthBuffer; } }

    private void EnsureCreated()
    {
        if (Volatile.Read(ref colors) != null) return;
        // Shading samples render textures from several threads at once: make the buffers exactly once.
        lock (this)
        {
            if (colors != null) return;
            if (depth > 0) { var d = new float[w * h]; Fill(d, 1f); depthBuffer = d; }
            Volatile.Write(ref colors, new Color[w * h]);
        }
    }

    /// <summary>Marks the pixels changed after writing into <see cref="Pixels"/>.</summary>
    [ScriptHidden]
    public void MarkChanged() => version++;

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    /// <summary>Bilinear sample at normalised (u, v), clamped at the edges.</summary>
    public Color Sample(float u, float v)
    {
        return TextureSampler.Bilinear(Pixels, w, h, u, v);
    }

    public void Clear(bool clearDepth, bool clearColor, Color background)
    {
        if (clearColor) Fill(Pixels, background);
        if (clearDepth && Depth is { } d) Fill(d, 1f);
        version++;
    }

    /// <summary>Targets from this many pixels up are cleared and converted in parallel bands.</summary>
    internal const int ParallelPixels = 256 * 1024;
    private const int Band = 64 * 1024;

    /// <summary>Fills a pixel buffer; a window-sized one in parallel bands (the fill is bound by memory, not one core).</summary>
    internal static void Fill<T>(T[] a, T value)
    {
        if (a.Length < ParallelPixels) { Array.Fill(a, value); return; }
        int bands = (a.Length + Band - 1) / Band;
        Parallel.For(0, bands, b =>
        {
            int start = b * Band;
            a.AsSpan(start, Math.Min(Band, a.Length - start)).Fill(value);
        });
    }

    /// <summary>8-bit pixels for upload (clamped; single-channel formats show as grey).</summary>
    public override Color32[] GetPixelData()
    {
        if (upload != null && uploadVersion == version) return upload;
        var px = Pixels;
        var dst = upload ??= new Color32[px.Length];
        bool single = format is RenderTextureFormat.R8 or RenderTextureFormat.RHalf;
        if (px.Length < ParallelPixels) Convert(px, dst, 0, px.Length, single);
        else
        {
            int bands = (px.Length + Band - 1) / Band;
            Parallel.For(0, bands, b =>
            {
                int start = b * Band;
                Convert(px, dst, start, Math.Min(px.Length, start + Band), single);
            });
        }
        uploadVersion = version;
        return dst;
    }

    private static void Convert(Color[] px, Color32[] dst, int start, int end, bool single)
    {
        if (single)
        {
            for (int i = start; i < end; i++) { float r = px[i].r; dst[i] = (Color32)new Color(r, r, r, 1f); }
            return;
        }
        if (Vector128.IsHardwareAccelerated) start = ConvertVector(px, dst, start, end);
        for (int i = start; i < end; i++) dst[i] = (Color32)px[i];
    }

    /// <summary>
    /// Four pixels at a time, channel for channel what the <see cref="Color32"/> conversion does: times
    /// 255, rounded half to even, clamped to [0, 255], NaN as 0. Returns where the scalar rest begins.
    /// </summary>
    private static int ConvertVector(Color[] px, Color32[] dst, int start, int end)
    {
        ref float src = ref Unsafe.As<Color, float>(ref MemoryMarshal.GetArrayDataReference(px));
        ref byte to = ref Unsafe.As<Color32, byte>(ref MemoryMarshal.GetArrayDataReference(dst));
        int i = start;
        for (; i + 4 <= end; i += 4)
        {
            nuint f = (nuint)i * 4;
            var a = ToBytes(Vector128.LoadUnsafe(ref src, f));
            var b = ToBytes(Vector128.LoadUnsafe(ref src, f + 4));
            var c = ToBytes(Vector128.LoadUnsafe(ref src, f + 8));
            var d = ToBytes(Vector128.LoadUnsafe(ref src, f + 12));
            Vector128.Narrow(Vector128.Narrow(a, b), Vector128.Narrow(c, d)).AsByte().StoreUnsafe(ref to, (nuint)i * 4);
        }
        return i;
    }

    private static Vector128<int> ToBytes(Vector128<float> v)
    {
        v = Vector128.Round(v * 255f);
        v = Vector128.ConditionalSelect(Vector128.Equals(v, v), v, Vector128<float>.Zero);
        v = Vector128.Min(Vector128.Max(v, Vector128<float>.Zero), Vector128.Create(255f));
        return Vector128.ConvertToInt32(v);
    }

    // ---- temporaries ----

    private static readonly List<RenderTexture> pool = new();
    private static readonly HashSet<RenderTexture> lent = new(ReferenceEqualityComparer.Instance);

    /// <summary>Temporaries handed out and not yet released (tests check that effects give theirs back).</summary>
    public static int TemporariesInUse => lent.Count;
    /// <summary>Temporaries made in all (a pool that works makes few).</summary>
    public static int TemporariesCreated { get; private set; }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
    {
        var f = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        width = Math.Max(1, width); height = Math.Max(1, height);
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            if (p.w == width && p.h == height && p.depth == depthBuffer && p.format == f && p.antiAliasing == antiAliasing && p.readWrite == readWrite)
            {
                pool.RemoveAt(i);
                lent.Add(p);
                return p;
            }
        }
        var rt = new RenderTexture(width, height, depthBuffer, f) { readWrite = readWrite, antiAliasing = antiAliasing, isTemporary = true, name = "TempBuffer" };
        TemporariesCreated++;
        lent.Add(rt);
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !lent.Remove(rt)) return;
        rt.name = "TempBuffer";
        pool.Add(rt);
        if (pool.Count > 32) pool.RemoveAt(0);
    }

    /// <summary>Drops the pool and the books (a new world).</summary>
    public static void ResetTemporaries() { pool.Clear(); lent.Clear(); TemporariesCreated = 0; active = null; }
}
