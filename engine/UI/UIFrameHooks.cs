using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Hooks the toolkit into the frame: events after input polling, layout and meshes after LateUpdate, canvases in
/// the render phase; a fresh world starts with no canvases, queued rebuilds, selectables or event systems.
/// </summary>
internal static class UIFrameHooks
{
    private static bool renderHooked;

    /// <summary>Canvases draw in the render phase once the first one is enabled (until then the window may draw its idle frame).</summary>
    internal static void EnsureRenderHook()
    {
        if (renderHooked) return;
        renderHooked = true;
        Runtime.Render += CanvasRenderPass.RenderAll;
    }

#pragma warning disable CA2255 // the engine wires its own frame hooks when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.BeforeUpdate += EventSystem.ProcessCurrent;
        Runtime.AfterLateUpdate += CanvasUpdateRegistry.PerformUpdate;
        Runtime.WorldReset += () =>
        {
            CanvasUpdateRegistry.Reset();
            EventSystem.ResetAll();
            Canvas.ResetRegistry();
            CanvasRenderPass.Reset();
            Selectable.ResetAll();
            LayoutRebuilder.Reset();
        };
    }
}
