namespace Engine.Render;

[ScriptExport]
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A viewpoint: projection, viewport and the conversions between world, viewport and screen points.
/// The UI uses it for camera-space canvases and pointer conversion; the 3D pass renders through it.
/// </summary>
[ScriptExport]
public class Camera : Behaviour
{
    private static readonly List<Camera> all = new();

    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public RenderTexture? targetTexture { get; set; }
    public DepthTextureMode depthTextureMode { get; set; }
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; } = true;
    /// <summary>Whether the frame's camera pass renders this camera by itself (off: only <see cref="Render"/> does).</summary>
    public bool renderEveryFrame { get; set; } = true;

    /// <summary>The camera being rendered right now (null outside a camera render).</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Raised for every camera before it culls and renders (mirrors render their own cameras here).</summary>
    public static event Action<Camera>? onPreCull;
    public static event Action<Camera>? onPreRender;
    public static event Action<Camera>? onPostRender;
    internal static void RaisePreCull(Camera c) => onPreCull?.Invoke(c);
    internal static void RaisePreRender(Camera c) => onPreRender?.Invoke(c);
    internal static void RaisePostRender(Camera c) => onPostRender?.Invoke(c);

    /// <summary>Replacement rendering: every object is drawn with this shader, chosen by the tag (empty: all).</summary>
    public Shader? replacementShader { get; private set; }
    public string replacementTag { get; private set; } = "";
    public void SetReplacementShader(Shader shader, string replacementTag) { replacementShader = shader; this.replacementTag = replacementTag ?? ""; }
    public void ResetReplacementShader() { replacementShader = null; replacementTag = ""; }

    /// <summary>An explicit view matrix (mirrors); null derives it from the transform.</summary>
    public Matrix4x4? customWorldToCamera { get; set; }
    /// <summary>An explicit projection (oblique clipping); null derives it from the fields.</summary>
    public Matrix4x4? customProjection { get; set; }
    public void ResetWorldToCameraMatrix() => customWorldToCamera = null;
    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>Renders this camera now, into its target texture (or the screen image).</summary>
    public void Render() => CameraRenderer.Render(this);

    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView; orthographic = other.orthographic; orthographicSize = other.orthographicSize;
        nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane; depth = other.depth;
        cullingMask = other.cullingMask; backgroundColor = other.backgroundColor; clearFlags = other.clearFlags;
        rect = other.rect; depthTextureMode = other.depthTextureMode; allowHDR = other.allowHDR;
        transform.position = other.transform.position; transform.rotation = other.transform.rotation;
    }
    /// <summary>Normalised viewport rect on the screen.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in all)
                if (c && c.isActiveAndEnabled && c.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Forgets the cameras of a world that was thrown away.</summary>
    public static void ResetAll() { all.Clear(); current = null; onPreCull = null; onPreRender = null; onPostRender = null; }

    /// <summary>The active and enabled cameras, lowest depth first (equal depths in the order they were enabled).</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            // Asked every frame: one exact array and an insertion sort (stable, as the list is short),
            // not a chain of iterators and buffers.
            int n = 0;
            foreach (var c in all) if (c && c.isActiveAndEnabled) n++;
            if (n == 0) return Array.Empty<Camera>();
            var result = new Camera[n];
            int k = 0;
            foreach (var c in all)
            {
                if (!(c && c.isActiveAndEnabled)) continue;
                int j = k++;
                while (j > 0 && result[j - 1].depth > c.depth) { result[j] = result[j - 1]; j--; }
                result[j] = c;
            }
            return result;
        }
    }

    /// <summary>True when some camera is active and enabled.</summary>
    public static bool AnyActive
    {
        get
        {
            foreach (var c in all) if (c && c.isActiveAndEnabled) return true;
            return false;
        }
    }

    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, (int)(rect.width * Screen.width));
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, (int)(rect.height * Screen.height));
    public Rect pixelRect => targetTexture != null ? new Rect(0, 0, targetTexture.width, targetTexture.height)
        : new Rect(rect.x * Screen.width, rect.y * Screen.height, pixelWidth, pixelHeight);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space; camera space looks down +z (left-handed, like the world).</summary>
    public Matrix4x4 worldToCameraMatrix { get => customWorldToCamera ?? transform.worldToLocalMatrix; set => customWorldToCamera = value; }

    /// <summary>Camera space to clip space (x, y, z in [-1, 1] after the divide).</summary>
    public Matrix4x4 projectionMatrix
    {
        set => customProjection = value;
        get
        {
            if (customProjection is { } custom) return custom;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return OrthoLH(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4
            {
                m00 = f / aspect, m11 = f,
                m22 = (fa + n) / (fa - n), m23 = -2f * fa * n / (fa - n),
                m32 = 1f,
            };
        }
    }

    private static Matrix4x4 OrthoLH(float l, float r, float b, float t, float n, float f) => new()
    {
        m00 = 2f / (r - l), m03 = -(r + l) / (r - l),
        m11 = 2f / (t - b), m13 = -(t + b) / (t - b),
        m22 = 2f / (f - n), m23 = -(f + n) / (f - n),
        m33 = 1f,
    };

    public Matrix4x4 viewProjection => projectionMatrix * worldToCameraMatrix;

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (camera space,
    /// (n, d) with n·p + d ≥ 0 on the visible side), the far plane tilted to keep the depth range: what a
    /// mirror camera uses so that nothing behind the mirror is drawn.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var m = projectionMatrix;
        var q = m.inverse * new Vector4(clipPlane.x >= 0f ? 1f : -1f, clipPlane.y >= 0f ? 1f : -1f, 1f, 1f);
        float dot = clipPlane.x * q.x + clipPlane.y * q.y + clipPlane.z * q.z + clipPlane.w * q.w;
        if (Math.Abs(dot) < 1e-12f) return m;
        var c = clipPlane * (2f / dot);
        m.m20 = c.x - m.m30; m.m21 = c.y - m.m31; m.m22 = c.z - m.m32; m.m23 = c.w - m.m33;
        return m;
    }

    /// <summary>World point to screen pixels (bottom-left origin); z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var cam = worldToCameraMatrix.MultiplyPoint3x4(p);
        var clip = projectionMatrix * new Vector4(cam.x, cam.y, cam.z, 1f);
        float w = Math.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        return new Vector3((clip.x / w + 1f) / 2f, (clip.y / w + 1f) / 2f, cam.z);
    }

    /// <summary>Screen pixels plus a distance z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 s)
    {
        var r = ScreenPointToRay(s);
        if (orthographic) return r.origin + r.direction * (s.z - nearClipPlane);
        float cos = Vector3.Dot(r.direction, transform.forward);
        return r.origin + r.direction * (s.z / Math.Max(cos, 1e-6f));
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z));
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 s)
    {
        var pr = pixelRect;
        float nx = (s.x - pr.x) / pr.width * 2f - 1f, ny = (s.y - pr.y) / pr.height * 2f - 1f;
        var m = transform.localToWorldMatrix;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            var origin = m.MultiplyPoint3x4(new Vector3(nx * w, ny * h, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var dirCam = new Vector3(nx * t * aspect, ny * t, 1f);
        return new Ray(transform.position, m.MultiplyVector(dirCam).normalized);
    }
}
