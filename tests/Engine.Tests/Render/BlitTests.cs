/*
 * Checks Graphics.Blit with a material on each drawing device, and the transfer of pixels between
 * CPU and device. A small shader is registered once for the class; it multiplies colour by a
 * factor and doubles that when a keyword is on. Each case fills a source with a gradient, blits it
 * and compares the result with the same sum done in C#. The tests also watch the count of
 * temporary textures, since a blit or a pool call that keeps one would leave it above zero.
 */
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>Blits through a shader's pass and the way pixels go to and come back from each device.</summary>
public class BlitTests
{
    private const string Scale = "Test/BlitScale";

    public BlitTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engblit-" + Environment.ProcessId));

    /// <summary>
    /// Runs once, while the instance constructor resets the runtime before each test, so the tests
    /// rely on the registration outliving a reset.
    /// </summary>
    static BlitTests()
    {
        ShaderLibrary.Register(Scale, new ShaderCode
        {
            Keywords = new[] { "DOUBLE" },
            Properties = new Dictionary<string, object?> { ["_Factor"] = 1f },
            Passes = new[]
            {
                new ShaderPass
                {
                    // With culling and depth testing off, nothing can reject the pass, so it
                    // writes each pixel of the target.
                    Vertex = ShaderLibrary.BlitVertex, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                    Fragment = """
                        #version 330
                        in vec2 v_uv;
                        uniform sampler2D _MainTex;
                        uniform float _Factor;
                        out vec4 fragColor;
                        void main()
                        {
                            vec4 c = texture(_MainTex, v_uv);
                            float k = _Factor;
                        #ifdef DOUBLE
                            k *= 2.0;
                        #endif
                            fragColor = vec4(c.rgb * k, c.a);
                        }
                        """,
                },
            },
        });
    }

    /// <summary>8×8 pixels, red rising with x, green with y, blue 0.2.</summary>
    private static Color[] Gradient() =>
        Enumerable.Range(0, 64).Select(i => new Color((i % 8) / 8f, (i / 8) / 8f, 0.2f, 1f)).ToArray();

    /// <summary>
    /// Alpha stays as it is because the fragment shader multiplies only the colour channels.
    /// </summary>
    private static Color Scaled(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    public static TheoryData<string, RenderTextureFormat, float, bool, bool> Cases()
    {
        var d = new TheoryData<string, RenderTextureFormat, float, bool, bool>();
        foreach (var device in Devices.Drawing)
        {
            d.Add(device, RenderTextureFormat.ARGB32, 0.5f, false, false);
            // 0.5 doubled is 1, so the expected image is the plain gradient. If the keyword were
            // ignored, the result would be half as bright.
            d.Add(device, RenderTextureFormat.ARGB32, 0.5f, true, false);   // keyword variant
            // The highest red is 7/8, so a factor of 3 gives 2.625, which an 8-bit channel would
            // clamp to 1.
            d.Add(device, RenderTextureFormat.ARGBHalf, 3f, false, false);  // float targets keep values above 1
            d.Add(device, RenderTextureFormat.ARGB32, 0.5f, false, true);   // onto its own source: reads the old pixels
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BlitRunsThePassWithItsPropertiesAndKeywords(string device, RenderTextureFormat format, float factor, bool doubled, bool ontoItself) => Devices.On(device, () =>
    {
        var src = new RenderTexture(8, 8, 0, format);
        src.SetPixels(Gradient());
        // In the last case source and target are one object, so the pass must not read pixels it
        // has already written.
        var dst = ontoItself ? src : new RenderTexture(8, 8, 0, format);
        var mat = new Material(Shader.Find(Scale));
        mat.SetFloat("_Factor", factor);
        if (doubled) mat.EnableKeyword("DOUBLE");
        Graphics.Blit(src, dst, mat);
        float k = factor * (doubled ? 2f : 1f);
        var got = dst.ReadPixels();
        var want = Gradient();
        for (int i = 0; i < 64; i++)
        {
            var e = Scaled(want[i], k);
            // An 8-bit channel cannot hold a value such as 0.125 exactly, so the comparison is
            // approximate.
            Devices.Near(e, got[i], $"pixel {i}");
        }
        // Covers the blit onto its own source too: whatever it borrowed must be returned by now.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // The source is bound to _MainTex for the draw only; a reference left in the material
        // would change later uses of it.
        Assert.Null(mat.GetTexture("_MainTex"));
    });

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void PixelsWrittenOnTheCpuReachTheDeviceAndReadBackOncePerVersion(string device) => Devices.On(device, () =>
    {
        var a = new RenderTexture(8, 8);
        var b = new RenderTexture(8, 8);
        a.SetPixels(Gradient());
        Graphics.Blit(a, b);
        var first = b.ReadPixels();
        // With no change in between, the second read returns the very same array instead of
        // copying from the device again.
        Assert.Same(first, b.ReadPixels());
        // Index 27 is x = 3, y = 3 in rows of 8 (3 × 8 + 3).
        Devices.Near(Gradient()[27], b.GetPixel(3, 3), "copied pixel");
        // A change made on the device shows on the next read.
        b.Clear(false, true, Color.blue);
        // The array read earlier is now out of date, so GetPixel must fetch the device's pixels
        // again.
        Devices.Near(Color.blue, b.GetPixel(3, 3), "after the clear");
        // The temporary pool hands back what it lent, with its counters.
        var t = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(t);
        // A released texture of the same size is lent out again as the same object. That is a
        // second loan, so it needs its own release before the count returns to zero.
        Assert.Same(t, RenderTexture.GetTemporary(8, 8));
        RenderTexture.ReleaseTemporary(t);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    });
}
