/*
 * Renders a camera that has no target texture through whole runtime steps into the real window,
 * then reads the window back to check how camera image, UI and window background stack. The one
 * test runs on the window thread, builds a camera, a quad and a UI box, and calls Check three
 * times. Check draws the frames and hands the last one to the assertions, which sample it with At
 * and compare with Near. The scene carries over between the checks, so each builds on the changes
 * made before it.
 */
using Engine.Render;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Render;

/// <summary>A camera rendering to the screen, seen in the real window under the UI.</summary>
public class ScreenCameraPixelTests
{
    /// <summary>
    /// Takes y counted from the bottom, as the tests do, while image rows count from the top: in a
    /// 300 pixel high window, y = 30 reads row 269.
    /// </summary>
    private static Color32 At(Raylib_cs.Image img, int x, int y)
    {
        var c = Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Compares red, green and blue only, so a wrong alpha passes.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where, int tol = 12) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tol && Math.Abs(expected.g - actual.g) <= tol && Math.Abs(expected.b - actual.b) <= tol,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>Draws three frames over a grey window background and checks the last one (kept as PNG on failure).</summary>
    private static void Check(string name, Action<Raylib_cs.Image> check)
    {
        for (int i = 0; i < 3; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            // The grey goes down before the step, so it remains wherever neither the camera nor
            // the UI covers it.
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(60, 60, 60, 255));
            Runtime.Step(1 / 60f);
            if (i < 2) { Raylib_cs.Raylib.EndDrawing(); continue; }
            // Raylib queues its draws; flushing the batch puts them in the framebuffer before it
            // is read, which must happen before EndDrawing swaps the buffers.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            // The finally block runs after the catch, so the image is still loaded when it is
            // exported, and the frame is closed whether the check passes or throws.
            try { check(img); }
            catch (Exception e)
            {
                var dir = Path.Combine(Path.GetTempPath(), "ui-pixel-pictures");
                Directory.CreateDirectory(dir);
                var p = Path.Combine(dir, name + ".png");
                Raylib_cs.Raylib.ExportImage(img, p);
                throw new Xunit.Sdk.XunitException($"{e.Message} (picture kept at {p})");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); Raylib_cs.Raylib.EndDrawing(); }
        }
    }

    [Fact]
    public void Screen_camera_image_shows_under_the_ui_and_its_transparent_background_shows_the_window() => WindowThread.Run(() =>
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "screen-camera-pixels"));
        // The expected pixels assume 400 × 300: the quad's centre is then at x = 200 + 2 × 50 =
        // 300.
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var camGo = new SceneObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3f; // 6 units over 300 pixels: 50 pixels a unit
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.8f, 0.2f, 0.1f, 1f);

        // A 2×2 green quad at the centre, two units right: pixels 250..350 × 100..200.
        var quad = new SceneObject("quad");
        quad.transform.position = new Vector3(2, 0, 0);
        var mesh = new Mesh();
        mesh.SetVertices(new List<Vector3> { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        mesh.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        quad.AddComponent<MeshFilter>().sharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Test/Unlit")) { color = Color.green, renderQueue = 2000 };

        // A blue UI box over the left half of the quad: pixels 200..300 × 125..175.
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var box = new SceneObject("box", typeof(RectTransform)).AddComponent<Image>();
        box.rectTransform.SetParent(canvas.transform, false);
        box.rectTransform.sizeDelta = new Vector2(100, 50);
        box.rectTransform.anchoredPosition = new Vector2(50, 0);
        box.color = new Color(0, 0, 1, 1);

        // The point (330, 190) lies right of and above the box but inside the quad, (260, 150)
        // lies in both, and (220, 150) lies in the box but left of the quad.
        Check("screen-camera-opaque", img =>
        {
            Near(new Color32(204, 51, 26, 255), At(img, 30, 30), "camera background");
            Near(new Color32(0, 255, 0, 255), At(img, 330, 190), "quad outside the box");
            Near(new Color32(0, 0, 255, 255), At(img, 260, 150), "UI box over the quad");
            Near(new Color32(0, 0, 255, 255), At(img, 220, 150), "UI box over the background");
        });

        // This colour is about (48, 77, 120), so if it showed despite alpha 0, green and blue
        // would miss the grey 60 by more than the tolerance of 12.
        cam.backgroundColor = new Color(0.19f, 0.3f, 0.47f, 0f);
        Check("screen-camera-transparent", img =>
        {
            Near(new Color32(60, 60, 60, 255), At(img, 30, 30), "window background through the alpha-0 clear");
            Near(new Color32(0, 255, 0, 255), At(img, 330, 190), "quad");
        });

        // A camera that clears only depth shows the window, not the previous frame.
        cam.clearFlags = CameraClearFlags.Depth;
        // The previous check left green at (330, 190) and the UI box does not reach it, so a kept
        // frame would show there.
        quad.SetActive(false);
        Check("screen-camera-depth-only", img => Near(new Color32(60, 60, 60, 255), At(img, 330, 190), "where the quad was"));
    });
}
