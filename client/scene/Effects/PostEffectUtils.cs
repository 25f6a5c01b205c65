using Engine;
using Engine.Render;

/// <summary>The device check and the material check shared by the post-effect stages.</summary>
public class PostEffectUtils
{
    /// <summary>True when the device runs full-screen effects and render textures; otherwise warns and answers false.</summary>
    public static bool CheckSupport()
    {
        if (SystemInfo.supportsImageEffects && SystemInfo.supportsRenderTextures) return true;
        Log.Warning("不支持后处理");
        return false;
    }

    /// <summary>
    /// The material to draw a stage with: none without a shader or when the shader does not run here; the
    /// given one when it already uses the shader; otherwise a new material on it.
    /// </summary>
    public static Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null) return null;
        if (shader.isSupported && material != null && ReferenceEquals(material.shader, shader)) return material;
        if (!shader.isSupported) return null;
        return new Material(shader) { name = shader.name + " (run-time)" };
    }
}
