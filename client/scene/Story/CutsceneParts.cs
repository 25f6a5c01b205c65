using Engine;
using Engine.Render;
using Engine.Sequencer;
using Engine.UI;

/// <summary>
/// A full-screen fade to black on the camera: after the camera has rendered, its image goes through the
/// fade material with "_Alpha" = <see cref="alpha"/> (kept within [0, 1]).
/// </summary>
[ScriptExport]
public class CutsceneBlack : Behaviour, IImageEffect
{
    public float alpha;
    public Shader? curShader;
    [ScriptHidden] public Material? _mat;

    /// <summary>The fade material, made on first use from <see cref="curShader"/>; null while there is no shader.</summary>
    [ScriptHidden]
    public Material? mat
    {
        get
        {
            if (_mat == null && curShader != null) _mat = new Material(curShader) { name = "CutsceneBlack" };
            return _mat;
        }
    }

    [ScriptHidden]
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var m = mat;
        if (m == null)
        {
            // Without its shader the fade cannot draw; the picture still has to reach the target.
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("_Alpha", alpha);
        Graphics.Blit(source, destination, m, -1);
    }

    protected override void OnDestroy()
    {
        if (_mat != null) EngineObject.Destroy(_mat);
        _mat = null;
    }
}

/// <summary>Scene fog that cutscene tracks can animate: read from the scene at start, written back every frame.</summary>
[ScriptExport]
public class CutsceneFog : Behaviour
{
    [ScriptHidden] public bool isActive;
    public Color fogColor;
    public FogMode fogMode;
    public float fogStartDistance;
    public float fogEndDistance;

    protected override void Start()
    {
        isActive = RenderSettings.fog;
        fogColor = RenderSettings.fogColor;
        fogMode = RenderSettings.fogMode;
        fogStartDistance = RenderSettings.fogStartDistance;
        fogEndDistance = RenderSettings.fogEndDistance;
    }

    protected override void Update()
    {
        RenderSettings.fog = isActive;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }
}

/// <summary>Tints a skinned model in a cutscene: every frame "_Color" of each of its own material instances becomes <see cref="color"/>.</summary>
[ScriptExport]
public class CutsceneModelBehaviour : Behaviour
{
    public Color color = Color.white;
    [ScriptHidden] public SkinnedMeshRenderer? renderer;

    protected override void Start()
    {
        if (color != Color.white) renderer = GetComponent<SkinnedMeshRenderer>();
    }

    protected override void Update()
    {
        if (renderer == null) return;
        foreach (var m in renderer.materials) m?.SetColor("_Color", color);
    }
}

/// <summary>Marks a model placeholder with the path of its model.</summary>
public class CutsceneModelData : Behaviour
{
    public string modelPath = "";
}

/// <summary>Holds the story text of a cutscene.</summary>
[ScriptExport]
public class CutsceneUI : Behaviour
{
    private static CutsceneUI? _instant;

    // The stored holder belongs to its world: a fresh world must not hand out one of the last world's.
    static CutsceneUI() => Runtime.WorldReset += () => _instant = null;
    [ScriptHidden] public Text? storyText;

    /// <summary>The stored instance while it is active in the scene, else the first active one found (then stored).</summary>
    public static CutsceneUI? instant
    {
        get
        {
            if (_instant != null && _instant.isActiveAndEnabled) return _instant;
            // Every holder under each root is looked at: a switched-off one must not hide an active one beside it.
            foreach (var root in Scenes.Active.GetRootGameObjects())
                foreach (var found in root.GetComponentsInChildren<CutsceneUI>())
                    if (found.isActiveAndEnabled) { _instant = found; return found; }
            return null;
        }
    }

    public void SetText(string str)
    {
        if (storyText != null) storyText.text = str;
    }
}

/// <summary>Message clips by kind; each sends its message name with its string value to the actor.</summary>
public class SendMessageAsidePlot : MessageClip { }
public class SendMessageBubble : MessageClip { }
public class SendMessageDOF : MessageClip { }
public class SendMessageDialogue : MessageClip { }
public class SendMessageMotionBlur : MessageClip { }
public class SendMessageQTE : MessageClip { }
public class SendMessageVoiceOver : MessageClip { }
