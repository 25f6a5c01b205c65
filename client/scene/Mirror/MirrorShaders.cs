using System.Runtime.CompilerServices;
using Engine;
using Engine.Render;

/// <summary>
/// The mirror surface's program ("VX/Mirror/Surface"): the surface's own colour ("_Color" × "_MainTex")
/// with the reflection laid over it. The reflection texture holds the mirrored view in the drawing camera's
/// screen layout, so each pixel reads it at its own screen position; where nothing was reflected its alpha
/// is 0 and the surface shows through.
/// </summary>
public static class MirrorShaders
{
    public const string SurfaceShaderName = "VX/Mirror/Surface";

#pragma warning disable CA2255 // the shader ships with the client
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ShaderPrograms.Register(SurfaceShaderName, new Surface());

    private sealed class Surface : ShaderProgram
    {
        public override bool Declares(string property) => property is MirrorSurface.TexProperty or MirrorSurface.NormalProperty or "_Color" or "_MainTex";

        public override Color? Shade(Material material, in SurfaceInput s)
        {
            var c = base.Shade(material, s) ?? Color.clear;
            if (material.GetTexture(MirrorSurface.TexProperty) is not { } tex || s.camera is null) return c;
            var r = TextureSampler.Sample(tex, s.screenUV);
            float a = Math.Clamp(r.a, 0f, 1f);
            return new Color(c.r * (1 - a) + r.r * a, c.g * (1 - a) + r.g * a, c.b * (1 - a) + r.b * a, c.a);
        }
    }
}
