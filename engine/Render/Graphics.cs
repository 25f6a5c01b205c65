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
                screenBuffer = new RenderTexture(Screen.width, Screen.height, 24) { name = "Screen" };
            return screenBuffer;
        }
    }
    private static RenderTexture? screenBuffer;

    private static RenderTexture Resolve(RenderTexture? dest) => dest ?? ScreenTarget ?? ScreenBuffer;

    public static void Blit(Texture? source, RenderTexture? dest)
    {
        BlitCount++;
        ShaderPrograms.CopyInto(source, Resolve(dest));
    }

    /// <summary>Runs pass <paramref name="pass"/> (-1: all passes) of the material's shader from source into dest.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass = -1)
    {
        BlitCount++;
        var target = Resolve(dest);
        var program = ShaderPrograms.For(mat.shader);
        var before = mat.GetTexture("_MainTex");
        mat.SetTexture("_MainTex", source);
        // A pass that reads its own target (source == dest) sees the old pixels.
        if (source is RenderTexture rs && ReferenceEquals(rs, target))
        {
            var copy = RenderTexture.GetTemporary(rs.width, rs.height, 0, rs.format);
            ShaderPrograms.CopyInto(rs, copy);
            mat.SetTexture("_MainTex", copy);
            try { program.Blit(pass, mat, copy, target); }
            finally { RenderTexture.ReleaseTemporary(copy); }
        }
        else program.Blit(pass, mat, source, target);
        mat.SetTexture("_MainTex", before);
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
    /// Front and back faces swapped, for views mirrored by a reflection (they flip the winding). The CPU
    /// rasteriser draws both faces, so the flag only records what the caller asked.
    /// </summary>
    public static bool invertCulling { get; set; }

    /// <summary>Clears the active render texture (or the current screen image).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var t = RenderTexture.active ?? Graphics.ScreenTarget ?? Graphics.ScreenBuffer;
        t.Clear(clearDepth, clearColor, backgroundColor);
    }
}
