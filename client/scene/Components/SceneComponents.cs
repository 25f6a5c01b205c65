using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Render;
using Engine.UI;
using LuaFramework;
using VX.Core;

/// <summary>Per-scene lighting and navigation assets, read and written by the scripts; it does nothing itself.</summary>
[ScriptExport]
public class SceneScript : ScriptBehaviour
{
    public NavMeshSerializer? navMesh;
    public Texture2D[] lightmaps = Array.Empty<Texture2D>();
    public Texture2D[] lightmapShadows = Array.Empty<Texture2D>();
    public LightProbes? lightProbes;
}

/// <summary>Keeps a UI element over a world position (the target raised by a height), in canvas units.</summary>
[ScriptExport]
public class CameraFacingBillBoard : ScriptBehaviour
{
    [ScriptHidden] public Camera? targetCam;
    [ScriptHidden] public Transform? targetTran;
    [ScriptHidden] public float offsetHeight;
    [ScriptHidden] public float uiScreenWidth;
    [ScriptHidden] public float uiScreenHeight;

    public void Init(Camera? cam, Transform? tran, float offset, float uiWidth, float uiHeight)
    {
        targetCam = cam; targetTran = tran; offsetHeight = offset; uiScreenWidth = uiWidth; uiScreenHeight = uiHeight;
    }

    public void RefreshOffsetHeight(float offset) => offsetHeight = offset;

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(targetCam) || EngineObject.IsNull(targetTran)) return;
        var p = targetCam!.WorldToScreenPoint(targetTran!.position + new Vector3(0f, offsetHeight, 0f));
        int w = Screen.width, h = Screen.height;
        float x = uiScreenWidth * (p.x - w / 2) / w - AppConst.notchOffsetMin.x * 0.5f + AppConst.notchOffsetMax.x * 0.5f;
        float y = uiScreenHeight * (p.y - h / 2) / h;
        transform.localPosition = new Vector3(x, y, 0f);
    }
}

/// <summary>Follows another transform's position (axes can be kept) and its facing or fixed angles.</summary>
public class TranPointLink : ScriptBehaviour
{
    public Transform? linkTran;
    public bool bindEugles = true;
    public Vector3 eugles = Vector3.zero;
    public bool bindPosX, bindPosY, bindPosZ;
    public Vector3 targetPos = Vector3.zero;

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(linkTran)) return;
        var own = transform.position;
        targetPos = linkTran!.position;
        if (bindPosX) targetPos.x = own.x;
        if (bindPosY) targetPos.y = own.y;
        if (bindPosZ) targetPos.z = own.z;
        transform.position = targetPos;
        if (bindEugles)
        {
            eugles = linkTran.forward;
            transform.forward = eugles;
        }
        else transform.eulerAngles = eugles;
    }
}

/// <summary>Fires a random lightning trigger on its animator, again after a random 4 or 8 seconds.</summary>
public class PlayLightningAnim : ScriptBehaviour
{
    public bool isShow;
    public float _timer;
    public Animator? _animator;
    public int[] randomTime = { 4, 8 };
    public string[] animNames = { "lightani1", "lightani2", "lightani3" };

    /// <summary>Picks the trigger and the delay; tests replace it to fix the draw.</summary>
    [ScriptHidden] public static Func<int, int> Pick = n => System.Random.Shared.Next(n);

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        PlayAnim();
    }

    protected override void Update()
    {
        if (!isShow) return;
        _timer -= Time.deltaTime;
        if (_timer <= 0f) PlayAnim();
    }

    public void PlayAnim()
    {
        // Without triggers or delays there is nothing to play; without an animator only the timer runs.
        if (animNames.Length == 0 || randomTime.Length == 0) return;
        string trigger = animNames[Pick(animNames.Length)];
        int delay = randomTime[Pick(randomTime.Length)];
        if (_animator != null && _animator.IsAlive) _animator.enabled = true;
        isShow = true;
        _timer = delay;
        if (_animator != null && _animator.IsAlive) _animator.SetTrigger(trigger);
    }
}

/// <summary>A debug circle on the ground around its object, drawn with a line renderer in local coordinates.</summary>
public class LineRendererCircle : ScriptBehaviour
{
    public int segments = 100;
    public float radius = 2f;
    public float offsetHeight = 0.2f;
    public LineRenderer? line;

    public void ShowCircle(float rad)
    {
        line = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        line.positionCount = segments + 1;
        line.useWorldSpace = false;
        line.startWidth = 0.02f;
        radius = rad;
        CreatePoints();
    }

    public void CreatePoints()
    {
        if (line == null) return;
        float angle = 0f;
        for (int i = 0; i < segments + 1; i++)
        {
            float x = MathF.Sin(angle * 0.017453292f) * radius;
            float z = MathF.Cos(angle * 0.017453292f) * radius;
            line.SetPosition(i, new Vector3(x, offsetHeight, z));
            angle += 360f / segments;
        }
    }
}

/// <summary>Sets the playback speed of every animator, legacy animation and particle system under its object.</summary>
[ScriptExport]
public class EffectPlayer : ScriptBehaviour
{
    [ScriptHidden] public Animator[] animators = Array.Empty<Animator>();
    [ScriptHidden] public LegacyAnimation[] anims = Array.Empty<LegacyAnimation>();
    [ScriptHidden] public ParticleSystem[] partSyss = Array.Empty<ParticleSystem>();
    [ScriptHidden] public bool isStarted;
    [ScriptHidden] public float speed = 0f;

    protected override void Start()
    {
        animators = GetComponentsInChildren<Animator>(true);
        anims = GetComponentsInChildren<LegacyAnimation>(true);
        partSyss = GetComponentsInChildren<ParticleSystem>(true);
        isStarted = true;
        SetSpeed(speed);
    }

    public void SetSpeed(float speed)
    {
        this.speed = speed;
        if (!isStarted) return;
        foreach (var a in animators) if (a) a.speed = speed;
        foreach (var a in anims)
        {
            if (!a) continue;
            foreach (var s in a.States) s.speed = speed;
        }
        foreach (var p in partSyss) if (p) p.playbackSpeed = speed;
    }
}

/// <summary>Art test set-up: the global shader keywords of the full-quality calculation path.</summary>
[ScriptExport]
public class ArtTestManager : ScriptBehaviour
{
    public bool isUpdateFogProp;
    public bool openHeightFog;
    public float _CurrentHeight;
    public float _MaxHeight;
    public Color _sceneHeightFogColor;
    public float _HeightFogScale = 1f;

    protected override void Start()
    {
        CustomDebug.Log("ArtTestManager Start() ");
        Shader.EnableKeyword("MAX_CALC");
        Shader.DisableKeyword("MID_CALC");
        Shader.DisableKeyword("MIN_CALC");
    }
}

/// <summary>Holds UI ray-cast results for the hierarchy picker; it does nothing each frame.</summary>
public class SelectHierarchyTool : ScriptBehaviour
{
    public List<RaycastResult> raycastResult = new();
}

/// <summary>Marks an object for the scene tools.</summary>
public class CameraChildTrigger : ScriptBehaviour { }
/// <summary>Marks an object for the scene tools.</summary>
public class CameraTriger : ScriptBehaviour { }
/// <summary>Marks an object for the scene tools.</summary>
public class ShadowCameraTriger : ScriptBehaviour { }
/// <summary>Marks an object for the scene tools.</summary>
public class LightTrigger : ScriptBehaviour { }
/// <summary>Marks an object for the scene tools.</summary>
public class ArtTrigger : ScriptBehaviour { }
