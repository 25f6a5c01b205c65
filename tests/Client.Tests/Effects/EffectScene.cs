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

    public RenderTexture Target = null!;
    public Camera Cam = null!;

    public EffectScene()
    {
        Runtime.Reset(Dir);
        // Tests of what runs see it on the recording device; pixel tests pick a device with EffectDevices.On.
        RenderDevice.Current = new RecordingRenderDevice();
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

    /// <summary>
    /// Draws on the recording device from now on, so the test sees every pass a shader's material runs
    /// (nothing is drawn: for tests of which passes run at which sizes, not of pixels).
    /// </summary>
    public PassLog Record(string shaderName)
    {
        if (RenderDevice.Current is not RecordingRenderDevice rec) RenderDevice.Current = rec = new RecordingRenderDevice();
        return new PassLog(rec, shaderName);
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

/// <summary>One pass a shader ran: its number and the sizes it read and wrote.</summary>
public readonly record struct PassRun(int Pass, int SourceWidth, int SourceHeight, RenderTexture Dest, int DestWidth, int DestHeight);

/// <summary>The blits through one shader's materials that the recording device saw, in order.</summary>
public sealed class PassLog(RecordingRenderDevice device, string shaderName)
{
    public List<PassRun> Runs => device.Calls
        .Where(c => c.kind == RecordingRenderDevice.Kind.Blit && c.material?.shader.name == shaderName)
        .Select(c => new PassRun(c.pass, c.source?.width ?? 0, c.source?.height ?? 0, c.target!, c.target!.width, c.target.height))
        .ToList();
}

/// <summary>Pixel tests as a table over the devices that draw: the GL device in the shared window.</summary>
public static class EffectDevices
{
    private static readonly string[] Drawing = { "gl" };

    public static TheoryData<string> All => new(Drawing);

    /// <summary>Every row on every drawing device: the device first, then the row's own values.</summary>
    public static IEnumerable<object[]> Cross(params object[][] rows) =>
        from d in Drawing from r in rows select new object[] { d }.Concat(r).ToArray();

    /// <summary>True while a body runs on the GL device, whose targets hold 8 bits a channel.</summary>
    public static bool OnGl { get; private set; }

    /// <summary>A tolerance no finer than one step in 255 on the GL device's 8-bit targets.</summary>
    public static float Tolerance(float t) => OnGl ? Math.Max(t, 1.01f / 255f) : t;

    public static void On(string device, Action body)
    {
        Assert.Equal("gl", device);
        global::Tests.Shared.GlWindow.Run(() =>
        {
            Assert.IsAssignableFrom<Engine.Raylib.GlRenderDevice>(RenderDevice.Current);
            OnGl = true;
            try { body(); }
            finally { OnGl = false; }
        });
    }

    /// <summary>
    /// Runs one drawing step on the device and gives back what it read, leaving the test's own device in
    /// place afterwards: for tests whose frames run scripts, which stay on the test's thread.
    /// </summary>
    public static T Draw<T>(string device, Func<T> draw)
    {
        var before = RenderDevice.Current;
        try
        {
            T result = default!;
            On(device, () => result = draw());
            return result;
        }
        finally { RenderDevice.Current = before; }
    }

    /// <summary>Equal within one step in 255 per channel (what an 8-bit target can hold).</summary>
    public static void Near(Color expected, Color actual, string what = "")
    {
        const float tol = 1.01f / 255f;
        if (Math.Abs(expected.r - actual.r) > tol || Math.Abs(expected.g - actual.g) > tol || Math.Abs(expected.b - actual.b) > tol || Math.Abs(expected.a - actual.a) > tol)
            Assert.Fail($"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Whether two colours are equal within one step in 255 per channel.</summary>
    public static bool Close(Color a, Color b)
    {
        const float tol = 1.01f / 255f;
        return Math.Abs(a.r - b.r) <= tol && Math.Abs(a.g - b.g) <= tol && Math.Abs(a.b - b.b) <= tol && Math.Abs(a.a - b.a) <= tol;
    }

    /// <summary>Equal within one step in 255.</summary>
    public static void Near(float expected, float actual, string what = "")
    {
        if (Math.Abs(expected - actual) > 1.01f / 255f) Assert.Fail($"{what}: expected {expected}, got {actual}");
    }
}
