using System.Text.RegularExpressions;
using Engine;
using Engine.Render;
using Color = Engine.Color;
using Material = Engine.Render.Material;
using Texture = Engine.Render.Texture;
using Texture2D = Engine.Render.Texture2D;

namespace Bench.Render;

/// <summary>
/// The peer of any screen effect: one frame's blits, written down as the device got them (pass, source,
/// target, every uniform's value at that moment), drawn again straight through Raylib into targets of the
/// same sizes. Textures the passes read are stood in for by targets of the same size and format; the
/// camera's depth is taken over as it was.
/// </summary>
internal sealed partial class PassReplay
{
    private sealed record Call(ShaderCode Code, int Pass, Texture? Source, RenderTexture Dest, List<(string name, object value)> Uniforms, string[] Keywords);

    private readonly List<Call> calls = new();

    /// <summary>A device that hands every call on to <paramref name="inner"/> and writes the blits down while <see cref="Recording"/>.</summary>
    public sealed class Capture(RenderDevice inner, PassReplay into) : RenderDevice
    {
        public bool Recording { get; set; }
        public override int Width => inner.Width;
        public override int Height => inner.Height;
        public override int MaxTextureSize => inner.MaxTextureSize;
        public override void Submit(DrawList list) => inner.Submit(list);
        public override void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) => inner.Clear(target, clearDepth, clearColor, background);
        public override void Draw(in MeshDraw draw) => inner.Draw(draw);
        public override void ReadPixels(RenderTexture texture, Color[] into) => inner.ReadPixels(texture, into);
        public override void Present(RenderTexture screen) => inner.Present(screen);
        public override void Flush() => inner.Flush();
        public override void Release(Texture texture) => inner.Release(texture);
        public override void Release(Mesh mesh) => inner.Release(mesh);

        public override void Blit(Texture? source, RenderTexture dest, Material? material, int pass)
        {
            if (Recording) into.Add(source, dest, material, pass);
            inner.Blit(source, dest, material, pass);
        }
    }

    [GeneratedRegex(@"uniform\s+\w+\s+(\w+)\s*(\[\s*\d+\s*\])?\s*;")]
    private static partial Regex UniformDecl();

    private void Add(Texture? source, RenderTexture dest, Material? material, int pass)
    {
        var code = material == null ? ShaderLibrary.Copy : ShaderLibrary.Get(material.shader.name) ?? ShaderLibrary.Copy;
        if (ReferenceEquals(code, ShaderLibrary.Copy)) material = null;
        var keywords = material == null ? Array.Empty<string>() : code.Keywords.Where(k => material.IsKeywordEnabled(k) || Shader.IsKeywordEnabled(k)).ToArray();
        int from = pass < 0 ? 0 : pass, to = pass < 0 ? code.Passes.Count : Math.Min(code.Passes.Count, pass + 1);
        for (int k = from; k < to; k++)
        {
            var uniforms = new List<(string, object)>();
            foreach (Match m in UniformDecl().Matches(code.Passes[k].Fragment))
            {
                string name = m.Groups[1].Value;
                if (name == "_MainTex" || name.StartsWith("u_", StringComparison.Ordinal)) continue;
                object? v = null;
                if (material != null && material.TryGetProperty(name, out var mv)) v = mv;
                else if (Shader.TryGetGlobal(name, out var g)) v = g;
                else if (code.Properties.TryGetValue(name, out var d)) v = d;
                // A texture's depth or pixels are taken now: the frame goes on to change them.
                if (v is RenderTexture { DepthOwner: not null } depth) v = new DepthCopy(depth.width, depth.height, depth.Pixels.Select(c => c.r).ToArray());
                if (v != null) uniforms.Add((name, v));
            }
            calls.Add(new Call(code, k, source, dest, uniforms, keywords));
        }
    }

    private sealed record DepthCopy(int Width, int Height, float[] Depth);

    public int Count => calls.Count;

    /// <summary>Median milliseconds of drawing the written-down passes again through Raylib, with one read-back of the last target.</summary>
    public double Run(DirectPasses gl, int frames)
    {
        var targets = new Dictionary<object, DirectPasses.Target>(ReferenceEqualityComparer.Instance);
        DirectPasses.Target Of(object t) => targets.TryGetValue(t, out var x) ? x : targets[t] = t switch
        {
            RenderTexture rt => gl.MakeTarget(rt.width, rt.height, bytes: rt.format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default or RenderTextureFormat.R8),
            DepthCopy d => gl.DepthTexture(d.Width, d.Height, d.Depth),
            Texture2D t2 => gl.MakeTarget(t2.width, t2.height, t2.GetPixelData().Select(c => (Color)c).ToArray()),
            Texture other => gl.MakeTarget(other.width, other.height, bytes: true),
            _ => throw new ArgumentException(t.GetType().Name),
        };
        var plan = calls.Select(c => (c, dest: Of(c.Dest), source: c.Source == null ? null : Of(c.Source),
            uniforms: c.Uniforms.Select(u => (u.name, value: u.value is Texture or DepthCopy ? Of(u.value) : u.value)).ToList())).ToList();
        var last = plan[^1].dest;
        return Median(frames, () =>
        {
            foreach (var (c, dest, source, uniforms) in plan)
            {
                uniforms.RemoveAll(u => u.name == "u_time");
                uniforms.Add(("u_time", Time.time));
                gl.Run(c.Code.Passes[c.Pass], dest, source, uniforms, c.Keywords);
            }
            _ = gl.Read(last);
        });
    }

    /// <summary>Median milliseconds of reading back an 8-bit target of that size alone (what every frame ends with).</summary>
    public static double ReadBack(DirectPasses gl, int w, int h, int frames)
    {
        var t = gl.MakeTarget(w, h, bytes: true);
        return Median(frames, () => _ = gl.Read(t));
    }

    private static double Median(int frames, Action frame)
    {
        frame();
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
