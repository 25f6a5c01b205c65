using System.Diagnostics;
using Engine;
using Engine.Animation;
using Engine.Render;
using PostEffect;
using Veltor.Render;

namespace Bench.Render;

/// <summary>
/// The full-screen effects at window size: one camera drawing a few quads, then each effect (or chain
/// slot) on its own, measured per frame. The plain camera frame is printed first for comparison.
/// Args: optional width and height (default 1920 1080), optional frame count.
/// </summary>
public sealed class ScreenEffectsBench : IBench
{
    public string Name => "screen-effects";

    public int Run(string[] args)
    {
        // The effects' C# programs run on the software device.
        RenderDevice.Current = new SoftwareRenderDevice();
        int w = args.Length > 1 ? int.Parse(args[0]) : 1920, h = args.Length > 1 ? int.Parse(args[1]) : 1080;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 8;
        var cases = new (string name, Action<Camera> setUp)[]
        {
            ("warm-up", _ => { }),
            ("plain camera", _ => { }),
            ("chain: bloom", c => Chain(c, ImageEffects.ImageEffectType.Bloom)),
            ("chain: motion blur", c => Chain(c, ImageEffects.ImageEffectType.MotionBlur)),
            ("chain: darken", c => Chain(c, ImageEffects.ImageEffectType.Darken)),
            ("chain: water wave", c => Chain(c, ImageEffects.ImageEffectType.WaterWave)),
            ("chain: depth of field", c => Chain(c, ImageEffects.ImageEffectType.DepthOfField)),
            ("stack: bloom", c => Stack(c, p => p.isOpenBloom = true)),
            ("stack: colour curves", c => Stack(c, p => p.isOpenColorCorrection = true)),
            ("stack: brightness/saturation/contrast", c => Stack(c, p => p.isOpenBSC = true)),
            ("simplified bloom", c =>
            {
                var b = c.gameObject.AddComponent<PostEffectsBloomSimplify>();
                b.screenBlendShader = Shader.Find(PostEffectShaders.ScreenBlend);
                b.blurAndFlaresShader = Shader.Find(PostEffectShaders.BlurAndFlares);
                b.brightPassFilterShader = Shader.Find(PostEffectShaders.BrightPassFilter);
            }),
            ("volume fog (100 steps)", c =>
            {
                var sun = new SceneObject("Sun");
                sun.transform.rotation = Quaternion.Euler(50, 0, 0);
                var light = sun.AddComponent<Light>();
                c.gameObject.SetActive(false);
                var fog = c.gameObject.AddComponent<PostEffectsVolumeFog>();
                fog.fogShader = Shader.Find(PostEffectShaders.VolumeFog);
                fog.dirLight = light;
                c.gameObject.SetActive(true);
            }),
            ("ambient occlusion (16 samples)", c =>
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
            }),
        };
        double baseline = 0, cpuBaseline = 0;
        foreach (var (name, setUp) in cases)
        {
            Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-effects"));
            Screen.SetSize(w, h);
            var cam = Scene();
            setUp(cam);
            for (int i = 0; i < 3; i++) Runtime.Step(1f / 60);
            var times = new List<double>();
            var cpu = new List<double>();
            var process = Process.GetCurrentProcess();
            for (int i = 0; i < frames; i++)
            {
                process.Refresh();
                var c0 = process.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(1f / 60);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                process.Refresh();
                cpu.Add((process.TotalProcessorTime - c0).TotalMilliseconds);
            }
            times.Sort();
            cpu.Sort();
            double median = times[times.Count / 2], cpuMedian = cpu[cpu.Count / 2];
            if (name == "warm-up") continue;
            if (baseline == 0) { baseline = median; cpuBaseline = cpuMedian; }
            // CPU time counts the work of every thread, so it holds on a busy machine where wall time does not.
            Console.WriteLine($"{w}x{h} {name,-40} frame median {median,8:F2} ms (effect {median - baseline,8:F2} ms), CPU {cpuMedian,8:F1} ms (effect {cpuMedian - cpuBaseline,8:F1} ms), image {Checksum(Graphics.ScreenBuffer):x16}");
        }
        return 0;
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
