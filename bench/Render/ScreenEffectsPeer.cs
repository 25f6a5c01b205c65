using System.Diagnostics;
using Engine;
using Engine.Render;
using Veltor.Render;
using Color = Engine.Color;
using Vector3 = Engine.Vector3;
using Vector4 = Engine.Vector4;

namespace Bench.Render;

/// <summary>
/// The screen effects drawn straight through Raylib, pass for pass as the components draw them, with the
/// same shader code and material values and one read-back of the result per frame (as the device's runs
/// end with one), so the device's own cost shows against it.
/// </summary>
internal static class ScreenEffectsPeer
{
    /// <summary>Median milliseconds of the chain's bloom slot at <paramref name="w"/> × <paramref name="h"/>, set as <paramref name="fx"/> is.</summary>
    public static double Bloom(DirectPasses gl, ImageEffects fx, Material mat, int w, int h, int frames)
    {
        var code = ShaderLibrary.Get(ImageEffects.ShaderName)!;
        var input = gl.MakeTarget(w, h, bytes: true);
        var output = gl.MakeTarget(w, h, bytes: true);
        int shift = fx.bloomDownSample & 31;
        int sw = Math.Max(1, w >> shift), sh = Math.Max(1, h >> shift);
        var a = gl.MakeTarget(sw, sh, bytes: true);
        var b = gl.MakeTarget(sw, sh, bytes: true);
        var none = Array.Empty<(string, object)>();
        return Median(frames, () =>
        {
            gl.Run(code.Passes[0], a, input, none);
            gl.Run(code.Passes[1], b, a, new (string, object)[] { ("_ColorThreshold", fx.bloomThreshold) });
            for (int i = 1; i <= fx.bloomBlurIteration; i++)
            {
                float step = fx.bloomSampleInterval / fx.bloomBlurIteration * i;
                gl.Run(code.Passes[2], a, b, new (string, object)[] { ("_Offsets", new Vector4(0f, step / sh, 0f, 0f)) });
                gl.Run(code.Passes[2], b, a, new (string, object)[] { ("_Offsets", new Vector4(step / sw, 0f, 0f, 0f)) });
            }
            gl.Run(code.Passes[3], output, input, new (string, object)[] { ("_BloomBlurTex", b), ("_BloomColor", fx.bloomColor), ("_BlendFactor", fx.bloomFactor) });
            _ = gl.Read(output);
        });
    }

    /// <summary>
    /// Median milliseconds of the volume fog at <paramref name="w"/> × <paramref name="h"/> with the values
    /// the component put on <paramref name="mat"/>, over a depth of a wall at <paramref name="wallZ"/> (as the
    /// bench scene's backdrop stands) seen by <paramref name="cam"/>.
    /// </summary>
    public static double Fog(DirectPasses gl, Camera cam, Material mat, float wallZ, int w, int h, int frames)
    {
        var code = ShaderLibrary.Get(PostEffectShaders.VolumeFog)!;
        var input = gl.MakeTarget(w, h, bytes: true);
        var output = gl.MakeTarget(w, h, bytes: true);
        var depth = gl.DepthTexture(w, h, WallDepth(cam, wallZ, w, h));
        var uniforms = DirectPasses.Uniforms(code, mat);
        uniforms.Add(("u_time", Time.time));
        uniforms.Add(("_CameraDepthTexture", depth));
        return Median(frames, () =>
        {
            gl.Run(code.Passes[0], output, input, uniforms);
            _ = gl.Read(output);
        });
    }

    /// <summary>Median milliseconds of one full-size pass of a shader with a material's values (the single-pass effects).</summary>
    public static double Pass(DirectPasses gl, string shader, int pass, Material mat, int w, int h, int frames)
    {
        var code = ShaderLibrary.Get(shader)!;
        var input = gl.MakeTarget(w, h, bytes: true);
        var output = gl.MakeTarget(w, h, bytes: true);
        var uniforms = DirectPasses.Uniforms(code, mat);
        uniforms.Add(("u_time", Time.time));
        var keywords = code.Keywords.Where(mat.IsKeywordEnabled).ToArray();
        return Median(frames, () =>
        {
            gl.Run(code.Passes[pass], output, input, uniforms, keywords);
            _ = gl.Read(output);
        });
    }

    /// <summary>Median milliseconds of reading back an 8-bit target of that size alone (what every frame ends with).</summary>
    public static double ReadBack(DirectPasses gl, int w, int h, int frames)
    {
        var t = gl.MakeTarget(w, h, bytes: true);
        return Median(frames, () => _ = gl.Read(t));
    }

    /// <summary>Raw depth ((ndc.z + 1) / 2) of the plane z = <paramref name="wallZ"/> at every pixel; 1 where the ray misses it.</summary>
    private static float[] WallDepth(Camera cam, float wallZ, int w, int h)
    {
        var d = new float[w * h];
        var eye = cam.transform.position;
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        var inv = vp.inverse;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var far = inv * new Vector4((x + 0.5f) / w * 2f - 1f, (y + 0.5f) / h * 2f - 1f, 1f, 1f);
                var dir = new Vector3(far.x / far.w, far.y / far.w, far.z / far.w) - eye;
                float t = MathF.Abs(dir.z) < 1e-6f ? -1f : (wallZ - eye.z) / dir.z;
                if (t <= 0f) { d[y * w + x] = 1f; continue; }
                var p = eye + dir * t;
                var clip = vp * new Vector4(p.x, p.y, p.z, 1f);
                d[y * w + x] = Math.Clamp((clip.z / clip.w + 1f) * 0.5f, 0f, 1f);
            }
        return d;
    }

    private static double Median(int frames, Action frame)
    {
        frame();
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
