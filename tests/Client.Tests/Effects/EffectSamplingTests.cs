/*
 * Compares Sampler and DepthReader with TextureSampler.Sample and with the depth helpers inherited
 * from EffectProgram, over a grid of coordinates inside and outside the 0 to 1 range. The textures
 * are filled from random generators with fixed seeds, so a failing coordinate fails again on the
 * next run. The first test covers combinations of storage, filter and wrap mode, and the second
 * covers raw depth and the distances derived from it.
 */
using Engine;
using Engine.Render;
using Veltor.Render.Shaders;

namespace Client.Tests.Effects;

/// <summary>
/// The effect passes read textures and depth through readers set up once per pass; they must read every
/// texel exactly as the engine's sampler does, or the effects' images would drift from the camera's.
/// </summary>
public class EffectSamplingTests : EffectProgram
{
    public EffectSamplingTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "effect-sampling-" + Environment.ProcessId));

    /// <summary>
    /// The base class requires this method, but the tests run no pass; they call its helpers
    /// RawDepth, LinearEyeDepth and Linear01Depth directly.
    /// </summary>
    protected override void Run(int pass, Material material, Texture? source, RenderTexture dest) { }

    /// <summary>
    /// Values below 0 and above 1 exercise clamping and repeating. 0.4999 and 0.5 lie on either
    /// side of a texel edge at even sizes: at width 256 they fall in texels 127 and 128.
    /// </summary>
    private static readonly float[] Coords = { -0.7f, -0.01f, 0f, 0.03f, 0.2f, 0.4999f, 0.5f, 0.77f, 0.999f, 1f, 1.3f, 2.6f };

    private static RenderTexture Linear(int w, int h, TextureWrapMode wrap)
    {
        var rt = new RenderTexture(w, h) { wrapMode = wrap };
        var rnd = new Random(7);
        var px = rt.Pixels;
        // Red goes up to 2, so the render texture also holds values above 1, which the byte
        // textures cannot.
        for (int i = 0; i < px.Length; i++) px[i] = new Color((float)rnd.NextDouble() * 2f, (float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble());
        return rt;
    }

    private static Texture2D Bytes(int w, int h, FilterMode filter, TextureWrapMode wrap)
    {
        var rnd = new Random(11);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        return new Texture2D(w, h, px) { filterMode = filter, wrapMode = wrap };
    }

    /// <summary>
    /// Rows carry names instead of textures, so Make builds the texture inside the test, after the
    /// constructor has reset the runtime.
    /// </summary>
    public static TheoryData<string> Textures => new() { "render clamp", "render repeat", "bytes bilinear clamp", "bytes point repeat", "bytes point clamp", "none" };

    /// <summary>
    /// "none" falls through to null, the case of a pass without a source.
    /// </summary>
    private static Texture? Make(string kind) => kind switch
    {
        "render clamp" => Linear(7, 5, TextureWrapMode.Clamp),
        "render repeat" => Linear(3, 8, TextureWrapMode.Repeat),
        "bytes bilinear clamp" => Bytes(6, 4, FilterMode.Bilinear, TextureWrapMode.Clamp),
        "bytes point repeat" => Bytes(5, 3, FilterMode.Point, TextureWrapMode.Repeat),
        "bytes point clamp" => Bytes(256, 4, FilterMode.Point, TextureWrapMode.Clamp),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void TheSamplerReadsEveryTexelAsTheEnginesSamplerDoes(string kind)
    {
        var t = Make(kind);
        var sampler = new Sampler(t);
        foreach (float u in Coords)
            foreach (float v in Coords)
            {
                // A missing texture must read as transparent black at any coordinate.
                var expected = t == null ? Color.clear : TextureSampler.Sample(t, new Vector2(u, v));
                Assert.True(expected == sampler.Sample(u, v), $"{kind} at ({u}, {v}): {expected} vs {sampler.Sample(u, v)}");
            }
    }

    [Fact]
    public void TheDepthReaderReadsTheNearestTexelAndTheSameDistancesAsTheHelpers()
    {
        var depth = Linear(9, 6, TextureWrapMode.Clamp);
        // The null entry checks that a reader without a texture reports itself absent and still
        // returns the same raw depth as the helper.
        foreach (var t in new Texture?[] { depth, Bytes(4, 4, FilterMode.Bilinear, TextureWrapMode.Clamp), null })
        {
            var reader = new DepthReader(t);
            Assert.Equal(t != null, reader.Present);
            foreach (float u in Coords)
                foreach (float v in Coords)
                {
                    float raw = RawDepth(t, u, v);
                    Assert.Equal(raw, reader.Raw(u, v));
                    // The raw value is compared first, unclamped; the distance formulas are then
                    // compared for depths from 0 to 1.
                    float clipped = Math.Clamp(raw, 0f, 1f);
                    Assert.Equal(LinearEyeDepth(clipped), reader.Eye(clipped));
                    Assert.Equal(Linear01Depth(clipped), reader.Linear01(clipped));
                }
        }
    }
}
