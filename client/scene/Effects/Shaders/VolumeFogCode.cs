/*
 * Supplies a one-pass GLSL shader that lays drifting fog over an image, and Build pairs it with
 * its default properties. In the shader, main walks along the view ray and asks fbm for the
 * density at each step; fbm layers valueNoise, which blends the mixHash values of the eight
 * corners of a lattice cell. The time and the camera arrive as uniforms, where VolumeFogProgram
 * reads Time.time and Camera.current. Both versions use the same formulas and hash constants, so
 * they must change together to give the same fog.
 */
using Engine;
using Engine.Render;
using static Veltor.Render.Shaders.EffectGlsl;

namespace Veltor.Render.Shaders;

/// <summary>
/// Volumetric fog on the GPU, one pass: march each pixel's view ray ("_FourRay" corners, interpolated)
/// from "_startDistance" to the nearer of "_rayDistance" and the scene, through fractal value noise below
/// "_maxHeight"; in-scattered light follows the Henyey-Greenstein phase with "_g".
/// </summary>
public static class VolumeFogCode
{
    /// <summary>
    /// Eye depth is measured along the camera's forward axis, so it is divided by the ray's cosine:
    /// depth 10 at 0.8 is 12.5 along the ray. With start 0 and 50 steps, each step is then 0.25
    /// long. Transmittance and scattered sum to 1 throughout, as each step moves a share from one
    /// to the other. The march ends once 1% or less gets through. Points above "_maxHeight" are
    /// skipped rather than ending the loop, because a descending ray enters the fog later. The
    /// clamps on steps, octaves, cloud size and g keep divisors away from 0.
    /// </summary>
    private const string Fog = Depth + MatrixRows + """
        uniform mat4 _FourRay;
        uniform vec4 _lightDir;
        uniform vec4 _fogColor;
        uniform vec4 _lightColor;
        uniform float _lightIntensity;
        uniform float _cloudSize;
        uniform float _moveSpeed;
        uniform float _startDistance;
        uniform float _rayDistance;
        uniform float _stepNum;
        uniform float _maxHeight;
        uniform float _densityInstence;
        uniform float _minCloud;
        uniform float _maxCloud;
        uniform float _cloudFra;
        uniform float _g;
        uniform float u_time;
        uniform vec4 _CameraPosition;
        uniform vec4 _CameraForward;

        // Integer hash of a lattice point to [0, 1]: h = x·374761393 + y·668265263 + z·1274126177, mixed.
        // Unsigned arithmetic wraps, so the sum's terms are made once per cell and added per corner.
        float mixHash(uint h)
        {
            h = (h ^ (h >> 13u)) * 1274126177u;
            h ^= h >> 16u;
            return float(h & 0xFFFFFFu) / 16777215.0;
        }
        float valueNoise(vec3 p)
        {
            vec3 i = floor(p);
            uint x0 = uint(int(i.x)) * 374761393u, y0 = uint(int(i.y)) * 668265263u, z0 = uint(int(i.z)) * 1274126177u;
            uint x1 = x0 + 374761393u, y1 = y0 + 668265263u, z1 = z0 + 1274126177u;
            vec3 f = p - i;
            f = f * f * (3.0 - 2.0 * f);
            float x00 = mix(mixHash(x0 + y0 + z0), mixHash(x1 + y0 + z0), f.x), x10 = mix(mixHash(x0 + y1 + z0), mixHash(x1 + y1 + z0), f.x);
            float x01 = mix(mixHash(x0 + y0 + z1), mixHash(x1 + y0 + z1), f.x), x11 = mix(mixHash(x0 + y1 + z1), mixHash(x1 + y1 + z1), f.x);
            return mix(mix(x00, x10, f.y), mix(x01, x11, f.y), f.z);
        }
        float fbm(vec3 p, int octaves)
        {
            float sum = 0.0, amp = 0.5, norm = 0.0;
            for (int o = 0; o < octaves; o++)
            {
                sum += valueNoise(p) * amp;
                norm += amp;
                p *= 2.03;
                amp *= 0.5;
            }
            return sum / norm;
        }
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec3 bl = rowOf(_FourRay, 0), br = rowOf(_FourRay, 1), tr = rowOf(_FourRay, 2), tl = rowOf(_FourRay, 3);
            vec3 lightDir = dot(_lightDir.xyz, _lightDir.xyz) > 0.0 ? normalize(_lightDir.xyz) : vec3(0.0);
            float cloudSize = max(1e-4, _cloudSize);
            float start = max(0.0, _startDistance);
            float far = _rayDistance;
            int steps = clamp(int(_stepNum), 1, 512);
            int octaves = clamp(int(_cloudFra), 1, 8);
            float g = clamp(_g, -0.99, 0.99);
            vec3 forward = _CameraForward.xyz;
            float drift = u_time * _moveSpeed;
            vec3 ray = mix(mix(bl, br, v_uv.x), mix(tl, tr, v_uv.x), v_uv.y);
            vec3 dir = dot(ray, ray) > 0.0 ? normalize(ray) : vec3(0.0);
            float along = dot(dir, forward);
            float scene = along > 1e-5 ? eyeDepth(rawDepth(v_uv)) / along : far;
            float end = min(far, scene);
            if (end <= start) { fragColor = c; return; }
            float stepLen = (end - start) / float(steps);
            float cosTheta = dot(dir, -lightDir);
            float phase = (1.0 - g * g) / (4.0 * 3.14159265 * pow(1.0 + g * g - 2.0 * g * cosTheta, 1.5));
            float transmittance = 1.0, scattered = 0.0;
            for (int i = 0; i < steps && transmittance > 0.01; i++)
            {
                vec3 p = _CameraPosition.xyz + dir * (start + (float(i) + 0.5) * stepLen);
                if (p.y > _maxHeight) continue;
                float heightFade = _maxHeight > 0.0 ? saturate(1.0 - p.y / _maxHeight) : 1.0;
                float n = fbm(vec3(p.x / cloudSize + drift, p.y / cloudSize, p.z / cloudSize + drift * 0.5), octaves);
                float cloud = _maxCloud > _minCloud ? smoothstep(_minCloud, _maxCloud, n) : (n >= _minCloud ? 1.0 : 0.0);
                float sigma = cloud * _densityInstence * heightFade * 0.1;
                float absorb = exp(-sigma * stepLen);
                scattered += transmittance * (1.0 - absorb);
                transmittance *= absorb;
            }
            float light = _lightIntensity * phase * 4.0 * 3.14159265;
            vec3 fog = _fogColor.rgb * _lightColor.rgb * light;
            fragColor = vec4(c.rgb * transmittance + fog * scattered, c.a);
        }
        """;

