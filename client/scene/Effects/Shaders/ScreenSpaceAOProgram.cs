using Engine;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// "ImageEffects/ScreenSpaceAO": 0 occlusion (a hemisphere kernel around each pixel's view-space position,
/// oriented by the normal derived from the depth), 1 depth-aware blur along "_BlurRadius" texels,
/// 2 composite (the image times "_AOTex").
/// </summary>
public sealed class ScreenSpaceAOProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        switch (pass)
        {
            case 0: Occlusion(m, dest); break;
            case 1: Blur(m, src, dest); break;
            case 2: Composite(m, src, dest); break;
            default: Copy(src, dest); break;
        }
    }

    private static Vector3 ViewPosition(in Matrix4x4 invProj, in DepthReader depth, float u, float v)
    {
        float raw = depth.Raw(u, v);
        var p = invProj * new Vector4(u * 2f - 1f, v * 2f - 1f, raw * 2f - 1f, 1f);
        return Math.Abs(p.w) < 1e-9f ? new Vector3(p.x, p.y, p.z) : new Vector3(p.x / p.w, p.y / p.w, p.z / p.w);
    }

    private static void Occlusion(Material m, RenderTexture dest)
    {
        var cam = Camera.current;
        var depthTex = DepthTexture;
        if (cam == null || depthTex == null) { Fill(dest, (_, _, _) => Color.white); return; }
        var invProj = m.GetMatrix("_InverseProjectionMatrix");
        var proj = cam.projectionMatrix;
        var kernel = m.GetVectorArray("_SampleKernelArray");
        int count = Math.Min(kernel.Length, Math.Max(0, (int)m.GetFloat("_SampleKernelCount")));
        float bias = m.GetFloat("_DepthBiasValue");
        float strength = m.GetFloat("_AOStrength");
        float radius = m.GetFloat("_SampleKeneralRadius");
        var dts = Texel(depthTex);
        var depth = new DepthReader(depthTex);
        float destW = dest.width, destH = dest.height;
        Fill(dest, (u, v, _) =>
        {
            float raw = depth.Raw(u, v);
            if (raw >= 0.99999f || count == 0) return Color.white; // sky: nothing to occlude
            var p = ViewPosition(invProj, depth, u, v);
            // Normal from the neighbours' positions, facing the camera (view space looks down +z).
            // Of the two one-sided differences, the one that stays on this surface (smaller depth step) wins.
            var dx = Closer(ViewPosition(invProj, depth, u + dts.x, v) - p, p - ViewPosition(invProj, depth, u - dts.x, v));
            var dy = Closer(ViewPosition(invProj, depth, u, v + dts.y) - p, p - ViewPosition(invProj, depth, u, v - dts.y));
            var n = Vector3.Cross(dx, dy).normalized;
            if (n.sqrMagnitude < 0.5f) n = new Vector3(0, 0, -1);
            if (n.z > 0f) n = -n;
            // A tangent frame turned per pixel, so the kernel's pattern does not show as banding.
            float angle = Noise(u * destW, v * destH) * MathF.PI * 2f;
            var seed = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var tangent = (seed - n * Vector3.Dot(seed, n)).normalized;
            if (tangent.sqrMagnitude < 0.5f) tangent = Vector3.Cross(n, new Vector3(0, 1, 0)).normalized;
            var bitangent = Vector3.Cross(n, tangent);
            int occluded = 0;
            for (int i = 0; i < count; i++)
            {
                var k = kernel[i];
                var s = p + (tangent * k.x + bitangent * k.y + n * k.z) * radius;
                var clip = proj * new Vector4(s.x, s.y, s.z, 1f);
                if (clip.w <= 1e-5f) continue;
                float su = (clip.x / clip.w + 1f) * 0.5f, sv = (clip.y / clip.w + 1f) * 0.5f;
                if (su < 0f || su > 1f || sv < 0f || sv > 1f) continue;
                float sceneZ = depth.Eye(depth.Raw(su, sv));
                float sampleZ = s.z;
                // In front of the sample (with bias) and close enough to matter.
                if (sceneZ < sampleZ - bias && MathF.Abs(p.z - sceneZ) < radius) occluded++;
            }
            float ao = Saturate(1f - occluded / (float)count * strength);
            return new Color(ao, ao, ao, 1f);
        });
    }

    private static Vector3 Closer(Vector3 a, Vector3 b) => MathF.Abs(a.z) <= MathF.Abs(b.z) ? a : b;

    private static float Noise(float x, float y)
    {
        float s = MathF.Sin(MathF.Floor(x) * 12.9898f + MathF.Floor(y) * 78.233f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    private static void Blur(Material m, Texture? src, RenderTexture dest)
    {
        var r = m.GetVector("_BlurRadius");
        float factor = m.GetFloat("_BilaterFilterFactor");
        var depth = new DepthReader(DepthTexture);
        var ts = Texel(src);
        int taps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(r.x), MathF.Abs(r.y))));
        float sx = r.x == 0f ? 0f : MathF.Sign(r.x) * ts.x, sy = r.y == 0f ? 0f : MathF.Sign(r.y) * ts.y;
        float sigma = Math.Max(1f, taps * 0.5f);
        // The Gaussian weight of each tap depends on its distance only: once per pass, not per pixel.
        var spatialOf = new float[2 * taps + 1];
        for (int k = -taps; k <= taps; k++) spatialOf[k + taps] = MathF.Exp(-(k * k) / (2f * sigma * sigma));
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            float d0 = depth.Eye(depth.Raw(u, v));
            Color sum = default;
            float wsum = 0f;
            for (int k = -taps; k <= taps; k++)
            {
                float su = u + sx * k, sv = v + sy * k;
                float d = depth.Eye(depth.Raw(su, sv));
                float spatial = spatialOf[k + taps];
                // Samples across a depth edge count less; a higher factor keeps edges sharper.
                float rel = MathF.Abs(d - d0) / Math.Max(d0, 1e-4f);
                float range = MathF.Max(0f, 1f - rel * factor * 10f);
                float w = spatial * (k == 0 ? 1f : range);
                sum += image.Sample(su, sv) * w;
                wsum += w;
            }
            return wsum > 0f ? sum * (1f / wsum) : image.Sample(u, v);
        });
    }

    private static void Composite(Material m, Texture? src, RenderTexture dest)
    {
        var aoTex = TexProp(m, "_AOTex");
        bool withAO = aoTex != null;
        var ao = new Sampler(aoTex);
        var image = new Sampler(src);
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            float a = withAO ? ao.Sample(u, v).r : 1f;
            return new Color(c.r * a, c.g * a, c.b * a, c.a);
        });
    }
}
