using System.Collections.Concurrent;
using Engine;
using Engine.Raylib;
using Engine.Render;

namespace Tests.Shared;

/// <summary>
/// One real window for the whole test run, owned by one thread (a GL context belongs to the thread that
/// made it): every body given to <see cref="Run(Action)"/> runs on that thread with the window's GL
/// device as the current device. The window is shown (under Xvfb when there is no display), so input
/// tests can send it real pointer and key events; pixels are read from its framebuffers.
/// </summary>
public static class GlWindow
{
    private static readonly BlockingCollection<Action> work = new();
    private static Thread? thread;
    private static string? openError;
    private static RenderDevice? device;
    public const int W = 400, H = 300;

    /// <summary>The window's GL device (valid on the window's thread).</summary>
    public static RenderDevice Device => device ?? throw new InvalidOperationException("the window is not open");

    public static void Run(Action body) => Run<object?>(() => { body(); return null; });

    public static T Run<T>(Func<T> body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need a display (scripts/test.sh runs them under Xvfb)");
        lock (work)
        {
            if (thread == null)
            {
                var ready = new ManualResetEventSlim();
                thread = new Thread(() =>
                {
                    try
                    {
                        if (!Window.Open(new WindowOptions { Width = W, Height = H, Title = "pixel tests", Resizable = false })) openError = "the window did not open";
                        else
                        {
                            // The window's device and input are for bodies run here; tests on other threads keep theirs.
                            var priorDevice = RenderDevice.Current;
                            var priorInput = Input.Source;
                            RaylibUI.Install();
                            device = RenderDevice.Current;
                            RenderDevice.Current = priorDevice;
                            Input.Source = priorInput;
                        }
                    }
                    catch (Exception e) { openError = e.ToString(); }
                    ready.Set();
                    foreach (var a in work.GetConsumingEnumerable()) a();
                }) { IsBackground = true, Name = "gl-window" };
                thread.Start();
                ready.Wait();
            }
        }
        if (openError != null) throw new InvalidOperationException(openError);
        Exception? failure = null;
        T result = default!;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            // Other tests swap in the headless or software device and simulated input; take the window's back.
            var before = RenderDevice.Current;
            RenderDevice.Current = device!;
            Input.Source = null;
            try { result = body(); }
            catch (Exception e) { failure = e; }
            finally
            {
                // A failed body may leave a frame open; the next one starts clean.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                // GL calls belong on this thread: tests running elsewhere get their device back.
                RenderDevice.Current = before;
            }
            done.Set();
        });
        done.Wait();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }
}
