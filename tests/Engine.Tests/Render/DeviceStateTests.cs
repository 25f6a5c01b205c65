using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>
/// The GL device keeps bindings between the draws of a pass and binds only what changed: these draw
/// sequences make it bind objects behind its own back, and check that the pixels still come from the
/// right objects.
/// </summary>
public class DeviceStateTests
{
    private const string TwoTextures = "Test/TwoTextures";

    public DeviceStateTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engstate-" + Environment.ProcessId));

    static DeviceStateTests()
    {
        ShaderLibrary.Register(TwoTextures, new ShaderCode
        {
            Properties = new Dictionary<string, object?> { ["_Second"] = null },
            Passes = new[]
            {
                new ShaderPass
                {
                    Vertex = ShaderLibrary.BlitVertex, Cull = CullState.Off, ZTest = DepthTest.Always, ZWrite = false,
                    Fragment = """
                        #version 330
                        in vec2 v_uv;
                        uniform sampler2D _MainTex;
                        uniform sampler2D _Second;
                        out vec4 fragColor;
                        void main() { fragColor = vec4(texture(_MainTex, v_uv).r, texture(_Second, v_uv).g, 0.0, 1.0); }
                        """,
                },
            },
        });
    }

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    [Theory]
    [MemberData(nameof(Devices.All), MemberType = typeof(Devices))]
    public void EachSamplerReadsItsOwnTextureWhenALaterOneIsUploadedDuringTheDraw(string device) => Devices.On(device, () =>
    {
        var main = new RenderTexture(4, 4);
        main.SetPixels(Enumerable.Repeat(Color.red, 16).ToArray());
        var dst = new RenderTexture(4, 4);
        var mat = new Material(Shader.Find(TwoTextures));
        // Each texture is new to the device (then changed), so it is made or uploaded while the first unit is already set.
        var second = Solid(Color.green);
        for (int round = 0; round < 2; round++)
        {
            mat.SetTexture("_Second", second);
            Graphics.Blit(main, dst, mat);
            Devices.Near(new Color(1, 1, 0, 1), dst.ReadPixels()[5], $"round {round}");
            second.SetPixel(0, 0, new Color(0, 1, 0, 1));
            second.Apply();
        }
    });

    private static Mesh Quad(float x0, float x1)
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(x0, -1, 0), new(x0, 1, 0), new(x1, 1, 0), new(x1, -1, 0) });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    private static MeshDraw DrawOf(Mesh mesh, RenderTexture target, Material mat) => new()
    {
        target = target, mesh = mesh, indexCount = -1, material = mat,
        model = Matrix4x4.identity, view = Matrix4x4.identity, projection = Matrix4x4.identity,
        blend = BlendState.Off, cull = CullState.Off, zTest = DepthTest.Always, zWrite = false,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawAndDrop(RenderTexture target, Material mat, int count)
    {
        for (int i = 0; i < count; i++) RenderDevice.Current.Draw(DrawOf(Quad(-1, -0.5f), target, mat));
    }

    public static TheoryData<string, bool> Redraws() => new() { { "gl", false }, { "gl", true } };

    [Theory]
    [MemberData(nameof(Redraws))]
    public void AMeshChangedOrMadeWithinAPassIsDrawnFromItsOwnVertices(string device, bool afterDroppedMeshes) => Devices.On(device, () =>
    {
        var target = new RenderTexture(8, 8);
        target.Clear(true, true, Color.black);
        var mat = new Material(Shader.Find("Test/DeviceStatePlain")) { color = Color.white };
        var dev = RenderDevice.Current;
        if (afterDroppedMeshes)
        {
            // Meshes dropped without a release: their vertex arrays are deleted during the pass and their names come back.
            DrawAndDrop(target, mat, 8);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            dev.Draw(DrawOf(Quad(-1, -0.5f), target, mat));
        }
        var mesh = Quad(-1, 0);
        dev.Draw(DrawOf(mesh, target, mat));
        // The same mesh moved to the right half and drawn again in the same pass.
        mesh.SetVertices(new List<Vector3> { new(0, -1, 0), new(0, 1, 0), new(1, 1, 0), new(1, -1, 0) });
        dev.Draw(DrawOf(mesh, target, mat));
        dev.Flush();
        var px = target.ReadPixels();
        Devices.Near(Color.white, px[4 * 8 + 1], "left half");
        Devices.Near(Color.white, px[4 * 8 + 6], "right half");
    });
}
