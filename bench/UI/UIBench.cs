/*
 * Measures frame times of generated widget screens on a headless device, and the time to rasterise
 * glyphs into the font atlas. For screens, BuildScreen makes the scene, MeasureScreen warms it up
 * and calls Measure once at rest and once with texts changing, and Screen repeats this at two
 * sizes and reports medians. The split of a frame relies on static timings that the canvas classes
 * leave after each Runtime.Step, so they have to be read before the next step. Atlas is
 * independent of the screens and shares only the font path with them.
 */
using System.Diagnostics;
using Engine;
using Engine.Render;
using Engine.Text;
using Engine.UI;
using StbTrueTypeSharp;

namespace Bench.UI;

/// <summary>
/// UI frame cost of a 1,000-widget screen (static, and with 100 texts changing each frame), split into
/// update, layout, mesh rebuild and draw submission; and first-time rasterising of 3,000 CJK glyphs into
/// the atlas against bare rasterising of the same glyphs.
/// </summary>
public sealed class UIBench : IBench
{
    public string Name => "ui";

    public int Run(string[] args)
    {
        // A missing or unreadable first argument falls back to 300 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var fontPath = Font.DefaultFontPath ?? Font.FindSystemFont();
        // The one case with a non-zero exit code, as both parts need a font; missed targets do not
        // change the code.
        if (fontPath == null) { Console.WriteLine("no CJK font found (install fonts-wqy-microhei)"); return 1; }
        int status = 0;
        status |= Screen(fontPath, frames);
        status |= Atlas(fontPath);
        return status;
    }

