using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Render;
using Engine.UI;
using VX.UI;

namespace Bench.RichText;

/// <summary>
/// Markup cost of chat texts built to be hostile (unclosed tags, stray brackets, many links) at growing
/// sizes: the time per character should stay flat as the text grows, i.e. splitting is linear. Each
/// row's peer is the same text shape at 10,000 characters, measured in the same run after a warm-up of
/// every shape, median of several runs. LinkImageText's row holds its image quads (on set) and its
/// link pass (when the mesh is built).
/// </summary>
public sealed class RichTextBench : IBench
{
    /// <summary>The link-and-image text with its link pass reachable: it runs when the mesh is built, not on set.</summary>
    private sealed class LinkProbe : LinkImageText
    {
        public string Links(string s) => GetOutputText(s);
    }

    public string Name => "richtext";

    public int Run(string[] args)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "richtext-bench"));
        RenderDevice.Current = new HeadlessRenderDevice();
        var inline = new SceneObject("Inline", typeof(RectTransform)).AddComponent<InlineText>();
        var linkImage = new SceneObject("LinkImage", typeof(RectTransform)).AddComponent<LinkProbe>();
        var shapes = new (string name, string unit)[]
        {
            ("lt", "<"), ("colour", "<color=a>x"), ("frame", "[017#-1#"), ("links", "[010#-1#A#x]"),
            ("quad", "<quad name="), ("href", "<a href=x>y"),
        };
        var sizes = new[] { 10_000, 100_000, 1_000_000 };
        static string Make(string unit, int size)
        {
            var sb = new StringBuilder(size + unit.Length);
            while (sb.Length < size) sb.Append(unit);
            return sb.ToString();
        }
        // Each run sets a text that differs from the one before, so the component does its whole work.
        static double NsPerChar(Action<string> set, string s, string other, int runs)
        {
            var t = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                set(other);
                var sw = Stopwatch.StartNew();
                set(s);
                t.Add(sw.Elapsed.TotalNanoseconds / s.Length);
            }
            t.Sort();
            return t[t.Count / 2];
        }
        void SetInline(string s) => inline.text = s;
        // set (image quads) and the link pass of the mesh build: the whole markup work of the component
        void SetLink(string s) { linkImage.text = s; GC.KeepAlive(linkImage.Links(s)); }
        // Warm-up: every shape through both components, so the first rows time the work, not compiling it.
        foreach (var (_, unit) in shapes)
        {
            var w = Make(unit, 10_000);
            for (int i = 0; i < 5; i++) { SetInline(w); SetInline("x"); SetLink(w); SetLink("x"); }
        }
        Report.Header("markup, ns per character", "ours", "10k chars");
        foreach (var (name, unit) in shapes)
        {
            double baseInline = 0, baseLink = 0;
            foreach (int size in sizes)
            {
                var s = Make(unit, size);
                int runs = size >= 1_000_000 ? 3 : 7;
                double a = NsPerChar(SetInline, s, "x", runs);
                double b = NsPerChar(SetLink, s, "x", runs);
                if (size == sizes[0]) { baseInline = a; baseLink = b; }
                Report.Row($"{name,-7} {size,9:N0} chars InlineText", a, baseInline, "ratio <= 2 (linear; quadratic is 10x a step)", a <= 2 * baseInline);
                Report.Row($"{name,-7} {size,9:N0} chars LinkImageText", b, baseLink, "ratio <= 2 (linear; quadratic is 10x a step)", b <= 2 * baseLink);
            }
        }
        return 0;
    }
}
