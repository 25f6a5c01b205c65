/*
 * Prepares the engine's static state for a UI test and gives short ways to build objects under one
 * canvas. The constructor resets the runtime, installs a headless render device, sets the screen
 * size and steps one frame, so a derived test starts with a canvas and event system that have been
 * through a frame. Add builds its object through Rect, and Frame advances the runtime.
 */
using Engine;
using Engine.Render;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh world with an overlay canvas of a known screen size, and helpers to build UI under it.</summary>
public abstract class UITestKit : IDisposable
{
    protected readonly Canvas canvas;
    protected readonly EventSystem events;
    /// <summary>
    /// Loaded on the first read of TestFont and then shared by the whole process; the lock keeps
    /// two threads from both loading it.
    /// </summary>
    private static Font? testFont;
    private static readonly object fontLock = new();

    protected UITestKit(int w = 800, int h = 600)
    {
        Runtime.Reset(Path.Combine(Path.GetTempPath(), "ui-tests"));
        RenderDevice.Current = new HeadlessRenderDevice();
        Input.Source = null;
        Screen.SetSize(w, h);
        var go = new SceneObject("Canvas", typeof(RectTransform));
        canvas = go.AddComponent<Canvas>();
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Runtime.Step(0.016f);
    }

    /// <summary>DejaVu Sans Mono (Bitstream Vera licence) shipped with the tests: every glyph has the same advance.</summary>
    public static Font TestFont
    {
        get
        {
            lock (fontLock)
            {
                return testFont ??= Font.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSansMono.ttf")), "DejaVuSansMono");
            }
        }
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2? size = null)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // A null size leaves the new transform's own size delta untouched.
        if (size != null) rt.sizeDelta = size.Value;
        return rt;
    }

    /// <summary>
    /// Without a parent the object goes directly under the canvas.
    /// </summary>
    protected T Add<T>(string name, Transform? parent = null, Vector2? size = null) where T : Component, new() =>
        Rect(name, parent ?? canvas.transform, size).gameObject.AddComponent<T>();

    protected static void Frame(float dt = 0.016f) => Runtime.Step(dt);

    public virtual void Dispose() { }
}
