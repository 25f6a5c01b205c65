/*
 * Gives each widget test a fresh engine world and the helpers to fill and step it. xUnit makes a
 * new instance per test case, so the constructor runs before each case and Dispose after it. The
 * constructor first resets the world and the static hooks, then builds the canvas and event system
 * and runs one frame. Tests then add objects with Rect or Widget, inject input and call Frame to
 * let the engine act on it.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Audio;
using Engine.Render;
using Engine.UI;
using LuaFramework;
using VX.Core;
using VX.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// A fresh world with an 800 × 600 overlay canvas and an event system; optionally the real Lua state
/// and the game manager. Canvas point (x, y) is screen point (400 + x, 300 + y).
/// </summary>
public abstract class WidgetKit : IDisposable
{
    /// <summary>1/128 s: exact in binary, so the clock adds up without rounding.</summary>
    public const float Dt = 1f / 128f;

    /// <summary>
    /// Null unless the constructor was asked for Lua.
    /// </summary>
    protected readonly LuaWorld? lua;
    protected readonly Canvas canvas;
    protected readonly EventSystem events;
    protected readonly List<string> log = new();

    protected WidgetKit(bool withLua = false, bool withGameManager = false)
    {
        if (withLua) lua = new LuaWorld();
        else Runtime.Reset(Path.Combine(Path.GetTempPath(), "widgets-" + Environment.ProcessId));
        // Static state outlives a test, so leftovers from the one before are cleared here.
        IEventTigger.clickCount = 0;
        UIEventListener.onEft = null;
        AudioSystem.Use(new NullAudioBackend());
        // Requested sounds are only noted in log, as "sound:" plus the name.
        AudioManager.ClipRequester = (n, _) => log.Add("sound:" + n);
        SDKNetWork.isFRClickTimesActive = true;
        // Called for its clearing; the returned value is not needed.
        SDKNetWork.GetAndClearFRClickTimes();
        RenderDevice.Current = new HeadlessRenderDevice();
        Screen.SetSize(800, 600);
        if (withGameManager)
        {
            AppConst.UpdateMode = false;
            StartUpHooks.Restore();
            StartUpHooks.ReportStep = null;
            new SceneObject("GameRoot");
            new SceneObject("GameManager").AddComponent<GameManager>();
        }
        canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Frame();
    }

    protected static void Frame(float dt = Dt) => Runtime.Step(dt);

    protected static void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    protected static void Pointer(float x, float y, bool down, float dt = Dt)
    {
        // The input goes in before the step, so that this frame already sees it.
        Input.InjectMouse(new Vector2(400 + x, 300 + y), down);
        Frame(dt);
    }

    protected static RectTransform Rect(string name, Transform parent, float w = 100, float h = 100, float x = 0, float y = 0)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A hit-testable image at canvas point (x, y) with the component T on it.</summary>
    protected T Widget<T>(string name, float x = 0, float y = 0, Transform? parent = null, float w = 100, float h = 100) where T : Component, new()
    {
        var rt = Rect(name, parent ?? canvas.transform, w, h, x, y);
        // A T that is itself a Graphic can be hit without help; any other gets an Image first, so
        // it is already there when T is added.
        if (!typeof(Graphic).IsAssignableFrom(typeof(T))) rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<T>();
    }

    protected static Sprite MakeSprite(string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        return new Sprite(t, new Engine.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, default, default, false, name);
    }

    public virtual void Dispose()
    {
        // The static hooks are put back so that they do not keep pointing into a finished test.
        AudioManager.ClipRequester = AudioManager.LuaClipRequester;
        SDKNetWork.isFRClickTimesActive = false;
        UIEventListener.onEft = null;
        lua?.Dispose();
    }
}
