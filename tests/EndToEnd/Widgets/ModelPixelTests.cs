using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Render;
using Publisher.Packer;
using Tests.Shared;

namespace EndToEnd.Widgets;

/// <summary>The packer's character, read back from glTF, drawn by the GL device as its clip poses it.</summary>
public class ModelPixelTests
{
    [Fact]
    public void TheGlDeviceDrawsTheAnimatedPose() => GlWindow.Run(() =>
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "model-pixels-" + Environment.ProcessId));
        var model = ModelAsset.Load("Hero", FigureModel.Build(new FigureModel.Settings { height = 2f, width = 0.4f, bend = 60f }));
        var root = model.Instantiate();
        var animator = root.GetComponent<Animator>()!;
        animator.Play("Wave");

        var rt = new RenderTexture(90, 90, 24);
        var camObject = new SceneObject("Cam");
        camObject.transform.position = new Vector3(0, 1, -5);
        var cam = camObject.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.orthographic = true;
        cam.orthographicSize = 1.5f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // The view spans x in [-1.5, 1.5] and y in [-0.5, 2.5] over 90 pixels: 30 pixels a unit.
        static (int, int) Px(float x, float y) => ((int)((x + 1.5f) * 30f), (int)((y + 0.5f) * 30f));
        bool Lit(float x, float y) { var (px, py) = Px(x, y); return rt.GetPixel(px, py).r > 0.2f; }

        cam.Render();
        Assert.True(Lit(0f, 1.8f), "the upright figure's top is not drawn");
        Assert.False(Lit(-0.6f, 1.35f), "left of the upright figure is not empty");

        // Half a second into the clip the spine is bent 60° about z: the upper half leans to the left.
        Runtime.Step(0.5f);
        cam.Render();
        Assert.False(Lit(0f, 1.8f), "the bent figure still stands upright");
        Assert.True(Lit(-0.6f, 1.35f), "the bent upper half is not drawn");
        Assert.True(Lit(0f, 0.5f), "the lower half moved with the spine");
    });
}
