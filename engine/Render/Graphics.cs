namespace Engine.Render;

/// <summary>
/// Immediate drawing: full-screen blits through a material's shader program, and meshes queued for the
/// next camera render. A null destination is the screen image of the camera being rendered (outside a
/// camera render, the frame's screen buffer, which is shown after the cameras).
/// </summary>
[ScriptExport]
public static class Graphics
{
    internal readonly struct QueuedMesh
    {
        public readonly Mesh mesh;
        public readonly Matrix4x4 matrix;
        public readonly Material material;
        public readonly int layer;
        public readonly Camera? camera;
        public QueuedMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera)
        { this.mesh = mesh; this.matrix = matrix; this.material = material; this.layer = layer; this.camera = camera; }
    }

    internal static readonly List<QueuedMesh> Queued = new();

    /// <summary>Blits made this frame (tests read how a chain ran).</summary>
    public static int BlitCount { get; private set; }

    /// <summary>Where a blit to null goes right now.</summary>
    [ScriptHidden]
    public static RenderTexture? ScreenTarget { get; set; }

    /// <summary>The frame's screen image when no camera is rendering (made on demand at screen size).</summary>
    [ScriptHidden]
    public static RenderTexture ScreenBuffer
    {
        get
        {
            if (screenBuffer == null || screenBuffer.width != Screen.width || screenBuffer.height != Screen.height)
            {
                // The old size's target goes back to the device rather than lingering on it.
                screenBuffer?.Release();
                screenBuffer = new RenderTexture(Screen.width, Screen.height, 24) { name = "Screen" };
            }
            return screenBuffer;
        }
    }
    private static RenderTexture? screenBuffer;

    private static RenderTexture Resolve(RenderTexture? dest) => dest ?? ScreenTarget ?? ScreenBuffer;

    public static void Blit(Texture? source, RenderTexture? dest)
    {
        BlitCount++;
        var target = Resolve(dest);
        // A copy onto itself leaves the pixels as they are.
        if (source is RenderTexture rs && ReferenceEquals(rs, target)) return;
        RenderDevice.Current.Blit(source, target, null, -1);
    }

    /// <summary>Runs pass <paramref name="pass"/> (-1: all passes) of the material's shader from source into dest.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass = -1)
    {
        BlitCount++;
        var target = Resolve(dest);
        var device = RenderDevice.Current;
        var before = mat.GetTexture("_MainTex");
        // A pass never reads the target it draws (GL forbids it): a blit onto its own source reads a copy of the old pixels.
        RenderTexture? copy = null;
        if (source is RenderTexture rs && ReferenceEquals(rs, target))
        {
            copy = RenderTexture.GetTemporary(rs.width, rs.height, 0, rs.format);
            device.Blit(rs, copy, null, -1);
            source = copy;
        }
        mat.SetTexture("_MainTex", source);
        try { device.Blit(source, target, mat, pass); }
        finally
        {
            mat.SetTexture("_MainTex", before);
            if (copy != null) RenderTexture.ReleaseTemporary(copy);
        }
    }

    /// <summary>Queues a mesh for one frame: every camera (or only <paramref name="camera"/>) draws it once.</summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null)
    {
        if (mesh == null || material == null) return;
        Queued.Add(new QueuedMesh(mesh, Matrix4x4.TRS(position, rotation, Vector3.one), material, layer, camera));
    }

    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null)
    {
        if (mesh == null || material == null) return;
        Queued.Add(new QueuedMesh(mesh, matrix, material, layer, camera));
    }

    /// <summary>Meshes queued for this frame (tests and the camera pass read them).</summary>
    [ScriptHidden]
    public static int QueuedMeshCount => Queued.Count;

    internal static void EndFrame() { Queued.Clear(); BlitCount = 0; }

    internal static void Reset() { Queued.Clear(); BlitCount = 0; ScreenTarget = null; screenBuffer = null; GL.invertCulling = false; }
}

/// <summary>Low-level target operations.</summary>
[ScriptExport]
public static class GL
{
    /// <summary>
    /// Front and back faces swapped, for views mirrored by a reflection (they flip the winding); the camera
    /// pass hands it to every draw.
    /// </summary>
    public static bool invertCulling { get; set; }

    /// <summary>Clears the active render texture (or the current screen image).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var t = RenderTexture.active ?? Graphics.ScreenTarget ?? Graphics.ScreenBuffer;
        RenderDevice.Current.Clear(t, clearDepth, clearColor, backgroundColor);
    }
}
