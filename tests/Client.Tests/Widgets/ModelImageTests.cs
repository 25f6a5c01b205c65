/*
 * Tests when a ModelImage asks for its 3D preview to be added, removed, resized or rotated. The
 * static callbacks on ModelImage are replaced by recorders that append one line per request to
 * calls, and the tests compare that list. Shown() builds an image with a model already set, which
 * itself records an add, so tests clear the list before the action they examine. Per-frame
 * behaviour such as size changes, dragging and following needs Frame() to run. The last test
 * installs Lua functions as the callbacks instead.
 */
using Client.Tests.Lua;
using Engine;
using Engine.UI;
using LuaFramework;

namespace Client.Tests.Widgets;

/// <summary>Model images on plain UI objects with recording callbacks; the frame clock is 1/32 s.</summary>
[Collection("world")]
public sealed class ModelImageTests
{
    private readonly List<string> calls = new();

    public ModelImageTests()
    {
        // Resets the global engine state before each test; the process id keeps test runs in
        // parallel processes out of each other's directory.
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "modelimage-" + Environment.ProcessId));
        ModelImage.AddModel = (mi, eft, upd, tex) => calls.Add($"add {mi.model?.name} eft={eft} update={upd} tex={tex.x}x{tex.y}");
        // The model's name is read at the moment of the call, so the entry shows which model the
        // image still held then.
        ModelImage.Remove = (mi, destroy) => calls.Add($"remove {mi.model?.name} destroy={destroy}");
        ModelImage.UpdateModelSize = mi => calls.Add($"size {mi.size}");
        ModelImage.ModelRotate = (_, d) => calls.Add($"rotate {d.x},{d.y},{d.z}");
    }


    private static void Frame() => Runtime.Step(1f / 32f);

    private static ModelImage NewImage(string name = "Img", Transform? parent = null)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<ModelImage>();
    }

    private static ModelImage Shown(SceneObject model, Vector3 at = default)
    {
        var mi = NewImage();
        mi.transform.localPosition = at;
        // The last two arguments are the update flag, which is passed on to AddModel, and
        // isAutoDestroy.
        mi.init(new Vector3(0, -1, 5), new Vector3(0, 180, 0), Vector3.one, "idle", model, false, false);
        return mi;
    }

    [Theory]
    [InlineData(959.9f, 0f, true)]
    [InlineData(960f, 0f, false)]
    [InlineData(-960f, 0f, false)]
    [InlineData(0f, 539.9f, true)]
    [InlineData(0f, 540f, false)]
    [InlineData(0f, -540f, false)]
    [InlineData(-959.9f, -539.9f, true)]
    public void OnlyImagesInsideTheDesignAreaKeepTheirPreview(float x, float y, bool inside)
    {
        // The limits are 960 and 540 either way from the centre and are exclusive: 959.9 keeps the
        // preview, 960 loses it. Leaving the area deactivates the object and removes the preview
        // without destroying the model.
        var mi = Shown(new SceneObject("Hero"));
        calls.Clear();
        mi.transform.position = new Vector3(x, y, 0);
        // Moving the image changes nothing by itself here; this call evaluates the position again.
        mi.ChangeScreenActive();
        Assert.Equal(inside, mi.isInScreen);
        Assert.Equal(inside, mi.isActive);
        Assert.Equal(inside, mi.gameObject.activeSelf);
        Assert.Equal(inside ? Array.Empty<string>() : new[] { "remove Hero destroy=False" }, calls);
    }

    [Fact]
    public void NeedHideHidesOnRefreshAndShowingAgainAddsTheModelAnew()
    {
        var mi = Shown(new SceneObject("Hero"));
        calls.Clear();
        mi.needHide = true;
        Assert.True(mi.gameObject.activeSelf); // nothing happens before the refresh
        mi.RefreshNeedHide();
        Assert.False(mi.gameObject.activeSelf);
        Assert.Equal(new[] { "remove Hero destroy=False" }, calls);
        // A second refresh in the same state must not ask for another removal.
        mi.RefreshNeedHide();
        Assert.Single(calls);

        calls.Clear();
        mi.needHide = false;
        mi.RefreshNeedHide();
        Assert.True(mi.gameObject.activeSelf);
        Assert.True(mi.isActive);
        Assert.Equal(new[] { "add Hero eft=False update=False tex=0x0" }, calls);
    }

    [Fact]
    public void WindowStateAndQualityHideCombine()
    {
        var mi = Shown(new SceneObject("Hero"));
        // SetActive records the window's wish in isShowState, while the object is active only if
        // the image is also on screen and not hidden by needHide. Reopening therefore sets the
        // wish to true and still leaves the object inactive.
        mi.SetActive(false);
        Assert.False(mi.gameObject.activeSelf);
        mi.needHide = true;
        mi.SetActive(true); // the window reopens, but the quality level still hides the preview
        Assert.True(mi.isShowState);
        Assert.False(mi.gameObject.activeSelf);
        mi.needHide = false;
        mi.RefreshNeedHide();
        Assert.True(mi.gameObject.activeSelf);
        Assert.Equal(mi.isInScreen && mi.isShowState && !mi.needHide, mi.isActive);
    }

    [Fact]
    public void ReinitialisingRemovesTheOldModelFirstButNotTheSameOne()
    {
        var hero = new SceneObject("Hero");
        var mi = Shown(hero);
        Assert.Equal(new[] { "add Hero eft=False update=False tex=0x0" }, calls);
        calls.Clear();
        // The same model is not removed first, but it is added again so that the callback gets the
        // new update flag.
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "run", hero, true, true);
        Assert.Equal(new[] { "add Hero eft=False update=True tex=0x0" }, calls);
        Assert.Equal("run", mi.animeName);
        Assert.True(mi.isAutoDestroy);

        calls.Clear();
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject("Pet"), true, false);
        // Remove runs while mi.model is still Hero; after the switch the scripts could no longer
        // tell which preview to take down.
        Assert.Equal(new[] { "remove Hero destroy=False", "add Pet eft=False update=True tex=0x0" }, calls);
    }

    [Fact]
    public void WithoutAModelNothingIsAdded()
    {
        var mi = NewImage();
        // Neither overload may create a raw image while there is no model to show.
        mi.init(true);
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", null, false, false);
        Assert.Empty(calls);
        Assert.Null(mi.rawImage);
    }

    [Fact]
    public void EffectModeAsksForTheRequestedTextureSizeAndDefaultsThePose()
    {
        var fx = new SceneObject("Fx");
        fx.transform.eulerAngles = new Vector3(0, 90, 0);
        fx.transform.localScale = new Vector3(2, 2, 2);
        var mi = NewImage();
        // No pose is passed in effect mode: rotation and scale are taken from the effect's own
        // transform, and the position defaults to 100 along z.
        mi.initEffect(fx, false, true, new Vector2(512, 256));
        Assert.Equal(new[] { "add Fx eft=True update=False tex=512x256" }, calls);
        Assert.Equal(new Vector2(512, 256), mi.TexSize);
        Assert.Equal(new Vector3(0, 0, 100), mi.pos);
        Assert.Equal(90f, mi.rot.y, 3);
        Assert.Equal(new Vector3(2, 2, 2), mi.scl);
        Assert.False(mi.rawImage!.raycastTarget); // effects do not catch touches
        Assert.IsType<RawImagePro>(mi.rawImage);

        // (0, 0) leaves the size to the scripts; no target keeps the old model with a neutral pose
        calls.Clear();
        mi.initEffect(null, true, false, Vector2.zero);
        Assert.Equal(Vector2.zero, mi.TexSize);
        Assert.Same(fx, mi.model);
        Assert.Equal(Vector3.zero, mi.rot);
        Assert.Equal(Vector3.one, mi.scl);
        // a null target differs from the model, so the old preview is hidden first, then asked for again
        Assert.Equal(new[] { "remove Fx destroy=False", "add Fx eft=True update=True tex=0x0" }, calls);

        // the character set-up keeps a size the scripts set
        calls.Clear();
        // initEffect sets TexSize from its argument, whereas init leaves it alone, so 300x600
        // reaches the callback unchanged.
        mi.TexSize = new Vector2(300, 600);
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", fx, false, false);
        Assert.Equal(new[] { "add Fx eft=False update=False tex=300x600" }, calls);
    }

    [Fact]
    public void RawImageIsFoundOrAddedAndLeftHiddenForTheScripts()
    {
        var circle = NewImage("Circle");
        var own = circle.gameObject.AddComponent<UICircleRawImage>();
        circle.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject("Hero"), false, false);
        // An existing raw image of a derived kind is used as it is; a RawImagePro is added only
        // where there is none. It stays disabled until the scripts have something to show.
        Assert.Same(own, circle.rawImage);
        Assert.False(own.enabled);
        Assert.True(own.raycastTarget);
        Assert.Same(circle.transform, circle.rect);

        var plain = Shown(new SceneObject("Pet"));
        Assert.IsType<RawImagePro>(plain.rawImage);
        Assert.False(plain.rawImage!.enabled);
    }

    [Fact]
    public void InitUnderAnInactiveParentHidesAtOnce()
    {
        var parent = new SceneObject("Window", typeof(RectTransform));
        var mi = NewImage("Img", parent.transform);
        // The parent is deactivated before init, so no later change of state would trigger the
        // hiding. init has to notice it itself, which gives an add directly followed by a remove.
        parent.SetActive(false);
        calls.Clear();
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject("Hero"), false, false);
        Assert.Equal(new[] { "add Hero eft=False update=False tex=0x0", "remove Hero destroy=False" }, calls);
    }

    [Fact]
    public void SizeChangesAreReportedOnceEach()
    {
        var mi = Shown(new SceneObject("Hero"));
        calls.Clear();
        // The first frame shows that the starting size is not reported. Afterwards a change is
        // reported in the next frame, and the extra frame at 1.5 shows that it is not repeated.
        Frame();
        mi.size = 1.5f;
        Frame();
        Frame();
        mi.size = 0.5f;
        Frame();
        Assert.Equal(new[] { "size 1.5", "size 0.5" }, calls);
    }

    [Fact]
    public void DragRotatesFromTheSecondFrameWithTheOneFrameDelta()
    {
        var mi = Shown(new SceneObject("Hero"));
        mi.isRotate = true;
        calls.Clear();
        Input.InjectMouse(new Vector2(100, 100), true);
        Frame();
        // The mouse state alone does not start a drag; the image has to receive the pointer-down
        // event.
        mi.OnPointerDown(new PointerEventData(null));
        Assert.True(mi.isDown);
        Frame(); // first frame of the drag: only records
        Assert.Empty(calls);
        Input.InjectMouse(new Vector2(110, 95), true);
        Frame();
        Input.InjectMouse(new Vector2(130, 95), true);
        Frame();
        Input.InjectMouse(new Vector2(130, 95), false);
        Frame();
        Input.InjectMouse(new Vector2(0, 0), true);
        Frame();
        Assert.False(mi.isDown);
        // Each delta is the previous position minus the current one: (100,100) to (110,95) gives
        // -10,5 and (110,95) to (130,95) gives -20,0. The release ends the drag, so pressing again
        // at (0,0) without a pointer-down event rotates nothing.
        Assert.Equal(new[] { "rotate -10,5,0", "rotate -20,0,0" }, calls);
    }

    [Fact]
    public void DragWithoutRotateCallsNothing()
    {
        var mi = Shown(new SceneObject("Hero"));
        calls.Clear();
        mi.OnPointerDown(new PointerEventData(null));
        // isRotate keeps its default here, so even a moving drag is ignored.
        for (int i = 0; i < 3; i++) { Input.InjectMouse(new Vector2(10 * i, 0), true); Frame(); }
        Assert.Empty(calls);
    }

    [Fact]
    public void MovingEffectFollowsTheImage()
    {
        var fx = new SceneObject("Fx");
        fx.transform.position = new Vector3(1, 2, 3);
        var mi = NewImage();
        mi.transform.localPosition = new Vector3(50, 0, 0);
        mi.isMove = true;
        mi.initEffect(fx, false, false, Vector2.zero);
        mi.transform.localPosition = new Vector3(250, 0, 0);
        Frame();
        // The image moved 200 units to the right, which shifts the effect by 1, from x 1 to 2, and
        // leaves its y at 2. plusPos holds that shift, not the resulting position.
        Assert.Equal(2f, fx.transform.position.x, 4);
        Assert.Equal(2f, fx.transform.position.y, 4);
        Assert.Equal(new Vector3(1, 0, 0), mi.plusPos);

        // in character mode the model stays where the scripts put it
        var hero = new SceneObject("Hero");
        var ch = Shown(hero);
        ch.isMove = true;
        ch.transform.localPosition = new Vector3(200, 0, 0);
        Frame();
        Assert.Equal(Vector3.zero, hero.transform.position);
    }

    [Fact]
    public void DestroyReleasesThePreviewUnlessTheApplicationQuits()
    {
        var mi = Shown(new SceneObject("Hero"));
        calls.Clear();
        EngineObject.Destroy(mi.gameObject);
        // Destroy takes effect with the frame, so the removal is recorded only after this step.
        Frame();
        // Only the last entry is compared, so a plain hide before the final destroy=True is
        // allowed.
        Assert.Equal("remove Hero destroy=True", calls[^1]);

        var quitting = Shown(new SceneObject("Pet"));
        calls.Clear();
        // Quitting sets the static isApplicationQuit, after which a destroyed image asks for
        // nothing, not even a plain hide.
        Application.RaiseQuitting();
        EngineObject.Destroy(quitting.gameObject);
        Frame();
        Assert.True(ModelImage.isApplicationQuit);
        Assert.Empty(calls);
    }

    [Fact]
    public void ScriptsInstallTheCallbacksAndGetImagesThroughTheBinders()
    {
        using var w = new LuaWorld();
        var win = new SceneObject("Win", typeof(RectTransform));
        var uic = win.AddComponent<UIComponent>();
        var img = NewImage("HeroImg", win.transform);
        // GetModelImage finds images by object name among the useList entries, so HeroImg resolves
        // and Nope gives null.
        uic.useList.Add(img.gameObject);
        w.State.SetGlobal("win", uic);
        w.State.SetGlobal("heroGo", new SceneObject("Hero"));
        // Assigning Lua functions replaces the recorders from the constructor, so the results are
        // read from the Lua table seen, not from calls. The script also checks that both ways of
        // fetching the image return the same object.
        w.Manager!.DoString("""
            seen = {}
            ModelImage.AddModel = function(mi, isEft, isUpdate, size) seen[#seen + 1] = "add " .. mi.model.name .. " " .. tostring(isEft) .. " " .. size.x end
            ModelImage.Remove = function(mi, destroy) seen[#seen + 1] = "remove " .. tostring(destroy) end
            local mi = win:GetModelImage("HeroImg")
            assert(mi == UIUtil.GetModelImage(mi.gameObject))
            mi.TexSize = Engine.Vector2(256, 256)
            mi:init(Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(1, 1, 1), "idle", heroGo, false, false)
            mi.needHide = true
            mi:RefreshNeedHide()
            """);
        Assert.Null(uic.GetModelImage("Nope"));
        Assert.Equal("add Hero false 256,remove false", (string)w.State.DoString("return table.concat(seen, ',')")[0]!);
        Assert.False(img.gameObject.activeSelf);
        // once the scripts are closed, a destroyed image asks them for nothing
        w.Manager.Close();
        EngineObject.Destroy(img.gameObject);
        // There is no assertion after this; the test passes if the deferred destruction runs
        // without an exception from the closed scripts.
        Frame();
    }
}
