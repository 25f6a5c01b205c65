namespace Engine.Render;

/// <summary>
/// The CPU device: draws meshes with the <see cref="Rasterizer"/> and blits with the C# programs of
/// <see cref="ShaderPrograms"/>, straight into the render textures' CPU copies. The reference the GL
/// device's pixels are checked against; it shows nothing in a window (the UI it is given is only counted).
/// </summary>
public sealed class SoftwareRenderDevice : HeadlessRenderDevice
{
    public override void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) =>
        target.ClearCpu(clearDepth, clearColor, background);

    public override void Draw(in MeshDraw draw)
    {
        // A C# program shades a surface in one go: later passes of the shader's code have nothing more to add here.
        if (draw.pass > 0) return;
        var shader = draw.projector?.material?.shader ?? draw.shader;
        Rasterizer.Draw(draw, ShaderPrograms.For(shader));
    }

    public override void Blit(Texture? source, RenderTexture dest, Material? material, int pass)
    {
        if (material == null) ShaderPrograms.CopyInto(source, dest);
        else ShaderPrograms.For(material.shader).Blit(pass, material, source, dest);
    }

    /// <summary>Colour lives in the CPU copy already; a depth texture shows its target's depth buffer.</summary>
    public override void ReadPixels(RenderTexture texture, Color[] into)
    {
        if (texture.DepthOwner is not { } owner) return;
        var depth = owner.DepthStore;
        int count = Math.Min(into.Length, depth.Length);
        if (count < RenderTexture.ParallelPixels)
            for (int i = 0; i < count; i++) { float d = depth[i]; into[i] = new Color(d, d, d, 1f); }
        else
        {
            const int band = 64 * 1024;
            Parallel.For(0, (count + band - 1) / band, b =>
            {
                for (int i = b * band, end = Math.Min(count, i + band); i < end; i++) { float d = depth[i]; into[i] = new Color(d, d, d, 1f); }
            });
        }
    }

    public override void Present(RenderTexture screen) { }
}
