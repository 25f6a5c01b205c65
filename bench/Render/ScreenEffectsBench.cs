using System.Diagnostics;
using Engine;
using Engine.Animation;
using Engine.Render;
using PostEffect;
using Engine.Raylib;
using Veltor.Render;

namespace Bench.Render;

/// <summary>
/// The full-screen effects at window size: one camera drawing a few quads, then each effect (or chain
/// slot) on its own, measured per frame on the GL device in a hidden window, each frame ending with one
/// read-back of the screen image. The peer, measured in the same run: Raylib drawing one frame's blits of
/// the case again directly, each pass with the uniform values it had (see <see cref="PassReplay"/>). Effect time is a case's frame minus the frame with its effects
/// switched off, the two alternating. Args: optional width and height (default 1920 1080), optional frame count.
/// </summary>
public sealed class ScreenEffectsBench : IBench
{
    public string Name => "screen-effects";

    private sealed record Case(string Name, Action<Camera> SetUp, bool HalfSize = false);

    public int Run(string[] args)
    {
        int w = args.Length > 1 ? int.Parse(args[0]) : 1920, h = args.Length > 1 ? int.Parse(args[1]) : 1080;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 12;
        var cases = new Case[]
        {
            new("chain: bloom", c => Chain(c, ImageEffects.ImageEffectType.Bloom)),
            new("chain: motion blur", c => Chain(c, ImageEffects.ImageEffectType.MotionBlur)),
            new("chain: darken", c => Chain(c, ImageEffects.ImageEffectType.Darken)),
            new("chain: water wave", c => Chain(c, ImageEffects.ImageEffectType.WaterWave)),
            new("chain: depth of field", c => Chain(c, ImageEffects.ImageEffectType.DepthOfField)),
            new("stack: bloom", c => Stack(c, p => p.isOpenBloom = true)),
            new("stack: colour curves", c => Stack(c, p => p.isOpenColorCorrection = true)),
            new("stack: brightness/saturation/contrast", c => Stack(c, p => p.isOpenBSC = true)),
            new("simplified bloom", c =>
            {
                var b = c.gameObject.AddComponent<PostEffectsBloomSimplify>();
                b.screenBlendShader = Shader.Find(PostEffectShaders.ScreenBlend);
                b.blurAndFlaresShader = Shader.Find(PostEffectShaders.BlurAndFlares);
                b.brightPassFilterShader = Shader.Find(PostEffectShaders.BrightPassFilter);
            }),
            new("volume fog (100 steps, half size)", Fog, HalfSize: true),
            new("ambient occlusion (16 samples)", Occlusion),
        };
        if (!Window.Open(new WindowOptions { Width = w, Height = h, Title = "screen effects", Resizable = false, Hidden = true }))
        {
            Console.WriteLine("screen-effects: no window (run under xvfb-run)");
            return 1;
        }
        RaylibUI.Install();
        var gl = RenderDevice.Current;
        var direct = new DirectPasses();
        RunCase(gl, w, h, 2, new Case("warm-up", _ => { })); // programs compiled, pools filled
        Console.WriteLine($"{w}x{h} (half size {w / 2}x{h / 2}), medians of {frames} frames; effect = frame minus the frame with the effects off, alternating;");
        Console.WriteLine("peer: the case's blits of one frame drawn again straight through Raylib with the values they had, one read-back, read-back time taken off");
        foreach (var c in cases)
        {
            int cw = c.HalfSize ? w / 2 : w, ch = c.HalfSize ? h / 2 : h;
            var (frame, cpu, effect, image) = RunCase(gl, cw, ch, frames, c);
            // One frame of the case's own scene written down, then drawn again by the peer.
            var replay = Capture(gl, cw, ch, c);
            double peer = replay.Run(direct, frames) - PassReplay.ReadBack(direct, cw, ch, frames);
            double ratio = effect / Math.Max(peer, 1e-3);
            Console.WriteLine($"{c.Name,-38} GL device effect {effect,8:F2} ms (frame {frame,8:F2} ms, CPU {cpu,7:F1} ms) | direct Raylib, {replay.Count} passes {peer,8:F2} ms | " +
                $"device/direct {ratio,5:F2}x, target <= {PeerTarget:F1}x: {(ratio <= PeerTarget ? "met" : "missed")} | image {image:x16}");
        }
        direct.Dispose(); // while the GL context is still there
        Window.Close();
        return 0;
    }

    /// <summary>How much slower than Raylib drawing the same passes directly the device may be.</summary>
    private const double PeerTarget = 1.5;

