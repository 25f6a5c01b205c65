/*
 * Times one camera render plus read-back at two window sizes, on the engine's GL device and then
 * on raylib, and prints the ratio of the two medians. Run opens a hidden window first, because
 * everything after it needs a GL context. For each size it builds a fresh scene, times Frame
 * through Median, and hands the same camera and quad matrices to a RaylibPeer timed the same way.
 * A missed target only shows in the printed line; the exit code is 1 when there is no window and 0
 * otherwise.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Render;

namespace Bench.Render;

/// <summary>
/// The camera pass at window sizes: one camera drawing a field of 400 quads into a render texture that is
/// then read back, per frame. The GL device is measured against raylib drawing the same triangles itself
/// (its own meshes, material and render texture, read back the same way) as the peer. Run it under a
/// display (xvfb-run).
/// </summary>
public sealed class CameraPassBench : IBench
{
    public string Name => "camera-pass";

    /// <summary>
    /// Upper limit for device time divided by peer time: 2.4 ms against 2.0 ms gives 1.2 and is
    /// met, 2.8 ms against 2.0 ms gives 1.4 and is missed.
    /// </summary>
    private const double Target = 1.3;
    /// <summary>
    /// Each median rests on 5 runs of 20 frames, 100 timed frames. An odd run count leaves one true
    /// middle value.
    /// </summary>
    private const int Runs = 5, Frames = 20;

    public int Run(string[] args)
    {
        // An unset or empty DISPLAY skips the attempt to open a window; a failed open ends in the
        // same message and return code.
        bool windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (windowed && !Window.Open(new WindowOptions { Width = 640, Height = 360, Hidden = true, Resizable = false, Title = "camera-pass bench" })) windowed = false;
        if (!windowed)
        {
            Console.WriteLine("camera-pass: no display (run under xvfb-run for the GL device and its peer)");
            return 1;
        }
        var gl = new GlRenderDevice();
        try
        {
            foreach (var (w, h) in new[] { (960, 540), (1920, 1080) })
            {
                // Starts each size from an empty world, so the previous size's camera and 400
                // quads are not drawn again.
                Runtime.Reset(Path.Combine(Path.GetTempPath(), "bench-camera"));
                var (cam, quads, mat) = Scene(w, h);
                var rt = cam.targetTexture!;
                double dev = Median(() => Frame(gl, cam, rt));
                // Counted outside the timed frames, on the image the last of them left in the
                // target.
                int covered = Covered(rt.ReadPixels());
                // Disposed at the end of each pass through the loop, which also comes before the
                // finally block closes the window, so its GL objects are freed while the context
                // exists.
                using var peer = new RaylibPeer(w, h, cam, quads, mat.color);
                double direct = Median(peer.Frame);
                double ratio = dev / direct;
                Console.WriteLine($"{w}x{h}: GL device median {dev:F2} ms (covered {covered}), peer raylib direct {direct:F2} ms (covered {peer.Covered()}), " +
                    $"ratio {ratio:F2}, target <= {Target:F1}: {(ratio <= Target ? "met" : "missed")}");
                RenderDevice.Current = new HeadlessRenderDevice();
            }
        }
        finally
        {
            // Also reached when a frame throws: the GL device stops being current before its
            // context goes away with the window.
            RenderDevice.Current = new HeadlessRenderDevice();
            Window.Close();
        }
        return 0;
    }

    /// <summary>
    /// Builds 20 by 20 quads that share one mesh and one material, and returns their matrices so
    /// the peer can draw the same field without the scene.
    /// </summary>
    private static (Camera cam, List<Matrix4x4> quads, Material mat) Scene(int w, int h)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -12);
        cam.transform.rotation = Quaternion.Euler(20, 0, 0);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.renderEveryFrame = false;
        cam.targetTexture = new RenderTexture(w, h, 24) { name = "bench target" };
        // Green is 0.7, far above the 0.05 that Covered tests for; a much darker green would make
        // drawn pixels count as background.
        var mat = new Material(Shader.Find("Bench/Unlit")) { color = new Color(0.4f, 0.7f, 0.3f), renderQueue = 2000 };
        var quad = new Mesh();
        // A unit square in the ground plane, cut along the corner 0 to corner 2 diagonal.
        // RaylibPeer repeats these corners and indices by hand, so change both together.
        quad.SetVertices(new List<Vector3> { new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f) });
        quad.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        var quads = new List<Matrix4x4>();
        for (int x = -10; x < 10; x++)
            for (int z = 0; z < 20; z++)
            {
                var o = new SceneObject($"q{x}_{z}");
                o.transform.position = new Vector3(x, 0, z);
                // Centres are 1 apart and quads 0.9 wide, which leaves gaps of 0.1 where the
                // background shows.
                o.transform.localScale = new Vector3(0.9f, 1, 0.9f);
                o.AddComponent<MeshFilter>().sharedMesh = quad;
                o.AddComponent<MeshRenderer>().sharedMaterial = mat;
                quads.Add(o.transform.localToWorldMatrix);
            }
        return (cam, quads, mat);
    }

    /// <summary>
    /// The read-back belongs to the measurement: it waits for the GPU, so the time covers the
    /// drawing and not just the issuing of commands.
    /// </summary>
    private static void Frame(RenderDevice device, Camera cam, RenderTexture rt)
    {
        RenderDevice.Current = device;
        cam.Render();
        rt.ReadPixels();
    }

    /// <summary>Median of several runs of the per-frame mean, after a warm-up long enough for the JIT to settle.</summary>
    private static double Median(Action frame)
    {
        var warm = Stopwatch.StartNew();
        // Goes on until both limits are passed: 2 ms frames run about 250 times to fill 500 ms,
        // 100 ms frames stop after 10.
        for (int i = 0; i < 10 || warm.ElapsedMilliseconds < 500; i++) frame();
        var runs = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++) frame();
            runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames);
        }
        runs.Sort();
        return runs[runs.Count / 2];
    }

    /// <summary>Pixels that are not the black background: both sides must draw the same field.</summary>
    private static int Covered(Color[] px) => px.Count(c => c.g > 0.05f);

    /// <summary>raylib drawing the same quads itself: its mesh, its default material, its render texture.</summary>
    private sealed unsafe class RaylibPeer : IDisposable
    {
        private readonly Raylib_cs.RenderTexture2D target;
        private Raylib_cs.Mesh mesh;
        private Raylib_cs.Material material;
        private readonly System.Numerics.Matrix4x4 view, proj;
        private readonly System.Numerics.Matrix4x4[] models;
        /// <summary>
        /// Reused by each Frame, so the timed loop allocates no image; Covered reads what the last
        /// Frame left here.
        /// </summary>
        private readonly Color[] pixels;

        public RaylibPeer(int w, int h, Camera cam, List<Matrix4x4> quads, Color tint)
        {
            target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            mesh = new Raylib_cs.Mesh(4, 2);
            mesh.AllocVertices();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<System.Numerics.Vector3>();
            v[0] = new(-0.5f, 0, -0.5f); v[1] = new(-0.5f, 0, 0.5f); v[2] = new(0.5f, 0, 0.5f); v[3] = new(0.5f, 0, -0.5f);
            var ix = mesh.IndicesAs<ushort>();
            ix[0] = 0; ix[1] = 1; ix[2] = 2; ix[3] = 0; ix[4] = 2; ix[5] = 3;
            // Copies the arrays to GPU buffers, so they have to be filled before this call; false
            // asks for static buffers.
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            material = Raylib_cs.Raylib.LoadMaterialDefault();
            // The casts cut off fractions: a tint of (0.4, 0.7, 0.3) becomes (102, 178, 76).
            material.Maps[0].Color = new Raylib_cs.Color((byte)(tint.r * 255), (byte)(tint.g * 255), (byte)(tint.b * 255), (byte)255);
            // raylib's matrices hold the engine's rows as they are (both multiply column vectors).
            view = ToNumerics(cam.worldToCameraMatrix);
            proj = ToNumerics(cam.projectionMatrix);
            models = quads.Select(ToNumerics).ToArray();
            pixels = new Color[w * h];
        }

        /// <summary>
        /// Copied row by row without transposing, so translation (m03, m13, m23) lands in M14, M24
        /// and M34, not in the fourth row where System.Numerics' own helpers put it.
        /// </summary>
        private static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
            m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33);

        public void Frame()
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // Has to follow BeginTextureMode, which loads a flat 2D projection of its own;
            // DrawMesh then takes the view and projection set here.
            Raylib_cs.Rlgl.SetMatrixProjection(proj);
            Raylib_cs.Rlgl.SetMatrixModelView(view);
            Raylib_cs.Rlgl.EnableDepthTest();
            Raylib_cs.Rlgl.DisableBackfaceCulling();
            foreach (var m in models) Raylib_cs.Raylib.DrawMesh(mesh, material, m);
            // Puts back raylib's usual state, since later drawing shares this context.
            Raylib_cs.Rlgl.EnableBackfaceCulling();
            Raylib_cs.Rlgl.DisableDepthTest();
            Raylib_cs.Raylib.EndTextureMode();
            GlRenderDevice.ReadTexture(target.Texture.Id, pixels);
        }

        public int Covered() => CameraPassBench.Covered(pixels);

        public void Dispose()
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }
    }
}
