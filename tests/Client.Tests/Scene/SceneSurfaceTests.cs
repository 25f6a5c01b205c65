/*
 * Renders a white wall against a black background and measures how much of it survives the surface
 * shader's hollow cut. One test sets the keyword and rate on the material by hand; the other lets
 * SceneOcclusionFade drive them from the positions of camera and player. The constructor installs
 * a recording device for everything outside a draw, and GlRow switches to the GL device just for
 * the rendering that is read back.
 */
using Client.Tests.Effects;
using Engine;
using Engine.Render;
using Veltor.Render;
using VX.Framework;

namespace Client.Tests.Scene;

/// <summary>The scenery's surface shader on the GL device: solid, and hollowed by the occlusion fade.</summary>
[Collection("world")]
public class SceneSurfaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "surface-" + Guid.NewGuid().ToString("N")[..8]);
    private const int FadeLayer = 12;

    public SceneSurfaceTests()
    {
        Runtime.Reset(dir);
        RenderDevice.Current = new RecordingRenderDevice();
        LayerMask.Reset();
        LayerMask.SetLayerName(FadeLayer, "SceneOcclusionFade");
    }

    public void Dispose()
    {
        LayerMask.Reset();
        Runtime.Reset();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup cannot fail a test for that reason.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (Camera cam, RenderTexture view) Camera()
    {
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        // Black behind a white wall lets Coverage tell wall from gap by the red channel alone.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var view = new RenderTexture(64, 64, 24);
        cam.targetTexture = view;
        return (cam, view);
    }

    /// <summary>A white wall filling the view at <paramref name="z"/>, on the surface shader, with a box collider for the fade's ray.</summary>
    private static MeshRenderer Wall(float z, int layer = 0)
    {
        var o = new SceneObject("wall") { layer = layer };
        o.transform.position = new Vector3(0, 0, z);
        var mesh = new Mesh();
        mesh.SetVertices(new List<Vector3> { new(-20, -20, 0), new(-20, 20, 0), new(20, 20, 0), new(20, -20, 0) });
        mesh.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<BoxCollider>();
        var r = o.AddComponent<MeshRenderer>();
        // Each wall gets its own Material, so a keyword or rate set in one test does not carry
        // over to another.
        r.sharedMaterial = new Material(Shader.Find(SceneSurfaceShader.Name)) { color = Color.white, renderQueue = 2000 };
        return r;
    }

    /// <summary>The share of an interior 16 × 16 block (whole dither cells) that shows the wall.</summary>
    private static float Coverage(RenderTexture view)
    {
        // The block is 256 pixels in the middle of the 64 × 64 view, away from its borders. A rate
        // of 0.25 leaves 192 of them white, which gives 0.75.
        int shown = 0;
        for (int y = 24; y < 40; y++)
            for (int x = 24; x < 40; x++)
                if (view.GetPixel(x, y).r > 0.5f) shown++;
        return shown / 256f;
    }

    /// <summary>
    /// Coverage moves in sixteenths, so a rate of 0.9 leaves 2/16 = 0.125 of the wall and not 0.1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]       // the keyword is the switch: a rate alone hollows nothing
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.25f, 0.75f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 0.9f, 2f / 16f)]
    [InlineData(true, 1f, 0f)]
    public void TheHollowVariantCutsTheShareOfTheSurfaceThatTheRateAsks(bool hollow, float rate, float coverage) => GlRow(() =>
    {
        var (cam, view) = Camera();
        var wall = Wall(5);
        var m = wall.sharedMaterial!;
        if (hollow) m.EnableKeyword(SceneSurfaceShader.HollowKeyword);
        m.SetFloat("_HollowRate", rate);
        cam.Render();
        Assert.Equal(coverage, Coverage(view), 3);
        // Pixels are either kept or cut whole; a grey one would mean the wall was blended with the
        // background.
        Assert.All(new[] { view.GetPixel(30, 30), view.GetPixel(33, 35) }, c => Assert.True(c == Color.white || c == Color.black, c.ToString()));
    });

    [Fact]
    public void AnOccluderBetweenCameraAndPlayerTurnsHollowAsItFadesAndSolidOnceRestored()
    {
        var (cam, view) = Camera();
        var wall = Wall(5, FadeLayer);
        var fade = cam.gameObject.AddComponent<SceneOcclusionFade>();
        var player = new SceneObject("player").transform;
        player.position = new Vector3(0, 0, 10);
        fade.SetPlayerTran(player);
        // The player at z = 10 stands behind the wall at z = 5, so the ray hits it. Two steps of
        // 0.125 s bring the rate to 0.25 and then 0.5.
        Runtime.Step(0.125f);                                   // a quarter of the way
        Assert.Equal(0.75f, GlRow(() => { cam.Render(); return Coverage(view); }), 3);
        Runtime.Step(0.125f);
        Assert.Equal(0.5f, GlRow(() => { cam.Render(); return Coverage(view); }), 3);

        player.position = new Vector3(30, 0, -10);                // the ray no longer touches the wall
        for (int i = 0; i < 4; i++) Runtime.Step(0.125f);
        // Being solid again is not enough: the keyword must be off too, so the material is back on
        // its plain variant.
        Assert.False(wall.sharedMaterial!.IsKeywordEnabled(SceneSurfaceShader.HollowKeyword));
        Assert.Equal(1f, GlRow(() => { cam.Render(); return Coverage(view); }), 3);
    }

    /// <summary>
    /// The Func overload carries a measured value out of the GL draw, so the assertion can run
    /// outside it.
    /// </summary>
    private static void GlRow(Action body) => EffectDevices.On("gl", body);
    private static T GlRow<T>(Func<T> body) => EffectDevices.Draw("gl", body);
}
