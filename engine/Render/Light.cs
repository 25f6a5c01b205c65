namespace Engine.Render;

[ScriptExport]
public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light of the scene: its kind, colour and strength; it shines along its object's forward axis.</summary>
[ScriptExport]
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
}
