using Engine.Render;
using global::Tests.Shared;

namespace Engine.Tests.Render;

/// <summary>Runs a pixel test on every device that draws: the GL device in the shared window.</summary>
public static class Devices
{
    public static readonly string[] Drawing = { "gl" };

    public static TheoryData<string> All => new(Drawing);

    /// <summary>The table's older name, from when a CPU device drew beside the GL one.</summary>
    public static TheoryData<string> Both => All;

    public static void On(string device, Action body)
    {
        Assert.Equal("gl", device);
        GlWindow.Run(() => { Assert.IsAssignableFrom<Engine.Raylib.GlRenderDevice>(RenderDevice.Current); body(); });
    }

    /// <summary>Equal within one step in 255 per channel (what an 8-bit target can hold).</summary>
    public static void Near(Color expected, Color actual, string what = "")
    {
        const float tol = 1.01f / 255f;
        if (Math.Abs(expected.r - actual.r) > tol || Math.Abs(expected.g - actual.g) > tol || Math.Abs(expected.b - actual.b) > tol || Math.Abs(expected.a - actual.a) > tol)
            Assert.Fail($"{what}: expected {expected}, got {actual}");
    }
}