    /// <summary>
    /// Median frame and CPU milliseconds of a case on a device, the effect's share, and the checksum of its
    /// last image. Frames with the camera's effects on and off alternate, so a machine that slows down or
    /// speeds up during the run weighs on both alike.
    /// </summary>
    private static (double frame, double cpu, double effect, ulong image) RunCase(RenderDevice device, int w, int h, int frames, Case c)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-effects"));
        RenderDevice.Current = device;
        Screen.SetSize(w, h);
        var cam = Scene();
        c.SetUp(cam);
        for (int i = 0; i < 3; i++) Frame();
        var effects = cam.gameObject.GetComponents<IImageEffect>().OfType<Behaviour>().Where(b => b.enabled).ToList();
        var on = new List<double>();
        var off = new List<double>();
        var cpu = new List<double>();
        var process = Process.GetCurrentProcess();
        ulong image = 0;
        for (int i = 0; i < frames; i++)
        {
            foreach (var e in effects) e.enabled = true;
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            on.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - c0).TotalMilliseconds);
            if (i == frames - 1) image = Checksum(Graphics.ScreenBuffer);
            if (effects.Count == 0) continue;
            foreach (var e in effects) e.enabled = false;
            t0 = Stopwatch.GetTimestamp();
            Frame();
            off.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double frame = Median(on), effect = effects.Count == 0 ? 0 : frame - Median(off);
        return (frame, Median(cpu), effect, image);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>One frame, ending with the screen image read back (the GPU's work is done by then).</summary>
    private static void Frame()
    {
        Runtime.Step(1f / 60);
        _ = Graphics.ScreenBuffer.Pixels;
    }

    /// <summary>A case set up and run for a few frames on the GL device, then one more frame with its blits written down.</summary>
    private static PassReplay Capture(RenderDevice gl, int w, int h, Case c)
    {
        var replay = new PassReplay();
        var capture = new PassReplay.Capture(gl, replay);
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-effects"));
        RenderDevice.Current = capture;
        Screen.SetSize(w, h);
        var cam = Scene();
        c.SetUp(cam);
        for (int i = 0; i < 3; i++) Frame();
        capture.Recording = true;
        Frame();
        capture.Recording = false;
        RenderDevice.Current = gl;
        return replay;
    }

    private static void Fog(Camera c)
    {
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50, 0, 0);
        var light = sun.AddComponent<Light>();
        c.gameObject.SetActive(false);
        var fog = c.gameObject.AddComponent<PostEffectsVolumeFog>();
        fog.fogShader = Shader.Find(PostEffectShaders.VolumeFog);
        fog.dirLight = light;
        c.gameObject.SetActive(true);
    }

    private static void Occlusion(Camera c)
    {
        var ao = c.gameObject.AddComponent<ScreenSpaceAO>();
        // A fixed kernel of the default size, so the image's checksum is the same on every run.
        for (int i = 0; i < ao.SampleKernelCount; i++)
        {
            float t = i / (float)ao.SampleKernelCount;
            var k = new Vector4(MathF.Sin(i * 2.4f), MathF.Cos(i * 2.4f), 0.3f + 0.04f * i, 1f);
            k /= k.magnitude;
            ao.sampleKernelList.Add(k * (0.01f + 0.99f * t * t));
        }
    }

    /// <summary>A checksum of the image's exact bits: a change that only makes a pass faster keeps it.</summary>
    private static ulong Checksum(RenderTexture image)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var c in image.Pixels)
            foreach (float f in new[] { c.r, c.g, c.b, c.a })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        return hash;
    }

    private static Camera Scene()
    {
        var cam = new SceneObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, -8);
        cam.transform.rotation = Quaternion.Euler(10, 0, 0);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.farClipPlane = 200f;
        var quad = new Mesh();
        quad.SetVertices(new List<Vector3> { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) });
        quad.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        quad.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        void Add(Vector3 at, float size, Color color)
        {
            var o = new SceneObject("q");
            o.transform.position = at;
            o.transform.localScale = new Vector3(size, size, 1);
            o.AddComponent<MeshFilter>().sharedMesh = quad;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Bench/Unlit")) { color = color, renderQueue = 2000 };
        }
        Add(new Vector3(0, 0, 40), 100f, new Color(0.3f, 0.4f, 0.5f));
        Add(new Vector3(-2, 0, 2), 3f, new Color(1f, 0.9f, 0.7f));
        Add(new Vector3(2, 1, 6), 4f, new Color(0.2f, 0.8f, 0.3f));
        return cam;
    }

    private static void Chain(Camera cam, ImageEffects.ImageEffectType slot)
    {
        var fx = cam.gameObject.AddComponent<ImageEffects>();
        Runtime.Step(1f / 60);
        fx.DisableEffect(ImageEffects.ImageEffectType.Bloom);
        fx.EnableEffect(slot);
    }

    private static void Stack(Camera cam, Action<PostEffectManager> open)
    {
        var pe = cam.gameObject.AddComponent<PostEffectManager>();
        pe.bloomShader = Shader.Find(PostEffectShaders.Bloom);
        pe.colorCorrectionShader = Shader.Find(PostEffectShaders.ColorCorrection);
        pe.BSCShader = Shader.Find(PostEffectShaders.BrightnessSaturationContrast);
        pe.redChannel = AnimationCurve.Linear(0, 0, 1, 1);
        open(pe);
    }
}
