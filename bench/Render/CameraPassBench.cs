using System.Diagnostics;
using Engine;
using Engine.Render;

namespace Bench.Render;

/// <summary>
/// The CPU camera pass at window sizes: one camera drawing a field of lit quads to the screen image,
/// measured per frame (clear, rasterise, present) with the headless device.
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
            for (int i = 0; i < 5; i++) Runtime.Step(1f / 60);
            var times = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(1f / 60);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"{w}x{h}: 400 quads, frame median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms, triangles {Rasterizer.LastTriangles}");
        }
        return 0;
    }
}
