namespace Engine.Render;

/// <summary>
/// One mesh drawn into a target: the geometry (or a sub-mesh's index range), where it stands, the view it
/// is seen through, the material and pass that shade it and the states the pass draws with. The camera
/// pass resolves the states (transparent queue, projector pass) before it hands the draw over.
/// </summary>
public struct MeshDraw
{
    public RenderTexture target;
    public Mesh mesh;
    /// <summary>Index range in <see cref="Mesh.triangles"/>; a count of -1 draws them all.</summary>
    public int firstIndex, indexCount;
    public Matrix4x4 model, view, projection;
    public Material material;
    /// <summary>The shader whose code shades the draw (the material's own, or the camera's replacement).</summary>
    public Shader? shader;
    public int pass;
    public BlendState blend;
    public CullState cull;
    public DepthTest zTest;
    public bool zWrite;
    /// <summary>Front and back faces swapped (a mirrored view).</summary>
    public bool invertCulling;
    /// <summary>Set in the projector pass: the projector and its world-to-clip matrix (<c>u_projector</c>).</summary>
    public Projector? projector;
    public Matrix4x4 projectorMatrix;
    public Vector3 cameraPosition;
    /// <summary>near, far, 1/far, 1 when orthographic (<c>u_clipPlanes</c>).</summary>
    public Vector4 clipPlanes;
    public Camera? camera;
    public Renderer? renderer;
    public int layer;
    /// <summary>
    /// Skin matrices of a skinned mesh drawn in its bind pose (<c>u_bones</c>, the vertex shader poses it),
    /// or null; set only for devices that skin on the GPU and passes on the standard surface vertex shader.
    /// </summary>
    public Matrix4x4[]? skin;
    public int skinCount;
}

/// <summary>
/// What the engine asks of a renderer: the camera pass, blits, the render-texture pool, projectors,
/// mirrors and the UI submit through it. The backend sets <see cref="Current"/>; with none set a
/// <see cref="HeadlessRenderDevice"/> draws nothing and counts the UI it was given.
/// </summary>
public abstract class RenderDevice
{
    private static RenderDevice? current;

    /// <summary>The active device; a headless one when no backend installed itself.</summary>
    public static RenderDevice Current
    {
        get => current ??= new HeadlessRenderDevice();
        set => current = value;
    }

    public static bool HasBackend => current is not null and not HeadlessRenderDevice;

    /// <summary>Drawable size in pixels.</summary>
    public virtual int Width => Screen.width;
    public virtual int Height => Screen.height;

    /// <summary>A name for the device, as the platform reports its graphics device.</summary>
    public virtual string DeviceName => "none (headless)";

    /// <summary>Whether the device poses skinned meshes in the vertex shader (at most <see cref="MaxGpuBones"/> bones).</summary>
    public virtual bool SkinsOnGpu => false;

    /// <summary>Bones a mesh may have for the GPU to pose it; a mesh with more is posed on the CPU.</summary>
    public const int MaxGpuBones = 32;

    /// <summary>The largest texture side the device takes.</summary>
    public virtual int MaxTextureSize => 16384;

    /// <summary>Draws a UI list's batches now, in order, over the window. Positions go through the list's view-projection matrix.</summary>
    public abstract void Submit(DrawList list);

    /// <summary>Clears a target's colour and/or depth.</summary>
    public abstract void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background);

    /// <summary>Draws one mesh into its target.</summary>
    public abstract void Draw(in MeshDraw draw);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/>: through pass
    /// <paramref name="pass"/> of the material's shader (-1: every pass in turn) with the source bound as
    /// "_MainTex", or as a plain copy without a material. The caller makes sure the source is not the
    /// destination.
    /// </summary>
    public abstract void Blit(Texture? source, RenderTexture dest, Material? material, int pass);

    /// <summary>Reads a render texture's pixels back into <paramref name="into"/> (linear, bottom row first).</summary>
    public abstract void ReadPixels(RenderTexture texture, Color[] into);

    /// <summary>Shows the frame's screen image under the UI, blended by its alpha over the window.</summary>
    public abstract void Present(RenderTexture screen);

    /// <summary>Ends a run of <see cref="Draw"/> calls (the camera pass calls it): the window's own drawing state comes back.</summary>
    public virtual void Flush() { }

    /// <summary>Frees the GPU copy of a texture (a render texture's target too).</summary>
    public virtual void Release(Texture texture) { }

    /// <summary>Frees the GPU copy of a mesh.</summary>
    public virtual void Release(Mesh mesh) { }
}

