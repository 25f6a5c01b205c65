using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>Projectors in the camera pass on each device, and the oblique near plane that mirror cameras use.</summary>
public class ProjectorPassTests
{
    public ProjectorPassTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engprojector-" + Environment.ProcessId));

    private static MeshRenderer Wall(string name, float z, Color color, int layer = 0, int queue = 2000)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(0, 0, z);
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(-10, -10, 0), new(-10, 10, 0), new(10, 10, 0), new(10, -10, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        o.AddComponent<MeshFilter>().sharedMesh = m;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Test/Unlit")) { color = color, renderQueue = queue };
        return r;
    }

    /// <summary>32×32 orthographic view of 8×8 units: four pixels a unit, the origin at (16, 16).</summary>
    private static (Camera, RenderTexture) View()
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 4;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var rt = new RenderTexture(32, 32, 24);
        cam.targetTexture = rt;
        return (cam, rt);
    }

    /// <summary>An orthographic projector along +z covering x, y in [-1, 1] that tints by half grey.</summary>
    private static Projector Spot(int layer = 0)
    {
        var o = new SceneObject("Projector") { layer = layer };
        o.transform.position = new Vector3(0, 0, -3);
        var p = o.AddComponent<Projector>();
        p.orthographic = true;
        p.orthographicSize = 1;
        p.material = new Material(Shader.Find("Test/ProjectorTint")) { color = new Color(0.5f, 0.5f, 0.5f, 1) };
        return p;
    }

    private static readonly Color Half = new(0.5f, 0.5f, 0.5f, 1);

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void ProjectorTintsOnlyReceiversInsideItsVolumeThatItDoesNotIgnore(string device) => Devices.On(device, () =>
    {
        var (cam, rt) = View();
        var wall = Wall("wall", 0, Color.white);
        var p = Spot();
        cam.Render();
        Devices.Near(Half, rt.GetPixel(16, 16), "(16, 16)");
        Devices.Near(Half, rt.GetPixel(13, 18), "(13, 18)");
        Devices.Near(Color.white, rt.GetPixel(16, 21), "(16, 21)"); // y = 1.4: above the volume
        Devices.Near(Color.white, rt.GetPixel(10, 16), "(10, 16)"); // x = -1.4
        // 2×2 units at four pixels a unit, and nothing outside.
        Assert.Equal(8 * 8, rt.ReadPixels().Count(c => Math.Abs(c.r - Half.r) < 2f / 255f));

        p.ignoreLayers = 1 << 0;
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");

        p.ignoreLayers = 0;
        p.farClipPlane = 2.5f; // the wall at distance 3 lies beyond the volume
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");
        p.farClipPlane = 100;

        cam.cullingMask = ~(1 << 8); // the camera does not see the projector's layer
        p.gameObject.layer = 8;
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");
        p.gameObject.layer = 0;

        p.enabled = false;
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");
        p.enabled = true;

        // A transparent surface drawn in front is blended over the projected wall, not projected on.
        var glass = Wall("glass", -1, new Color(1, 0, 0, 0.5f), queue: 3000);
        cam.Render();
        Devices.Near(new Color(0.75f, 0.25f, 0.25f, 1), rt.GetPixel(16, 16), "(16, 16)");
        glass.gameObject.SetActive(false);

        // A camera drawing with a replacement shader (a mask pass) applies no projector.
        cam.SetReplacementShader(Shader.Find("Test/Unlit"), "");
        cam.Render();
        Devices.Near(Color.white, rt.GetPixel(16, 16), "(16, 16)");
        Assert.NotNull(wall);
    });

    [Theory]
    [InlineData(0f, 1f, 0f, 2f)]   // plane facing the camera at distance 2
    [InlineData(0.6f, 0.8f, 0f, 4f)] // tilted plane
    public void ObliqueProjectionPutsTheNearPlaneOnTheClipPlane(float ny, float nz, float nx, float dist)
    {
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(16, 16);
        var n = new Vector3(nx, ny, nz).normalized;
        var onPlane = n * dist;                     // a point of the plane (camera space)
        var plane = new Vector4(n.x, n.y, n.z, -Vector3.Dot(n, onPlane));
        var m = cam.CalculateObliqueMatrix(plane);
        float Ndc(Vector3 p) { var c = m * new Vector4(p.x, p.y, p.z, 1); return c.z / c.w; }
        Assert.Equal(-1f, Ndc(onPlane), 3);
        Assert.True(Ndc(onPlane + n * 0.5f) > -1f, "in front of the plane is visible");
        Assert.True(Ndc(onPlane - n * 0.5f) < -1f, "behind the plane is clipped");
        // x and y are those of the plain projection.
        var plain = cam.projectionMatrix * new Vector4(1, 2, 5, 1);
        var oblique = m * new Vector4(1, 2, 5, 1);
        Assert.Equal((plain.x, plain.y, plain.w), (oblique.x, oblique.y, oblique.w));
    }
}
