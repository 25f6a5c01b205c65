namespace Engine.Render;

/// <summary>A scene's baked light-probe set, kept as data (probe positions); scenes carry it with their lightmaps.</summary>
[ScriptExport]
public sealed class LightProbes : EngineObject
{
    public Vector3[] positions { get; set; } = Array.Empty<Vector3>();
    public int count => positions.Length;
}
