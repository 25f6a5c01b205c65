namespace Engine.Render;

/// <summary>
/// Base of the self-contained camera effects: checks once per frame that the device runs full-screen
/// effects and render textures (switching the effect off where it does not), turns on the camera's depth
/// texture for effects that read it, and makes materials for shaders this device supports.
/// </summary>
public abstract class ImageEffectBase : Behaviour
{
    public bool supportHDRTextures = true;
    public bool supportDX11;
    public bool isSupported = true;

    /// <summary>Checks the shaders and materials the effect needs; false when it cannot run.</summary>
    public virtual bool CheckResources()
    {
        Log.Warning($"{GetType().Name} does not check its resources");
        return isSupported;
    }

    protected internal override void Start() => CheckResources();

    /// <summary>A material on <paramref name="shader"/>: <paramref name="material"/> when it already uses it, null when the shader cannot run.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null)
        {
            Log.Warning($"{this}: no shader given");
            enabled = false;
            return null;
        }
        if (shader.isSupported && material != null && ReferenceEquals(material.shader, shader)) return material;
        if (!shader.isSupported)
        {
            NotSupported();
            Log.Error($"{this}: shader {shader.name} does not run on this device");
            return null;
        }
        return new Material(shader);
    }

    /// <summary>Like <see cref="CheckShaderAndCreateMaterial"/> but without switching the effect off.</summary>
    protected Material? CreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null) return null;
        if (shader.isSupported && material != null && ReferenceEquals(material.shader, shader)) return material;
        return shader.isSupported ? new Material(shader) : null;
    }

    protected bool CheckSupport() => CheckSupport(false);

    /// <summary>
    /// Marks the effect unsupported (and switches it off) where full-screen effects or render textures are
    /// missing; records half-float support; with <paramref name="needDepth"/> turns on the camera's depth texture.
    /// </summary>
    protected bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        supportHDRTextures = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        supportDX11 = SystemInfo.graphicsShaderLevel >= 50 && SystemInfo.supportsComputeShaders;
        if (!SystemInfo.supportsImageEffects || !SystemInfo.supportsRenderTextures)
        {
            NotSupported();
            return false;
        }
        if (needDepth && !SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
        {
            NotSupported();
            return false;
        }
        if (needDepth && GetComponent<Camera>() is { } cam) DepthTextureUsers.Require(cam, this, DepthTextureMode.Depth);
        return true;
    }

    protected bool CheckSupport(bool needDepth, bool needHdr)
    {
        if (!CheckSupport(needDepth)) return false;
        if (needHdr && !supportHDRTextures) { NotSupported(); return false; }
        return true;
    }

    /// <summary>Tells why the effect switched itself off.</summary>
    protected void ReportAutoDisable() =>
        Log.Warning($"{this}: switched off, this device cannot run it");

    protected void NotSupported()
    {
        enabled = false;
        isSupported = false;
    }
}
