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
/// A texture that cameras and blits draw into: a handle (size, depth bits, format, filter and wrap,
/// version) whose pixels live on the render device, with a sampleable depth texture when it has depth
/// bits. The CPU sees the pixels only when it asks (<see cref="ReadPixels"/>, read back once per version)
/// and writes them with <see cref="SetPixels"/>. Formats: ARGB32 is 8-bit RGBA, ARGBHalf half-float RGBA,
/// RHalf one float channel, R8 one 8-bit channel. Temporaries come from a pool keyed by size, depth,
/// format and samples, and go back to it with <see cref="ReleaseTemporary"/>.
/// </summary>
[ScriptExport]
public class RenderTexture : Texture
{
    private int w, h;
    private Color[]? colors;
    private Color32[]? upload;
    private int uploadVersion = -1;
    /// <summary>The content version the CPU copy holds, and the one the device holds.</summary>
    private int cpuVersion, deviceVersion;
    private readonly RenderTexture? depthOwner;
    private RenderTexture? depthView;
    private int depthSeen = -1;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        w = Math.Max(1, width); h = Math.Max(1, height);
        this.depth = depth;
        this.format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
    }

    private RenderTexture(RenderTexture owner)
    {
        depthOwner = owner;
        w = owner.w; h = owner.h;
        format = RenderTextureFormat.Depth;
        filterMode = FilterMode.Point;
        name = owner.name + " depth";
    }

    public override int width => w;
    public override int height => h;
    public int depth { get; }
    public RenderTextureFormat format { get; }
    public RenderTextureReadWrite readWrite { get; set; }
    /// <summary>Sample count (1, 2, 4, 8); kept for what callers ask, targets do not multisample.</summary>
    public int antiAliasing { get; set; } = 1;
    public bool isTemporary { get; private set; }
    private bool created;
    public bool IsCreated() => created || colors != null;

    public bool Create() { created = true; return true; }

    /// <summary>Frees the pixels on the device and the CPU (they come back cleared on the next use).</summary>
    public void Release()
    {
        RenderDevice.Current.Release(this);
        colors = null; upload = null; created = false;
        version++;
        cpuVersion = deviceVersion = version;
    }

    public void DiscardContents() { }

    /// <summary>The render texture that drawing without an explicit target goes to; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>
    /// The depth of this target as a texture of its own (raw depth in r, 0 near), sharing the target's depth
    /// buffer; null for a target without depth bits.
    /// </summary>
    [ScriptHidden]
    public RenderTexture? depthTexture => depth > 0 && depthOwner == null ? depthView ??= new RenderTexture(this) : null;

    /// <summary>For a depth texture made by <see cref="depthTexture"/>: the target whose depth it is.</summary>
    [ScriptHidden]
    public RenderTexture? DepthOwner => depthOwner;

    /// <summary>
    /// The CPU copy of the pixels (linear, bottom row first), brought up to date from the device first. Code
    /// that writes it calls <see cref="MarkChanged"/>; the device takes the CPU copy before it next uses the
    /// texture.
    /// </summary>
    [ScriptHidden]
    public Color[] Pixels
    {
        get
        {
            EnsureCreated();
            if (depthOwner != null)
            {
                // A depth texture shows its target's depth as it is now.
                lock (this)
                {
                    if (depthSeen != depthOwner.version) { RenderDevice.Current.ReadPixels(this, colors!); depthSeen = depthOwner.version; }
                }
                return colors!;
            }
            if (cpuVersion != version && deviceVersion == version)
            {
                lock (this)
                {
                    if (cpuVersion != version)
                    {
                        RenderDevice.Current.ReadPixels(this, colors!);
                        cpuVersion = version;
                    }
                }
            }
            return colors!;
        }
    }

    /// <summary>The CPU copy as it is, without asking the device (null before first use).</summary>
    [ScriptHidden]
    public Color[]? CpuPixels => colors;

    private void EnsureCreated()
    {
        if (Volatile.Read(ref colors) != null) return;
        // Shading samples render textures from several threads at once: make the buffers exactly once.
        lock (this)
        {
            if (colors != null) return;
            created = true;
            Volatile.Write(ref colors, new Color[w * h]);
        }
    }

    /// <summary>Linear pixels, bottom row first (float formats keep their values); read back once per version. Do not write into them: use <see cref="SetPixels"/>.</summary>
    public Color[] ReadPixels() => Pixels;

    /// <summary>Writes CPU-made pixels (video frames and the like), bottom row first.</summary>
    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != w * h) throw new ArgumentException($"expected {w * h} pixels, got {pixels.Length}");
        EnsureCreated();
        Array.Copy(pixels, colors!, pixels.Length);
        MarkChanged();
    }

    /// <summary>Marks the CPU copy as the pixels after writing into <see cref="Pixels"/>.</summary>
    [ScriptHidden]
    public void MarkChanged()
    {
        version++;
        cpuVersion = version;
        if (depthView != null) { depthView.version++; depthView.deviceVersion = depthView.version; }
    }

    /// <summary>Marks the pixels changed on the device (devices call it after drawing into the texture).</summary>
    [ScriptHidden]
    public void MarkDrawn()
    {
        version++;
        deviceVersion = version;
        if (depthView != null) { depthView.version++; depthView.deviceVersion = depthView.version; }
    }

    /// <summary>True when the CPU copy holds pixels the device has not taken yet.</summary>
    [ScriptHidden]
    public bool DeviceIsStale => colors != null && cpuVersion == version && deviceVersion != version;

    /// <summary>The device has taken the CPU copy.</summary>
    [ScriptHidden]
    public void MarkUploaded() => deviceVersion = version;

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    public void Clear(bool clearDepth, bool clearColor, Color background) => RenderDevice.Current.Clear(this, clearDepth, clearColor, background);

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

    /// <summary>8-bit pixels (clamped; single-channel formats show as grey), read back when asked.</summary>
    public override Color32[] GetPixelData()
    {
        if (upload != null && uploadVersion == version) return upload;
        var px = Pixels;
        var dst = upload ??= new Color32[px.Length];
        bool single = format is RenderTextureFormat.R8 or RenderTextureFormat.RHalf or RenderTextureFormat.Depth;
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
        if (pool.Count > 32)
        {
            // The oldest spare leaves the pool: its pixels leave the device too.
            var dropped = pool[0];
            pool.RemoveAt(0);
            dropped.Release();
        }
    }

    /// <summary>Drops the pool and the books (a new world).</summary>
    public static void ResetTemporaries() { pool.Clear(); lent.Clear(); TemporariesCreated = 0; active = null; }
}
