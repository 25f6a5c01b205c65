using Engine;
using Engine.UI;
using LuaFramework;
using VX.Core;

namespace EndToEnd.Widgets;

/// <summary>
/// The packed sample game started in this process, headless with update mode off: its scripts load the
/// first screen from its bundle, and injected pointer events drive the screen's widgets through Lua.
/// </summary>
public class MainScreenTests : IDisposable
{
    private const float Dt = 1f / 32f;
    private readonly string data = HostProcess.TempDir("screen");
    private readonly List<string> logged = new();

    public MainScreenTests()
    {
        Runtime.Reset(data, BootScene.Name);
        Log.MessageReceived += Keep;
        EndToEnd.HotUpdate.ClientStatics.Reset();
        PathManager.PackageRoot = Path.Combine(GameFixture.Packed, "package");
        AppConst.UpdateMode = false;
        HttpSetup.Install();
        Screen.SetSize(960, 540);
        BootScene.Register();
        Scenes.LoadNow(BootScene.Name);
        Engine.Platform.AndroidLayer.SignalInitDone();
    }

    private void Keep(string message, string stack, LogType type) { lock (logged) logged.Add($"[{type}] {message}"); }

    private string Logged() { lock (logged) return string.Join("\n", logged); }

    public void Dispose()
    {
        Log.MessageReceived -= Keep;
        Input.ResetState();
        Runtime.Shutdown();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static string Report() => Util.CallMethod("MainScreen.Report") as string ?? "(no report)";

    private static Vector2 ScreenPointOf(string path)
    {
        var t = SceneObject.Find("GameRoot/UI/MainScreen/" + path)?.transform as RectTransform;
        Assert.True(t != null, "no " + path);
        return RectTransformUtility.WorldToScreenPoint(null, t!.TransformPoint(t.rect.center));
    }

    private static void At(Vector2 p, bool down)
    {
        Input.InjectMouse(p, down);
        Runtime.Step(Dt);
    }

    private static void Tap(string path)
    {
        var p = ScreenPointOf(path);
        At(p, false); At(p, true); At(p, false);
    }

    [Fact]
    public void ScriptsBuildTheScreenFromItsBundleAndItsWidgetsAnswerThePointer()
    {
        // Resource reads complete on worker threads: give them real time as well as frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !Report().StartsWith("shown=true loading=false", StringComparison.Ordinal))
        {
            Runtime.Step(Dt);
            Thread.Sleep(2);
        }
        Assert.True(Report().StartsWith("shown=true loading=false", StringComparison.Ordinal), Report() + "\n" + Logged());
        var root = SceneObject.Find("GameRoot/UI/MainScreen")!;
        Runtime.Step(Dt);
        Assert.True(CanvasRenderPass.LastVertexCount > 0, $"nothing drawn: device {Engine.Render.RenderDevice.Current?.GetType().Name}, canvases {Canvas.EnabledCanvases.Count}, layers {CanvasRenderPass.SortedLayers().Count}, hooks {Runtime.HasRenderHooks}, screen {Screen.width}x{Screen.height}");
        Assert.Equal("苍澜之境", root.transform.Find("Header/Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Null(SceneObject.Find("LoadingView"));
        // The game's world renders under the screen: the shadow camera first, then the main camera, which
        // renders its mirror camera before it draws; the portrait's own camera draws into its texture.
        Assert.Equal(new[] { "DemoShadow", "DemoCamera", "DemoMirrorCamera", "PortraitCamera" }, Engine.Render.CameraRenderer.LastFrameCameras);

        // The portrait: a model image whose raw image shows the texture the scripts' camera draws the
        // waving character into.
        var portrait = root.transform.Find("Portrait")!.gameObject;
        var raw = portrait.GetComponent<RawImage>()!;
        Assert.True(raw.enabled);
        var camera = SceneObject.Find("PortraitCamera")!.GetComponent<Engine.Render.Camera>()!;
        Assert.Same(camera.targetTexture, raw.texture);
        Assert.Same(SceneObject.Find("PortraitHero"), portrait.GetComponent<ModelImage>()!.model);
        Assert.Equal("Wave", SceneObject.Find("PortraitHero")!.GetComponentInChildren<Engine.Animation.Animator>()!.currentState);

        // Held down, the start button shows its press tint; released, it clicks once.
        var start = root.transform.Find("Buttons/StartBtn")!.gameObject.GetComponent<ButtonPro>()!;
        var p = ScreenPointOf("Buttons/StartBtn");
        At(p, false); At(p, true);
        Assert.Equal(new Color32(186, 186, 186, 255), (Color32)start.mainImage!.color);
        At(p, false);
        Assert.Equal(new Color32(0xE9, 0x45, 0x60, 255), (Color32)start.mainImage.color); // back to its own colour
        Assert.Contains("starts=1 ", Report());
        Assert.Equal("开始游戏! 第1次", root.transform.Find("Header/Status")!.gameObject.GetComponent<Text>()!.text);

        // The locked button is in its disabled state and grayed out, all but its red point.
        var locked = root.transform.Find("Buttons/LockedBtn")!;
        Assert.Equal("UI/Gray", locked.gameObject.GetComponent<ImagePro>()!.material.shader.name);
        Assert.Same(Graphic.defaultGraphicMaterial, locked.Find("RedPoint")!.gameObject.GetComponent<Image>()!.material);

        Tap("Options/MusicToggle");
        Assert.Contains("music=false", Report());
        Assert.Equal("音乐：关", root.transform.Find("Options/MusicToggle/Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(root.transform.Find("Options/MusicToggle/On")!.gameObject.activeSelf);

        // A press near the slider's right end sets the volume there.
        var slider = (RectTransform)root.transform.Find("Options/VolumeSlider")!;
        var right = RectTransformUtility.WorldToScreenPoint(null, slider.TransformPoint(new Vector3(slider.rect.xMax - 20, 0, 0)));
        At(right, false); At(right, true); At(right, false);
        Assert.Contains("volume=0.9", Report());

        // Typing a name and pressing Return ends the edit.
        Tap("Options/NameInput");
        Input.InjectText("李逍遥");
        Runtime.Step(Dt);
        Input.InjectKeyPress(KeyCode.Return);
        Runtime.Step(Dt);
        Assert.Contains("name=李逍遥 ", Report());

        // A drag over the news scrolls the list and picks nothing; a tap picks an entry.
        var content = (RectTransform)root.transform.Find("NewsList/Content")!;
        float y0 = content.anchoredPosition.y;
        var q = ScreenPointOf("NewsList/Content/Item1");
        At(q, false); At(q, true);
        for (int i = 1; i <= 8; i++) At(q + new Vector2(0, 10 * i), true);
        At(q + new Vector2(0, 80), false);
        Assert.True(content.anchoredPosition.y > y0 + 40, $"the list did not scroll ({y0} -> {content.anchoredPosition.y})");
        Assert.Contains("news=0", Report());
        Tap("NewsList/Content/Item3");
        Assert.Contains("news=4", Report());
        Assert.Equal(0, IEventTigger.clickCount);
        Assert.DoesNotContain("[Error]", Logged());
    }
}