/// <summary>
/// The null device (headless runs, logic tests): draws nothing, so callbacks, effect chains and the
/// texture pool run as they would while no pixel is touched; keeps counts of the UI it was given.
/// </summary>
public class HeadlessRenderDevice : RenderDevice
{
    public int Submissions { get; private set; }
    public int BatchCount { get; private set; }
    public long TriangleCount { get; private set; }
    /// <summary>The batches of the last submitted list (copied), for tests that check batching.</summary>
    public List<DrawBatch> LastBatches { get; } = new();
    /// <summary>Copies of the submitted vertices of the last frame's lists, in submission order (when <see cref="KeepVertices"/> is set).</summary>
    public List<DrawVertex> LastVertices { get; } = new();
    public bool KeepVertices { get; set; }
    private int lastFrame = -1;

    public override void Submit(DrawList list)
    {
        if (KeepVertices)
        {
            if (Time.frameCount != lastFrame) { LastVertices.Clear(); lastFrame = Time.frameCount; }
            foreach (var v in list.Vertices) LastVertices.Add(v);
        }
        Submissions++;
        BatchCount += list.Batches.Count;
        TriangleCount += list.IndexCount / 3;
        LastBatches.Clear();
        LastBatches.AddRange(list.Batches);
    }

    public void ResetCounts() { Submissions = 0; BatchCount = 0; TriangleCount = 0; }

    public override void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) => target.MarkDrawn();
    public override void Draw(in MeshDraw draw) => draw.target.MarkDrawn();
    public override void Blit(Texture? source, RenderTexture dest, Material? material, int pass) => dest.MarkDrawn();
    /// <summary>Nothing was drawn: what the CPU last held (or clear) stays.</summary>
    public override void ReadPixels(RenderTexture texture, Color[] into) { }
    public override void Present(RenderTexture screen) { }
}

/// <summary>A null device that also writes down every call, in order (logic tests of the camera pass).</summary>
public sealed class RecordingRenderDevice : HeadlessRenderDevice
{
    public enum Kind { Clear, Draw, Blit, Read, Present, Submit }

    private readonly bool skinsOnGpu;

    /// <param name="skinsOnGpu">Whether to answer as a device that poses skinned meshes in the vertex shader.</param>
    public RecordingRenderDevice(bool skinsOnGpu = false) { this.skinsOnGpu = skinsOnGpu; }

    public override bool SkinsOnGpu => skinsOnGpu;

    /// <summary>One call: what, into which target, and for draws and blits the whole record.</summary>
    public readonly record struct Call(Kind kind, RenderTexture? target, MeshDraw draw = default, Texture? source = null, Material? material = null,
        int pass = 0, bool clearDepth = false, bool clearColor = false, Color background = default);

    public List<Call> Calls { get; } = new();

    public override void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background)
    {
        Calls.Add(new Call(Kind.Clear, target, clearDepth: clearDepth, clearColor: clearColor, background: background));
        base.Clear(target, clearDepth, clearColor, background);
    }

    public override void Draw(in MeshDraw draw)
    {
        Calls.Add(new Call(Kind.Draw, draw.target, draw, material: draw.material));
        base.Draw(draw);
    }

    public override void Blit(Texture? source, RenderTexture dest, Material? material, int pass)
    {
        Calls.Add(new Call(Kind.Blit, dest, source: source, material: material, pass: pass));
        base.Blit(source, dest, material, pass);
    }

    public override void ReadPixels(RenderTexture texture, Color[] into) => Calls.Add(new Call(Kind.Read, texture));
    public override void Present(RenderTexture screen) => Calls.Add(new Call(Kind.Present, screen));

    public override void Submit(DrawList list)
    {
        Calls.Add(new Call(Kind.Submit, null));
        base.Submit(list);
    }

    /// <summary>The draws recorded, in order.</summary>
    public IEnumerable<MeshDraw> Draws => Calls.Where(c => c.kind == Kind.Draw).Select(c => c.draw);
}