    /// <summary>
    /// With the defaults the shader returns the image unchanged: "_rayDistance" is 0, so the end of
    /// the march does not lie beyond its start. Step and octave counts are stored as floats, cut to
    /// whole numbers in the shader and raised to at least 1. Rows 0 to 3 of "_FourRay" are the
    /// bottom left, bottom right, top right and top left rays, so whoever fills the matrix must
    /// keep that order. A new property needs an entry here, a uniform of the same name and a
    /// matching read in VolumeFogProgram.
    /// </summary>
    public static ShaderCode Build() => new()
    {
        Properties = WithCamera(new Dictionary<string, object?>
        {
            ["_MainTex"] = null, ["_FourRay"] = Matrix4x4.identity, ["_lightDir"] = default(Vector4), ["_fogColor"] = Color.white,
            ["_lightColor"] = Color.white, ["_lightIntensity"] = 0f, ["_cloudSize"] = 0f, ["_moveSpeed"] = 0f, ["_startDistance"] = 0f,
            ["_rayDistance"] = 0f, ["_stepNum"] = 0f, ["_maxHeight"] = 0f, ["_densityInstence"] = 0f, ["_minCloud"] = 0f,
            ["_maxCloud"] = 0f, ["_cloudFra"] = 0f, ["_g"] = 0f,
        }),
        Passes = new[] { Pass(Fog) },
    };
}
