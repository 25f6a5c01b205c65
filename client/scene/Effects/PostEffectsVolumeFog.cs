/*
 * Draws fog over a camera image in a single blit, after handing the material the camera's corner
 * rays, the light and the fog settings. OnEnable needs a camera, a light and a supported shader,
 * and switches the component off when one is missing. It also creates the material, which
 * OnDisable drops again. OnRenderImage copies the image unchanged while the material or the camera
 * is null.
 */
using Engine;
using Engine.Render;
using Veltor.Render;

/// <summary>
/// Ray-marched volumetric fog lit by a directional light: the shader walks each pixel's view ray through
/// a noise cloud below <see cref="maxHeight"/>, up to the scene's depth, and scatters the light's colour.
/// </summary>
public class PostEffectsVolumeFog : Behaviour, IImageEffect
{
    public Shader? fogShader;
    public Material? fogMaterial;
    public Light? dirLight;
    public Vector4 lightDir;
    public Color LightColor = Color.white;
    /// <summary>
    /// Set on this component and not read from dirLight, unlike LightColor, which follows the
    /// light.
    /// </summary>
    public float LightIntensity = 1f;
    public int stepNum = 100;
    public Color fogColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public float fogBlock = 1f;
    public float startDistance = 2f;
    public float endDistance = 300f;
    public float maxHeight = 50f;
    public float densityInstence = 0.6f;
    public float moveSpeed = 0.1f;
    public int cloudNoiseIter = 3;
    public Vector2 cloudDenAdjust = new(0f, 1f);
    public float HenyeyGreenSteinG = 0.6f;
    public Camera? mainCamera;

    static PostEffectsVolumeFog() => EffectShaders.Ensure();

    protected override void OnEnable()
    {
        mainCamera = GetComponent<Camera>();
        if (dirLight == null || fogShader == null || !fogShader.isSupported || mainCamera == null)
        {
            enabled = false;
            return;
        }
        // The direction is read only here, so a light that turns later keeps its old direction in
        // the fog until the component is enabled again. The w of 0 marks a direction, not a point.
        var f = dirLight.transform.forward;
        lightDir = new Vector4(f.x, f.y, f.z, 0f);
        LightColor = dirLight.color;
        fogMaterial = new Material(fogShader) { name = fogShader.name + " (run-time)" };
        // The march ends at the scene's depth, so the camera has to publish a depth texture.
        DepthTextureUsers.Require(mainCamera, this, DepthTextureMode.Depth);
    }

    protected override void OnDisable()
    {
        mainCamera = null;
        fogMaterial = null;
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (fogMaterial == null || mainCamera == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var m = fogMaterial;
        m.SetMatrix("_FourRay", CornerRays(mainCamera));
        EffectCamera.Apply(m);
        m.SetVector("_lightDir", lightDir);
        m.SetColor("_fogColor", fogColor);
        m.SetFloat("_lightIntensity", LightIntensity);
        // Read again in each render so that colour changes show at once. If the light is gone, the
        // last colour stays in use.
        if (dirLight != null) LightColor = dirLight.color;
        m.SetColor("_lightColor", LightColor);
        m.SetFloat("_cloudSize", fogBlock);
        m.SetFloat("_moveSpeed", moveSpeed);
        m.SetFloat("_startDistance", startDistance);
        m.SetFloat("_rayDistance", endDistance);
        // The step count sets how much work each pixel costs, so it is held between 1 and
        // MaxFogSteps whatever the scene asks for.
        m.SetInt("_stepNum", ScriptLimits.Clamp(stepNum, 1, ScriptLimits.MaxFogSteps, "PostEffectsVolumeFog.stepNum"));
        m.SetFloat("_maxHeight", maxHeight);
        m.SetFloat("_densityInstence", densityInstence);
        m.SetFloat("_minCloud", cloudDenAdjust.x);
        m.SetFloat("_maxCloud", cloudDenAdjust.y);
        m.SetInt("_cloudFra", ScriptLimits.Clamp(cloudNoiseIter, 1, ScriptLimits.MaxNoiseOctaves, "PostEffectsVolumeFog.cloudNoiseIter"));
        m.SetFloat("_g", HenyeyGreenSteinG);
        Graphics.Blit(source, destination, m);
    }

    /// <summary>
    /// The rays from the camera through the near plane's corners, scaled so that a ray times the linear
    /// depth of a pixel lands on it: rows bottom-left, bottom-right, top-right, top-left.
    /// </summary>
    public static Matrix4x4 CornerRays(Camera cam)
    {
        float n = cam.nearClipPlane;
        // Half the near plane's height; 0.017453292 is pi / 180, for degrees to radians. A near
        // plane of 0.3 and a 60 degree field give 0.3 x tan(30°), about 0.173.
        float half = n * MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f);
        var t = cam.transform;
        var up = t.up * half;
        // The aspect is width over height, so it turns the half height into the half width.
        var right = t.right * half * cam.aspect;
        var f = t.forward * n;
        // The corners are offsets from the camera: its position is not added, so moving the camera
        // without turning it leaves the rays as they are.
        var tl = f + up - right;
        var tr = f + up + right;
        var bl = f - up - right;
        var br = f - up + right;
        float scale = tl.magnitude / n;
        var rays = Matrix4x4.identity;
        rays.SetRow(0, Row(bl * scale));
        rays.SetRow(1, Row(br * scale));
        rays.SetRow(2, Row(tr * scale));
        rays.SetRow(3, Row(tl * scale));
        return rays;
    }

    private static Vector4 Row(Vector3 v) => new(v.x, v.y, v.z, 0f);
}
