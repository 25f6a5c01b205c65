using Engine.Render;
using global::Tests.Shared;

namespace Engine.Tests.Render;

/// <summary>Runs a pixel test on the software device (the reference) and on the GL device in the shared window.</summary>
public static class Devices
{
    public static TheoryData<string> Both => new() { "software", "gl" };

    public static void On(string device, Action body)
    {
        if (device == "gl")
        {
            GlWindow.Run(() => { Assert.IsAssignableFrom<Engine.Raylib.GlRenderDevice>(RenderDevice.Current); body(); });
            return;
        }
        var before = RenderDevice.Current;
        RenderDevice.Current = new SoftwareRenderDevice();
        try { body(); }
        finally { RenderDevice.Current = before; }
    }

    /// <summary>Equal within one step in 255 per channel (what an 8-bit target can hold).</summary>
    public static void Near(Color expected, Color actual, string what = "")
    {
        const float tol = 1.01f / 255f;
        if (Math.Abs(expected.r - actual.r) > tol || Math.Abs(expected.g - actual.g) > tol || Math.Abs(expected.b - actual.b) > tol || Math.Abs(expected.a - actual.a) > tol)
            Assert.Fail($"{what}: expected {expected}, got {actual}");
    }
}
