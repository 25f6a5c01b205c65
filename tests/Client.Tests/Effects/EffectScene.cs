using Engine;
using Engine.Render;

namespace Client.Tests.Effects;

/// <summary>
/// A fresh world with one camera rendering into a texture, solid-colour quads in front of it, and the log
/// captured. Frames run through the real frame driver, so components start and cameras render as in the game.
/// </summary>
public class EffectScene : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "effects-" + Environment.ProcessId);
    public readonly List<(LogType type, string message)> Logs = new();
    private readonly Action<string, string, LogType> listener;
    private readonly List<(string name, ShaderProgram? program)> replacedPrograms = new();

    public RenderTexture Target = null!;
    public Camera Cam = null!;

    public EffectScene()
    {
        Runtime.Reset(Dir);
        // These read scene pixels without a window: the software device draws them.
        Engine.Render.RenderDevice.Current = new Engine.Render.SoftwareRenderDevice();
        listener = (m, _, t) => { lock (Logs) Logs.Add((t, m)); };
        Log.MessageReceived += listener;
        MakeCamera(64, 64);
    }

    public void MakeCamera(int width, int height)
    {
        if (Cam != null) EngineObject.DestroyImmediate(Cam.gameObject);
        Target = new RenderTexture(width, height, 24) { name = "Target" };
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        Cam = o.AddComponent<Camera>();
        Cam.targetTexture = Target;
        Cam.clearFlags = CameraClearFlags.SolidColor;
        Cam.backgroundColor = Color.black;
        Cam.farClipPlane = 100f;
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= listener;
        foreach (var (name, program) in replacedPrograms) if (program != null) ShaderPrograms.Register(name, program);
        Runtime.Reset();
    }

    public static Mesh Quad(float width, float height)
    {
        var m = new Mesh();
        float w = width / 2, h = height / 2;
        m.SetVertices(new List<Vector3> { new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0) });
        m.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    /// <summary>A quad of one colour (or texture) facing the camera, centred at <paramref name="at"/>.</summary>
    public static MeshRenderer AddQuad(Vector3 at, Color color, float width, float height, Texture? texture = null)
    {
        var o = new SceneObject("Quad");
        o.transform.position = at;
        o.AddComponent<MeshFilter>().sharedMesh = Quad(width, height);
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Test/Unlit")) { color = color, renderQueue = 2000, mainTexture = texture };
        return r;
    }

    /// <summary>A quad filling the whole view at distance 5 in front of the camera.</summary>
    public static MeshRenderer AddBackdrop(Color color) => AddQuad(Vector3.zero, color, 40f, 40f);

    public static Texture2D Checker(int size, int cell)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        return new Texture2D(size, size, px) { filterMode = FilterMode.Point };
    }

    /// <summary>Runs one frame of 1/30 s (components start, cameras render).</summary>
    public void Frame(float dt = 1f / 30f) => Runtime.Step(dt);

    public Color[] Snapshot() => (Color[])Target.Pixels.Clone();

    public Color Pixel(int x, int y) => Target.GetPixel(x, y);

    public bool Logged(LogType type, string message) { lock (Logs) return Logs.Any(l => l.type == type && l.message == message); }

    /// <summary>Wraps a shader's program so the test sees every pass it runs; the original comes back on dispose.</summary>
    public RecordingProgram Record(string shaderName)
    {
        var inner = ShaderPrograms.Get(shaderName);
        replacedPrograms.Add((shaderName, inner));
        var rec = new RecordingProgram(inner ?? ShaderPrograms.Default);
        ShaderPrograms.Register(shaderName, rec);
        return rec;
    }

    public static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    /// <summary>Mean absolute difference of neighbouring pixels in a region: high for sharp detail, low when blurred.</summary>
    public float Detail(int x0, int y0, int x1, int y1)
    {
        float sum = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1 - 1; x++) { sum += MathF.Abs(Pixel(x, y).r - Pixel(x + 1, y).r); n++; }
        return sum / n;
    }
}

/// <summary>One pass a program ran: its number and the sizes it read and wrote.</summary>
public readonly record struct PassRun(int Pass, int SourceWidth, int SourceHeight, RenderTexture Dest, int DestWidth, int DestHeight);

public sealed class RecordingProgram : ShaderProgram
{
    private readonly ShaderProgram inner;
    public readonly List<PassRun> Runs = new();
    public RecordingProgram(ShaderProgram inner) => this.inner = inner;

    public override void Blit(int pass, Material material, Texture? source, RenderTexture dest)
    {
        Runs.Add(new PassRun(pass, source?.width ?? 0, source?.height ?? 0, dest, dest.width, dest.height));
        inner.Blit(pass, material, source, dest);
    }

    public override Color? Shade(Material material, in SurfaceInput s) => inner.Shade(material, s);
    public override bool Transparent(Material material) => inner.Transparent(material);
}