    /// <summary>
    /// Replaces the whole runtime state and returns the plain text widgets, without the button
    /// labels, so the caller can change them. Widgets come in panels of 100 and a remainder is
    /// dropped: 250 would give 200.
    /// </summary>
    private static List<Text> BuildScreen(Font font, int widgets)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-bench"));
        RenderDevice.Current = new HeadlessRenderDevice();
        Engine.Screen.SetSize(1920, 1080);
        var canvasGo = new SceneObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The 8-pixel border is what the sliced images below are cut by.
        var sprite = Sprite.FromTexture(new Texture2D(64, 64), 100, new Vector4(8, 8, 8, 8));
        var texts = new List<Text>();
        int made = 0;
        for (int p = 0; p < widgets / 100; p++)
        {
            var panel = new SceneObject("Panel" + p, typeof(RectTransform));
            var prt = (RectTransform)panel.transform;
            prt.SetParent(canvasGo.transform, false);
            prt.sizeDelta = new Vector2(1800, 100);
            // Ten rows from y = 450 down to -450, then over again: with 10,000 widgets, panel 10
            // lies on panel 0 and the stack is ten deep.
            prt.anchoredPosition = new Vector2(0, 450 - (p % 10) * 100);
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(60, 40);
            grid.spacing = new Vector2(4, 4);
            for (int i = 0; i < 100; i++, made++)
            {
                var go = new SceneObject($"W{made}", typeof(RectTransform));
                go.transform.SetParent(prt, false);
                // The count runs on across panels, so the kinds stay evenly mixed: 1,000 widgets
                // make 334 images, 333 texts and 333 buttons.
                switch (made % 3)
                {
                    case 0:
                        var img = go.AddComponent<Image>();
                        img.sprite = sprite; img.type = Image.Type.Sliced;
                        break;
                    case 1:
                        var t = go.AddComponent<Text>();
                        t.font = font; t.fontSize = 18; t.text = "文本" + made;
                        texts.Add(t);
                        break;
                    default:
                        var bimg = go.AddComponent<Image>();
                        bimg.sprite = sprite; bimg.type = Image.Type.Sliced;
                        go.AddComponent<Button>().targetGraphic = bimg;
                        // The label is a second object under the button and is not counted in
                        // made, so a screen has more objects than its widget number says.
                        var label = new SceneObject("Label", typeof(RectTransform));
                        var lrt = (RectTransform)label.transform;
                        lrt.SetParent(go.transform, false);
                        lrt.anchorMin = Vector2.zero; lrt.anchorMax = Vector2.one; lrt.sizeDelta = Vector2.zero;
                        var lt = label.AddComponent<Text>();
                        lt.font = font; lt.fontSize = 16; lt.alignment = TextAnchor.MiddleCenter; lt.text = "确定";
                        break;
                }
            }
        }
        return texts;
    }

    /// <summary>
    /// Times are milliseconds per frame, and each tuple runs update, layout, mesh, draw, the order
    /// Measure returns and Print expects.
    /// </summary>
    private readonly record struct ScreenFigures(double Static, (double, double, double, double) StaticParts,
        double Changing, (double, double, double, double) ChangingParts, int Vertices, int Batches);

    private static ScreenFigures MeasureScreen(Font font, int widgets, int frames)
    {
        var texts = BuildScreen(font, widgets);
        for (int i = 0; i < 30; i++) Runtime.Step(1 / 60f); // warm up: first layout, meshes, glyphs
        // The resting screen is measured first, before any text is altered, so these frames carry
        // no rebuild caused by the second measurement.
        var (staticTotal, staticParts) = Measure(frames, null);
        // Needs a screen with at least 100 plain texts; 1,000 widgets give 333, but 200 would give
        // only 67.
        var changing = texts.Take(100).ToList();
        int tick = 0;
        // Each text moves on by 7 every frame, so it never repeats its previous value: text 0
        // shows 7, then 14, and text 99 shows 106, then 113.
        var (changeTotal, changeParts) = Measure(frames, () => { tick++; for (int i = 0; i < changing.Count; i++) changing[i].text = "数值" + (tick * 7 + i) % 10000; });
        // The two counts are static and describe the last frame drawn, which is one with changing
        // texts.
        return new ScreenFigures(staticTotal, staticParts, changeTotal, changeParts, CanvasRenderPass.LastVertexCount, CanvasRenderPass.LastBatchCount);
    }

    private static int Screen(string fontPath, int frames)
    {
        // One font serves all the screens, so glyphs rasterised for the first are not made afresh
        // for the later ones.
        var font = Font.CreateDynamicFontFromFile(fontPath);
        // The two screens in turns, the median of each: a busy machine slows both alike.
        var small = new List<ScreenFigures>();
        var large = new List<ScreenFigures>();
        for (int r = 0; r < 3; r++)
        {
            small.Add(MeasureScreen(font, 1000, frames));
            // The large screen gets a third of the frames, 100 by default, to limit the running
            // time.
            large.Add(MeasureScreen(font, 10_000, frames / 3));
        }
        // Returns a whole record, not just the middle number, so the parts printed beside a total
        // come from the same measurement. The static and changing medians may come from different
        // rounds.
        static ScreenFigures Mid(List<ScreenFigures> l, Func<ScreenFigures, double> by) => l.OrderBy(by).ElementAt(l.Count / 2);
        var sS = Mid(small, f => f.Static);
        var sC = Mid(small, f => f.Changing);
        var lS = Mid(large, f => f.Static);
        var lC = Mid(large, f => f.Changing);
        Console.WriteLine($"screens: 1000 widgets, {sS.Vertices} vertices, {sS.Batches} batches; 10000 widgets, {lS.Vertices} vertices, {lS.Batches} batches per frame");
        Print("1000, static", sS.Static, sS.StaticParts);
        Print("1000, 100 texts changing", sC.Changing, sC.ChangingParts);
        Print("10000, static", lS.Static, lS.StaticParts);
        Print("10000, 100 texts changing", lC.Changing, lC.ChangingParts);
        Report.Header("UI frame, ms (median of 3)", "ours", "peer");
        // Peer of the static frame: the same frame with 100 texts changing (what it must stay well under).
        Report.Row("1000 widgets static (peer: 100 changing)", sS.Static, sC.Changing, "< 2 ms", sS.Static < 2.0);
        Report.Row("1000 widgets, 100 texts changing (peer: static)", sC.Changing, sS.Static, "< 6 ms", sC.Changing < 6.0);
        // Passes only if both limits hold: with 0.4 ms for the small screen, the large one may
        // take up to 0.6 ms, though 2 ms alone would allow more.
        Report.Row("10000 widgets static (peer: 1000 static)", lS.Static, sS.Static, "< 2 ms, flat: ratio <= 1.5", lS.Static < 2.0 && lS.Static <= 1.5 * sS.Static);
        Report.Row("10000 widgets, 100 changing (peer: 1000)", lC.Changing, sC.Changing, "< 6 ms", lC.Changing < 6.0);
        return 0;
    }

    private static void Print(string what, double total, (double update, double layout, double mesh, double draw) p) =>
        Console.WriteLine($"  {what,-26} {total,6:F3} ms/frame (update {p.update:F3}, layout {p.layout:F3}, mesh {p.mesh:F3}, draw submission {p.draw:F3})");

    /// <summary>
    /// Averages over all frames, so a single slow frame raises the result. The time of perFrame is
    /// inside the stopwatch.
    /// </summary>
    private static (double, (double, double, double, double)) Measure(int frames, Action? perFrame)
    {
        double total = 0, layout = 0, mesh = 0, draw = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            perFrame?.Invoke();
            Runtime.Step(1 / 60f);
            sw.Stop();
            total += sw.Elapsed.TotalMilliseconds;
            layout += CanvasUpdateRegistry.LastLayoutSeconds * 1000;
            mesh += CanvasUpdateRegistry.LastMeshSeconds * 1000;
            draw += CanvasRenderPass.LastSeconds * 1000;
        }
        total /= frames; layout /= frames; mesh /= frames; draw /= frames;
        // Update is what remains after the three timed parts, and so includes perFrame: a total of
        // 3.0 ms with 0.5 layout, 1.0 mesh and 0.7 draw leaves 0.8.
        return (total, (total - layout - mesh - draw, layout, mesh, draw));
    }

    private static unsafe int Atlas(string fontPath)
    {
        const int count = 3000, size = 24;
        // 3,000 consecutive code points from the start of the CJK Unified Ideographs block, U+4E00
        // to U+59B7.
        var codepoints = Enumerable.Range(0x4E00, count).ToArray();
        // Read once up front, so disk time enters neither side.
        var bytes = File.ReadAllBytes(fontPath);
        double bestBare = double.MaxValue, bestAtlas = double.MaxValue;
        // The lowest of 11 rounds is kept for each side, which drops the first round's compile
        // time and rounds disturbed by other load.
        for (int round = 0; round < 11; round++)
        {
            // Bare: the rasteriser alone, one allocated bitmap per glyph.
            GC.Collect(); GC.WaitForPendingFinalizers();
            using (var face = new FontFace(bytes, 0, fontPath))
            {
                // Opening the face and working out the scale stay outside the stopwatch, as making
                // the font does on the other side.
                float scale = face.ScaleForSize(size);
                var sw = Stopwatch.StartNew();
                long sum = 0;
                foreach (var cp in codepoints)
                {
                    int w, h, xo, yo;
                    int g = StbTrueType.stbtt_FindGlyphIndex(face.Info, cp);
                    byte* bmp = StbTrueType.stbtt_GetGlyphBitmap(face.Info, scale, scale, g, &w, &h, &xo, &yo);
                    sum += w * h;
                    // The bitmap is native memory that the garbage collector does not see, so it
                    // has to be freed for every glyph; this cost is part of the bare time.
                    StbTrueType.stbtt_FreeBitmap(bmp, null);
                }
                sw.Stop();
                bestBare = Math.Min(bestBare, sw.Elapsed.TotalMilliseconds);
                GC.KeepAlive(sum);
            }
            // Ours: lookup, rasterise straight into the atlas, pack, grow as needed.
            GC.Collect(); GC.WaitForPendingFinalizers();
            {
                // A new font each round starts with no glyphs from the previous one; with a shared
                // font, later rounds would time lookups instead of rasterising.
                var font = Font.FromBytes(bytes, "bench");
                var sw = Stopwatch.StartNew();
                foreach (var cp in codepoints) font.GetGlyph(cp, size, FontStyle.Normal, out _);
                sw.Stop();
                bestAtlas = Math.Min(bestAtlas, sw.Elapsed.TotalMilliseconds);
                // Round 10 is the last of the 11, so this number has to follow the loop bound if
                // that changes.
                if (round == 10) Console.WriteLine($"atlas: {font.Atlas.glyphCount} glyphs in a {font.texture.width}×{font.texture.height} texture");
            }
        }
        double ratio = bestAtlas / bestBare;
        Report.Header("glyph atlas, ms (best of 11)", "into atlas", "bare raster");
        Report.Row($"3000 CJK glyphs at {size}px", bestAtlas, bestBare, "ratio <= 1.3", ratio <= 1.3);
        return 0;
    }
}
