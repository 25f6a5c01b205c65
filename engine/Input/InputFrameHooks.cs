using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Input takes its state at the start of every frame and starts clean with every world.</summary>
internal static class InputFrameHooks
{
#pragma warning disable CA2255 // the engine wires its own frame hooks when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.PollInput += Input.BeginFrame;
        Runtime.WorldReset += Input.ResetState;
    }
}
