/*
 * Draws the fog in C#, with the same maths as the shader in VolumeFogCode. Run reads and clamps
 * the settings once, then marches one ray per pixel; every step takes its density from Fbm, which
 * sums octaves of ValueNoise, which in turn blends Hash values at lattice corners. The helpers are
 * pure functions, so a pixel depends only on the inputs gathered before Fill.
 */
using Engine;
using Engine.Render;

namespace Veltor.Render.Shaders;

/// <summary>
/// Volumetric fog, one pass: march each pixel's view ray ("_FourRay" corners, interpolated) from
/// "_startDistance" to the nearer of "_rayDistance" and the scene, through fractal value noise below
/// "_maxHeight"; in-scattered light follows the Henyey-Greenstein phase with "_g".
/// </summary>
public sealed class VolumeFogProgram : EffectProgram
{
    protected override void Run(int pass, Material m, Texture? src, RenderTexture dest)
    {
        var cam = Camera.current;
        if (cam == null) { Copy(src, dest); return; }
        var rays = m.GetMatrix("_FourRay");
        // The rows go round the screen's corners, so the top edge is interpolated from tl to tr.
        Vector3 bl = rays.GetRow(0), br = rays.GetRow(1), tr = rays.GetRow(2), tl = rays.GetRow(3);
        Vector3 lightDir = ((Vector3)m.GetVector("_lightDir")).normalized;
        var fogCol = m.GetColor("_fogColor");
        var lightCol = m.GetColor("_lightColor");
        float intensity = m.GetFloat("_lightIntensity");
        float cloudSize = Math.Max(1e-4f, m.GetFloat("_cloudSize"));
        float speed = m.GetFloat("_moveSpeed");
        float start = Math.Max(0f, m.GetFloat("_startDistance"));
        float far = m.GetFloat("_rayDistance");
        int steps = Math.Clamp(m.GetInt("_stepNum"), 1, 512);
        float maxHeight = m.GetFloat("_maxHeight");
        float density = m.GetFloat("_densityInstence");
        float minCloud = m.GetFloat("_minCloud"), maxCloud = m.GetFloat("_maxCloud");
        int octaves = Math.Clamp(m.GetInt("_cloudFra"), 1, 8);
        // At g = 1 and cosTheta = 1 the phase's denominator would be 0; the limits keep it
        // positive.
        float g = Math.Clamp(m.GetFloat("_g"), -0.99f, 0.99f);
        var depth = new DepthReader(DepthTexture);
        var image = new Sampler(src);
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        float drift = Time.time * speed;
        Fill(dest, (u, v, _) =>
        {
            var c = image.Sample(u, v);
            var ray = Lerp(Lerp(bl, br, u), Lerp(tl, tr, u), v);
            var dir = ray.normalized;
            float along = Vector3.Dot(dir, forward);
            // Turns depth along the forward axis into distance along the ray, which is longer
            // towards the screen's edges.
            float scene = along > 1e-5f ? depth.Eye(depth.Raw(u, v)) / along : far;
            float end = Math.Min(far, scene);
            if (end <= start) return c;
            float stepLen = (end - start) / steps;
            float cosTheta = Vector3.Dot(dir, -lightDir);
            float phase = (1f - g * g) / (4f * MathF.PI * MathF.Pow(1f + g * g - 2f * g * cosTheta, 1.5f));
            float transmittance = 1f, scattered = 0f;
            for (int i = 0; i < steps && transmittance > 0.01f; i++)
            {
                // Samples the middle of each step: steps of 2 from 0 are taken at 1, 3, 5.
                var p = eye + dir * (start + (i + 0.5f) * stepLen);
                if (p.y > maxHeight) continue;
                // Density thins towards the ceiling: with maxHeight 20, y = 5 keeps 0.75, and y
                // below 0 keeps all of it.
                float heightFade = maxHeight > 0f ? Saturate(1f - p.y / maxHeight) : 1f;
                float n = Fbm(p.x / cloudSize + drift, p.y / cloudSize, p.z / cloudSize + drift * 0.5f, octaves);
                // With no room between the limits, a hard threshold replaces SmoothStep and its
                // division by their difference.
                float cloud = maxCloud > minCloud ? SmoothStep(minCloud, maxCloud, n) : (n >= minCloud ? 1f : 0f);
                float sigma = cloud * density * heightFade * 0.1f;
                float absorb = MathF.Exp(-sigma * stepLen);
                // Must run before transmittance is reduced, as it needs the light that reached
                // this step.
                scattered += transmittance * (1f - absorb);
                transmittance *= absorb;
            }
            // The factor 4π cancels the one in the phase, so at g = 0 the light equals the
            // intensity.
            float light = intensity * phase * 4f * MathF.PI;
            var fog = new Color(fogCol.r * lightCol.r * light, fogCol.g * lightCol.g * light, fogCol.b * lightCol.b * light, 1f);
            return new Color(c.r * transmittance + fog.r * scattered, c.g * transmittance + fog.g * scattered, c.b * transmittance + fog.b * scattered, c.a);
        });
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    private static float Fbm(float x, float y, float z, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x, y, z) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; z *= 2.03f;
            amp *= 0.5f;
        }
        // Dividing by the total weight keeps the result in 0 to 1 for any octave count; three
        // octaves weigh 0.5 + 0.25 + 0.125 = 0.875.
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, float z)
    {
        // Floor, not a bare cast, keeps cells even below zero: -0.3 lies in cell -1 with fraction
        // 0.7, where a cast would give cell 0.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float fx = x - xi, fy = y - yi, fz = z - zi;
        // Eases the fractions so the slope is 0 at lattice points and cell borders do not show as
        // creases.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float L(float a, float b, float t) => a + (b - a) * t;
        // The digits in the names are the y and z corner: x10 is the upper y at the lower z.
        float x00 = L(Hash(xi, yi, zi), Hash(xi + 1, yi, zi), fx), x10 = L(Hash(xi, yi + 1, zi), Hash(xi + 1, yi + 1, zi), fx);
        float x01 = L(Hash(xi, yi, zi + 1), Hash(xi + 1, yi, zi + 1), fx), x11 = L(Hash(xi, yi + 1, zi + 1), Hash(xi + 1, yi + 1, zi + 1), fx);
        return L(L(x00, x10, fy), L(x01, x11, fy), fz);
    }

    private static float Hash(int x, int y, int z)
    {
        // The products are meant to wrap; in a checked context large coordinates would throw
        // instead.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits over their maximum give a value from 0 to 1, both ends included.
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
