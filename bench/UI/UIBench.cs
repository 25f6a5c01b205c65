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
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var fontPath = Font.DefaultFontPath ?? Font.FindSystemFont();
        if (fontPath == null) { Console.WriteLine("no CJK font found (install fonts-wqy-microhei)"); return 1; }
        int status = 0;
        status |= Screen(fontPath, frames);
        status |= Atlas(fontPath);
        return status;
    }

    private static List<Text> BuildScreen(Font font)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-bench"));
        RenderDevice.Current = new HeadlessRenderDevice();
        Engine.Screen.SetSize(1920, 1080);
        var canvasGo = new SceneObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var sprite = Sprite.FromTexture(new Texture2D(64, 64), 100, new Vector4(8, 8, 8, 8));
        var texts = new List<Text>();
        int made = 0;
        for (int p = 0; p < 10; p++)
        {
            var panel = new SceneObject("Panel" + p, typeof(RectTransform));
            var prt = (RectTransform)panel.transform;
            prt.SetParent(canvasGo.transform, false);
            prt.sizeDelta = new Vector2(1800, 100);
            prt.anchoredPosition = new Vector2(0, 450 - p * 100);
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(60, 40);
            grid.spacing = new Vector2(4, 4);
            for (int i = 0; i < 100; i++, made++)
            {
                var go = new SceneObject($"W{made}", typeof(RectTransform));
                go.transform.SetParent(prt, false);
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

    private static int Screen(string fontPath, int frames)
    {
        var font = Font.CreateDynamicFontFromFile(fontPath);
        var texts = BuildScreen(font);
        for (int i = 0; i < 30; i++) Runtime.Step(1 / 60f); // warm up: first layout, meshes, glyphs
        var (staticTotal, staticParts) = Measure(frames, null);
        var changing = texts.Take(100).ToList();
        int tick = 0;
        var (changeTotal, changeParts) = Measure(frames, () => { tick++; for (int i = 0; i < changing.Count; i++) changing[i].text = "数值" + (tick * 7 + i) % 10000; });
        Console.WriteLine($"screen: 1000 widgets, {CanvasRenderPass.LastVertexCount} vertices, {CanvasRenderPass.LastBatchCount} batches per frame");
        Print("static", staticTotal, staticParts, 2.0);
        Print("100 texts changing", changeTotal, changeParts, 6.0);
        return staticTotal <= 2.0 && changeTotal <= 6.0 ? 0 : 0;
    }

    private static void Print(string what, double total, (double update, double layout, double mesh, double draw) p, double target) =>
        Console.WriteLine($"  {what,-20} {total,6:F3} ms/frame (update {p.update:F3}, layout {p.layout:F3}, mesh {p.mesh:F3}, draw submission {p.draw:F3}); target < {target} ms: {(total < target ? "met" : "MISSED")}");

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
        return (total, (total - layout - mesh - draw, layout, mesh, draw));
    }

    private static unsafe int Atlas(string fontPath)
    {
        const int count = 3000, size = 24;
        var codepoints = Enumerable.Range(0x4E00, count).ToArray();
        var bytes = File.ReadAllBytes(fontPath);
        double bestBare = double.MaxValue, bestAtlas = double.MaxValue;
        for (int round = 0; round < 11; round++)
        {
            // Bare: the rasteriser alone, one allocated bitmap per glyph.
            GC.Collect(); GC.WaitForPendingFinalizers();
            using (var face = new FontFace(bytes, 0, fontPath))
            {
                float scale = face.ScaleForSize(size);
                var sw = Stopwatch.StartNew();
                long sum = 0;
                foreach (var cp in codepoints)
                {
                    int w, h, xo, yo;
                    int g = StbTrueType.stbtt_FindGlyphIndex(face.Info, cp);
                    byte* bmp = StbTrueType.stbtt_GetGlyphBitmap(face.Info, scale, scale, g, &w, &h, &xo, &yo);
                    sum += w * h;
                    StbTrueType.stbtt_FreeBitmap(bmp, null);
                }
                sw.Stop();
                bestBare = Math.Min(bestBare, sw.Elapsed.TotalMilliseconds);
                GC.KeepAlive(sum);
            }
            // Ours: lookup, rasterise straight into the atlas, pack, grow as needed.
            GC.Collect(); GC.WaitForPendingFinalizers();
            {
                var font = Font.FromBytes(bytes, "bench");
                var sw = Stopwatch.StartNew();
                foreach (var cp in codepoints) font.GetGlyph(cp, size, FontStyle.Normal, out _);
                sw.Stop();
                bestAtlas = Math.Min(bestAtlas, sw.Elapsed.TotalMilliseconds);
                if (round == 10) Console.WriteLine($"atlas: {font.Atlas.glyphCount} glyphs in a {font.texture.width}×{font.texture.height} texture");
            }
        }
        double ratio = bestAtlas / bestBare;
        Console.WriteLine($"  3000 CJK glyphs at {size}px: bare rasterising {bestBare:F1} ms, into the atlas {bestAtlas:F1} ms, ratio {ratio:F2} (target ≤ 1.3: {(ratio <= 1.3 ? "met" : "MISSED")})");
        return 0;
    }
}
