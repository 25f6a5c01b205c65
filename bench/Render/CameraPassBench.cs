using System.Diagnostics;
using Engine;
using Engine.Render;

namespace Bench.Render;

/// <summary>
/// The CPU camera pass at window sizes: one camera drawing a field of lit quads to the screen image,
/// measured per frame (clear, rasterise, present) with the headless device, and the conversion of the
/// screen image to 8-bit pixels that a window backend uploads each frame.
/// </summary>
public sealed class CameraPassBench : IBench
{
    public string Name => "camera-pass";

    public int Run(string[] args)
    {
        foreach (var (w, h) in new[] { (960, 540), (1920, 1080) })
        {
            Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-camera"));
            Screen.SetSize(w, h);
            var cam = new SceneObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 5, -12);
            cam.transform.rotation = Quaternion.Euler(20, 0, 0);
            cam.clearFlags = CameraClearFlags.SolidColor;
            var mat = new Material(Shader.Find("Bench/Unlit")) { color = new Color(0.4f, 0.7f, 0.3f), renderQueue = 2000 };
            var quad = new Mesh();
            quad.SetVertices(new List<Vector3> { new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f) });
            quad.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
            int n = args.Length > 0 && args[0] == "empty" ? 0 : 10;
            for (int x = -n; x < n; x++)
                for (int z = 0; z < 20; z++)
                {
                    var o = new SceneObject($"q{x}_{z}");
                    o.transform.position = new Vector3(x, 0, z);
                    o.AddComponent<MeshFilter>().sharedMesh = quad;
                    o.AddComponent<MeshRenderer>().sharedMaterial = mat;
                }
            // Warm up long enough (frames and time) for the JIT to settle on its optimised code.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 30 || warm.ElapsedMilliseconds < 1000; i++) Runtime.Step(1f / 60);
            var times = new List<double>();
            var uploads = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(1f / 60);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // What a window backend does next with the frame: the screen image as 8-bit pixels for upload.
                long t1 = Stopwatch.GetTimestamp();
                Graphics.ScreenBuffer.GetPixelData();
                uploads.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            }
            times.Sort();
            uploads.Sort();
            Console.WriteLine($"{w}x{h}: 400 quads, frame median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms, " +
                $"upload conversion median {uploads[uploads.Count / 2]:F2} ms, triangles {Rasterizer.LastTriangles}, image {Checksum(Graphics.ScreenBuffer.GetPixelData()):x16}");
        }
        return 0;
    }

    /// <summary>FNV-1a over the 8-bit pixels: a faster pass must show the same image.</summary>
    private static ulong Checksum(Color32[] px)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in px)
        {
            h = (h ^ c.r) * 1099511628211UL; h = (h ^ c.g) * 1099511628211UL;
            h = (h ^ c.b) * 1099511628211UL; h = (h ^ c.a) * 1099511628211UL;
        }
        return h;
    }
}
