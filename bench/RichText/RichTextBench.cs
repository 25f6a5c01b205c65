using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Render;
using Engine.UI;
using VX.UI;

namespace Bench.RichText;

/// <summary>
/// Markup cost of chat texts built to be hostile (unclosed tags, stray brackets, many links) at growing
/// sizes: the time per character should stay flat as the text grows, i.e. splitting is linear.
/// </summary>
public sealed class RichTextBench : IBench
{
    public string Name => "richtext";

    public int Run(string[] args)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "richtext-bench"));
        RenderDevice.Current = new HeadlessRenderDevice();
        var inline = new SceneObject("Inline", typeof(RectTransform)).AddComponent<InlineText>();
        var linkImage = new SceneObject("LinkImage", typeof(RectTransform)).AddComponent<LinkImageText>();
        var shapes = new (string name, string unit)[]
        {
            ("lt", "<"), ("colour", "<color=a>x"), ("frame", "[017#-1#"), ("links", "[010#-1#A#x]"),
            ("quad", "<quad name="), ("href", "<a href=x>y"),
        };
        foreach (var (name, unit) in shapes)
        {
            foreach (int size in new[] { 10_000, 100_000, 1_000_000 })
            {
                var sb = new StringBuilder(size + unit.Length);
                while (sb.Length < size) sb.Append(unit);
                var s = sb.ToString();
                var sw = Stopwatch.StartNew();
                inline.text = s;
                double a = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                linkImage.text = s;
                double b = sw.Elapsed.TotalMilliseconds;
                Console.WriteLine($"{name,-7} {size,9} chars  InlineText {a,8:F1} ms ({a * 1e6 / size,6:F0} ns/char)  LinkImageText {b,8:F1} ms ({b * 1e6 / size,6:F0} ns/char)");
            }
        }
        return 0;
    }
}
