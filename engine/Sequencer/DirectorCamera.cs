using Engine.Render;

namespace Engine.Sequencer;

/// <summary>
/// The camera cutscenes film through. The most recently enabled one is <see cref="current"/>; it stays
/// current while its object is switched off (so it can be switched on again) and until it is destroyed.
/// </summary>
[ScriptExport]
public sealed class DirectorCamera : Behaviour
{
    private static DirectorCamera? currentF;

    static DirectorCamera() => Runtime.WorldReset += () => currentF = null;

    public static DirectorCamera? current => currentF != null && currentF ? currentF : null;

    public Camera? cameraComponent => gameObject.GetComponent<Camera>();

    protected internal override void OnEnable() => currentF = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(currentF, this)) currentF = null;
    }
}
