using Engine.Render;

namespace Engine.UI;

/// <summary>Limits or switches off raycasts into one canvas.</summary>
[ScriptExport]
public class GraphicRaycaster : UIBehaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;
}
