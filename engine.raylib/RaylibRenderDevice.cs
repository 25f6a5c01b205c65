namespace Engine.Raylib;

/// <summary>The window's render device, as the raylib front end installs it: the GL device.</summary>
public sealed class RaylibRenderDevice : GlRenderDevice
{
}
