/*
 * Draws UI scenes in a real Raylib window and checks the colours of single pixels. A test passes
 * its body to WindowThread.Run, which hands it to the shared window, because Raylib drawing needs
 * that window's graphics context. Inside, the body resets the engine, builds a scene with NewWorld
 * or by hand, places graphics with Put, and calls Check. Check steps the engine through three
 * frames and gives the last one to the test as a Shot, whose pixels are compared through Near.
 * Coordinates count from the bottom-left of a 400 by 300 screen.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

/// <summary>The shared window, under the name these tests have always used.</summary>
internal static class WindowThread
{
    public const int W = global::Tests.Shared.GlWindow.W, H = global::Tests.Shared.GlWindow.H;
    public static void Run(Action body) => global::Tests.Shared.GlWindow.Run(body);
}

public class PixelTests
{
    /// <summary>
    /// Holds a copy of the screen in native memory, which Dispose must release.
    /// </summary>
    private sealed class Shot : IDisposable
    {
        private readonly Raylib_cs.Image img;
        /// <summary>
        /// Raylib queues its geometry, so the queue is flushed first; quads still waiting there
        /// would be missing from the picture.
        /// </summary>
        public Shot() { Raylib_cs.Rlgl.DrawRenderBatchActive(); img = Raylib_cs.Raylib.LoadImageFromScreen(); }
        /// <summary>Pixel at (x, y) from the bottom-left, like the engine's screen coordinates.</summary>
        public Color32 At(int x, int y)
        {
            // Image rows run from the top down, so y is flipped: in a picture 300 high, y = 0
            // reads row 299.
            var c = Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        /// <summary>
        /// Saves the picture in the temp folder and returns its path. The same name overwrites the
        /// earlier file.
        /// </summary>
        public string Keep(string name)
        {
            var dir = Path.Combine(Path.GetTempPath(), "ui-pixel-pictures");
            Directory.CreateDirectory(dir);
            var p = Path.Combine(dir, name + ".png");
            Raylib_cs.Raylib.ExportImage(img, p);
            return p;
        }
        public void Dispose() => Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Resets the engine before creating any object and takes the screen size from the actual
    /// window, so that canvas units match the pixels being checked. The black image has its anchors
    /// at the canvas corners and no extra size, so it fills the canvas; as the first child it is
    /// drawn beneath what a test adds.
    /// </summary>
    private static Canvas NewWorld()
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-pixel-tests"));
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var bg = new SceneObject("bg", typeof(RectTransform)).AddComponent<Image>();
        bg.rectTransform.SetParent(canvas.transform, false);
        bg.rectTransform.anchorMin = Vector2.zero; bg.rectTransform.anchorMax = Vector2.one; bg.rectTransform.sizeDelta = Vector2.zero;
        bg.color = new Color(0, 0, 0, 1);
        return canvas;
    }

    /// <summary>Draws frames and checks the last one; the picture is kept when a check fails.</summary>
    private static void Check(string name, Action<Shot> check)
    {
        // Two frames are drawn and presented before the third is examined, giving layout and other
        // work spread over frames time to settle.
        for (int i = 0; i < 3; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Runtime.Step(1 / 60f);
            if (i < 2) { Raylib_cs.Raylib.EndDrawing(); continue; }
            // Taken before EndDrawing, which swaps the buffers; after that the frame just drawn
            // might no longer be the one read.
            using var shot = new Shot();
            // Setting this variable to 1 keeps the pictures of passing checks too.
            if (Environment.GetEnvironmentVariable("UI_KEEP_PNG") == "1") shot.Keep(name);
            // On failure the frame is still closed before the exception leaves, so that
            // BeginDrawing stays paired for the next test that uses the shared window.
            try { check(shot); }
            catch (Exception e) { var p = shot.Keep(name); Raylib_cs.Raylib.EndDrawing(); throw new Xunit.Sdk.XunitException($"{e.Message} (picture kept at {p})"); }
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance of 40
    /// allows for blending at edges yet still separates the mid grey of 128 from black and white.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where, int tol = 40)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tol && Math.Abs(expected.g - actual.g) <= tol && Math.Abs(expected.b - actual.b) <= tol;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Size and position are set after parenting, so they are relative to the new parent. The
    /// component is added last, on an object already in place.
    /// </summary>
    private static T Put<T>(Transform parent, string name, Vector2 size, Vector2 pos) where T : Component, new()
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Sliced_image_draws_its_corners_in_place() => WindowThread.Run(() =>
    {
        var canvas = NewWorld();
        // 32×32 frame: 8-pixel corners red (top-left), green (top-right), blue (bottom-left), yellow (bottom-right); grey edges; white centre.
        var px = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Row 0 is the bottom of the texture, so a small y means the bottom border.
                bool l = x < 8, r = x >= 24, b = y < 8, t = y >= 24;
                // Corner cases must come before the edge case, since a corner pixel satisfies
                // both. For example x = 3, y = 30 is left and top, giving red, while x = 16, y =
                // 30 is only top and falls through to grey.
                px[y * 32 + x] = (l, r, b, t) switch
                {
                    (true, _, _, true) => new Color32(255, 0, 0, 255),
                    (_, true, _, true) => new Color32(0, 255, 0, 255),
                    (true, _, true, _) => new Color32(0, 0, 255, 255),
                    (_, true, true, _) => new Color32(255, 255, 0, 255),
                    _ when l || r || b || t => new Color32(128, 128, 128, 255),
                    _ => new Color32(255, 255, 255, 255),
                };
            }
        var tex = new Texture2D(32, 32, px);
        var img = Put<Image>(canvas.transform, "frame", new Vector2(200, 120), Vector2.zero);
        img.sprite = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        img.type = Image.Type.Sliced;
        Check("sliced-corners", s =>
        {
            // The centre (200, 150) minus and plus half the size (100, 60). Samples 3 pixels
            // inside these limits fall within the 8-pixel borders.
            int x0 = 100, x1 = 299, y0 = 90, y1 = 209; // the rect on the 400×300 screen
            Near(new Color32(255, 0, 0, 255), s.At(x0 + 3, y1 - 3), "top-left corner");
            Near(new Color32(0, 255, 0, 255), s.At(x1 - 3, y1 - 3), "top-right corner");
            Near(new Color32(0, 0, 255, 255), s.At(x0 + 3, y0 + 3), "bottom-left corner");
            Near(new Color32(255, 255, 0, 255), s.At(x1 - 3, y0 + 3), "bottom-right corner");
            Near(new Color32(128, 128, 128, 255), s.At(200, y1 - 3), "top edge (stretched)");
            Near(new Color32(255, 255, 255, 255), s.At(200, 150), "centre");
            Near(new Color32(0, 0, 0, 255), s.At(x0 - 4, 150), "outside");
        });
    });

    [Fact]
    public void Masked_scroll_view_clips_its_content() => WindowThread.Run(() =>
    {
        var canvas = NewWorld();
        var view = Put<Image>(canvas.transform, "view", new Vector2(100, 100), Vector2.zero);
        view.color = new Color(0, 0, 1, 1);
        view.gameObject.AddComponent<RectMask>();
        var sv = view.gameObject.AddComponent<ScrollView>();
        var content = Put<Image>(view.transform, "content", new Vector2(100, 400), Vector2.zero);
        content.color = new Color(1, 0, 0, 1);
        // Anchor and pivot at the top centre let the content hang down from the viewport's top
        // edge.
        content.rectTransform.anchorMin = content.rectTransform.anchorMax = new Vector2(0.5f, 1);
        content.rectTransform.pivot = new Vector2(0.5f, 1);
        content.rectTransform.anchoredPosition = Vector2.zero;
        sv.content = content.rectTransform;
        sv.horizontal = false;
        // Set after the content is assigned, because it is a fraction of the content's overhang:
        // (400 - 100) × 0.5 moves it up by 150. The content then reaches well beyond the viewport
        // above and below, so without the mask the samples there would be red.
        sv.verticalNormalizedPosition = 0.5f;
        Check("masked-scroll", s =>
        {
            Near(new Color32(255, 0, 0, 255), s.At(200, 150), "inside the viewport");
            Near(new Color32(255, 0, 0, 255), s.At(152, 198), "inside near the top-left");
            Near(new Color32(0, 0, 0, 255), s.At(200, 205), "above the viewport");
            Near(new Color32(0, 0, 0, 255), s.At(200, 95), "below the viewport");
            Near(new Color32(0, 0, 0, 255), s.At(145, 150), "left of the viewport");
        });
    });

    [Fact]
    public void Chinese_text_is_drawn_from_the_dynamic_atlas() => WindowThread.Run(() =>
    {
        var canvas = NewWorld();
        var panel = Put<Image>(canvas.transform, "panel", new Vector2(300, 100), Vector2.zero);
        panel.color = Color.white;
        var t = Put<Text>(panel.transform, "label", new Vector2(300, 100), Vector2.zero);
        t.font = Font.Default;
        t.fontSize = 48;
        t.color = Color.black;
        t.alignment = TextAnchor.MiddleCenter;
        t.text = "中文测试";
        Check("chinese-text", s =>
        {
            int dark = 0, darkOutside = 0;
            // The scan stays within the white panel, x 50 to 350 and y 100 to 200, because the
            // black backdrop around it would count as dark.
            for (int y = 100; y < 200; y++)
                for (int x = 50; x < 350; x++)
                {
                    var c = s.At(x, y);
                    bool isDark = c.r < 100 && c.g < 100 && c.b < 100;
                    // Four glyphs of 48 pixels are about 192 wide, roughly x 104 to 296 and y 126
                    // to 174 when centred. The band leaves a small margin around that.
                    bool inGlyphBand = x >= 100 && x < 300 && y >= 120 && y < 180;
                    if (isDark && inGlyphBand) dark++;
                    if (isDark && !inGlyphBand) darkOutside++;
                }
            Assert.True(dark > 1500, $"only {dark} dark pixels where the four glyphs should be");
            Assert.True(darkOutside < 50, $"{darkOutside} dark pixels outside the text");
            // One quad of 4 vertices for each of the four characters.
            Assert.Equal(16, t.GetMeshVertices().Count);
        });
    });

    [Fact]
    public void Camera_canvas_draws_through_its_camera() => WindowThread.Run(() =>
    {
        // Built by hand instead of with NewWorld, so the canvas holds nothing but the box and can
        // be given a camera.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-pixel-tests"));
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var camGo = new SceneObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        camGo.transform.position = new Vector3(0, 0, -50);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // The box can only appear 100 pixels wide if the canvas is scaled to fill the camera's
        // view at this distance. With a 60 degree field of view that is 2 × 20 × tan 30°, about 23
        // world units for 300 pixels.
        canvas.planeDistance = 20;
        // A 100×100 green box centred 100 units right of the centre: on screen at x 250..350, y 100..200.
        var box = Put<Image>(canvas.transform, "box", new Vector2(100, 100), new Vector2(100, 0));
        box.color = new Color(0, 1, 0, 1);
        Check("camera-canvas", s =>
        {
            Near(new Color32(0, 255, 0, 255), s.At(300, 150), "box centre");
            Near(new Color32(0, 255, 0, 255), s.At(254, 104), "box inside the bottom-left corner");
            Near(new Color32(0, 0, 0, 255), s.At(245, 150), "left of the box");
            Near(new Color32(0, 0, 0, 255), s.At(300, 206), "above the box");
        });
    });

    /// <summary>
    /// Two equally red images differ only in their material, so the test also shows that the grey
    /// one does not affect its neighbour.
    /// </summary>
    [Fact]
    public void An_image_on_the_gray_ui_material_draws_in_grey_beside_one_in_colour() => WindowThread.Run(() =>
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-pixel-tests"));
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var colour = Put<Image>(canvas.transform, "colour", new Vector2(80, 80), new Vector2(-100, 0));
        colour.color = new Color(1, 0, 0, 1);
        var grey = Put<Image>(canvas.transform, "grey", new Vector2(80, 80), new Vector2(100, 0));
        grey.color = new Color(1, 0, 0, 1);
        grey.material = new Material(Shader.Find("UI/Gray"));
        Check("gray-material", s =>
        {
            // The tolerance is tight on purpose: a plain average of the channels would give 85
            // instead of 0.299 × 255 ≈ 76, and the default of 40 would let that pass.
            Near(new Color32(255, 0, 0, 255), s.At(100, 150), "image on the default material", tol: 3);
            // Red's luminance: 0.299 of white.
            Near(new Color32(76, 76, 76, 255), s.At(300, 150), "image on the gray material", tol: 3);
        });
    });
}
