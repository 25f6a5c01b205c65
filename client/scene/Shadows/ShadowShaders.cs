using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

namespace Veltor.Render;

/// <summary>
/// The programs of the two shadow shaders. The replacement shader writes the caster mask into the single
/// channel of the shadow texture, picking its variant by the caster material's "RenderType" tag; the
/// projector shader darkens what lies under the mask towards "_Color" by "_Intensity".
/// </summary>
public static class ShadowShaders
{
#pragma warning disable CA2255 // the shaders ship with the client: they are there before any scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ShaderPrograms.Register(ShadowProjection.ReplaceShaderName, new CasterMask());
        ShaderPrograms.Register(ShadowProjection.ProjectorShaderName, new ShadowReceiver());
    }

    private sealed class CasterMask : ShaderProgram
    {
        private static readonly Color Cast = new(1, 1, 1, 1);

        public override Color? Shade(Material material, in SurfaceInput s)
        {
            switch (material.shader.GetTag("RenderType"))
            {
                case "Opaque":
                case "":
                    return Cast;
                case "TransparentCutout":
                    // Cut-out leaves and fences cast only where their texture is solid.
                    float alpha = material.GetColor("_Color").a * s.vertexColor.a;
                    if (material.mainTexture is { } t) alpha *= TextureSampler.Sample(t, material.TransformUV("_MainTex", s.uv)).a;
                    float cutoff = material.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0.5f;
                    return alpha < cutoff ? null : Cast;
                default:
                    return null; // no variant for this kind of surface: it casts nothing
            }
        }

        public override bool Transparent(Material material) => false;
    }

    private sealed class ShadowReceiver : ShaderProgram
    {
        public override Color Project(Material material, in ProjectorInput p, Color current)
        {
            if (material.GetTexture("_ShadowTex") is not { } mask) return current;
            var tint = material.GetColor("_Color");
            float k = Math.Clamp(TextureSampler.Sample(mask, new Vector2(p.uvw.x, p.uvw.y)).r * material.GetFloat("_Intensity") * tint.a, 0f, 1f);
            return new Color(current.r * (1 - k + k * tint.r), current.g * (1 - k + k * tint.g), current.b * (1 - k + k * tint.b), current.a);
        }

        // Drawn as an ordinary surface it shows nothing of its own.
        public override Color? Shade(Material material, in SurfaceInput s) => null;
    }
}
