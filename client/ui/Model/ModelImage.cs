using Engine;
using Engine.Render;
using Engine.UI;
using LuaFramework;
using VX.Core;

/// <summary>
/// The UI side of a 3D model or effect shown inside a window. It holds the model, its pose and the texture
/// size and decides when the preview must exist (shown by the window, inside the design area, not hidden by
/// the quality level); the rendering itself is done by the scripts through the four class-wide callbacks.
/// A drag on the image can rotate the model.
/// </summary>
[ScriptExport]
public class ModelImage : UIEventListener
{
    /// <summary>Half the design area (1920 × 1080) around the origin: outside it the preview is dropped.</summary>
    private const float HalfDesignWidth = 960f;
    private const float HalfDesignHeight = 540f;

    public bool isAutoDestroy;
    public float size = 1f;
    [ScriptHidden] public float _size = 1f;
    public SceneObject? model;
    public bool isRotate;
    public RawImage? rawImage;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scl;
    [ScriptHidden] public bool isDown;
    [ScriptHidden] public Vector3 lastPoint = Vector3.zero;
    [ScriptHidden] public bool isEft;
    public string animeName = "";
    public RectTransform? rect;
    public bool isForMask;
    [ScriptHidden] public bool _isForMask;
    public bool dnotMat;
    public bool isMove;
    public float moveRate = 0.005f;
    public RenderTexture? renderTexture;
    public Vector3 plusPos = Vector3.zero;
    [ScriptHidden] public Vector3 oldPos = Vector3.zero;
    [ScriptHidden] public Vector3 modelPos = Vector3.zero;
    public Vector2 TexSize = Vector2.zero;

    /// <summary>Create or refresh the preview: (image, effect mode, is an update, texture size).</summary>
    public static Action<ModelImage, bool, bool, Vector2>? AddModel;
    /// <summary>Hide (false) or release (true) the preview.</summary>
    public static Action<ModelImage, bool>? Remove;
    public static Action<ModelImage>? UpdateModelSize;
    /// <summary>Rotate by a pointer delta (previous minus current position).</summary>
    public static Action<ModelImage, Vector3>? ModelRotate;

    public bool isNeed;
    public bool needHide;
    public bool isActive = true;
    public bool isShowState = true;
    public bool isInScreen = true;
    [ScriptHidden] public static bool isApplicationQuit;

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Shows a character model with its pose.</summary>
    public void init(Vector3 _pos, Vector3 _rot, Vector3 _scl, string animeName, SceneObject? _target, bool isUpdate, bool autoDestroy)
    {
        if (HasModel && model != _target) CallRemove(false);
        if (_target != null && _target) model = _target;
        pos = _pos;
        rot = _rot;
        scl = _scl;
        this.animeName = animeName ?? "";
        isAutoDestroy = autoDestroy;
        isEft = false;
        init(isUpdate);
    }

    /// <summary>Shows an effect, 100 units in front of the preview camera.</summary>
    public void initEffect(SceneObject? _target, bool isUpdate, bool autoDestroy, Vector2 texSize)
    {
        if (HasModel && model != _target) CallRemove(false);
        if (_target != null && _target)
        {
            model = _target;
            rot = _target.transform.eulerAngles;
            scl = _target.transform.localScale;
        }
        else
        {
            rot = Vector3.zero;
            scl = Vector3.one;
        }
        pos = new Vector3(0f, 0f, 100f);
        TexSize = texSize != Vector2.zero ? texSize : Vector2.zero;
        isEft = true;
        isAutoDestroy = autoDestroy;
        init(isUpdate);
    }

    /// <summary>The common second half of both set-ups; also run when the object becomes enabled.</summary>
    public void init(bool isUpdate)
    {
        if (!HasModel) return;
        oldPos = transform.localPosition;
        plusPos = Vector3.zero;
        if (rawImage == null || !rawImage)
        {
            rawImage = GetComponent<UICircleRawImage>() ?? (RawImage)gameObject.AddComponent<RawImagePro>();
            rawImage.raycastTarget = !isEft;
            rect = transform as RectTransform;
        }
        // The scripts' AddModel handler shows the raw image once the texture is ready.
        rawImage.enabled = false;
        enabled = true;
        var add = AddModel;
        if (add != null) Call(() => add(this, isEft, isUpdate, TexSize));
        if (!gameObject.activeInHierarchy) OnDisableModel();
        if (HasModel) modelPos = model!.transform.position;
    }

    // ---- visibility ------------------------------------------------------------------------------

    /// <summary>The window wants the preview shown (or not); re-tests the screen position.</summary>
    public void SetActive(bool active)
    {
        isShowState = active;
        ChangeScreenActive();
    }

    /// <summary>Re-tests whether the image lies inside the design area, then updates visibility.</summary>
    public void ChangeScreenActive()
    {
        var p = transform.position;
        isInScreen = p.x > -HalfDesignWidth && p.x < HalfDesignWidth && p.y > -HalfDesignHeight && p.y < HalfDesignHeight;
        UpdateVisibility();
    }

    /// <summary>Updates visibility after the scripts changed <see cref="needHide"/>.</summary>
    public void RefreshNeedHide() => UpdateVisibility();

    private void UpdateVisibility()
    {
        isActive = isInScreen && isShowState && !needHide;
        if (gameObject.activeSelf != isActive) gameObject.SetActive(isActive);
    }

    /// <summary>The enable handling, as run when the object becomes active.</summary>
    public void OnEnableModel()
    {
        isShowState = true;
        ChangeScreenActive();
        init(false);
    }

    /// <summary>The disable handling: the preview is hidden, not released.</summary>
    public void OnDisableModel() => CallRemove(false);

    // ---- life cycle ------------------------------------------------------------------------------

    protected override void Awake()
    {
        onDown = () =>
        {
            isDown = true;
            lastPoint = Vector3.zero;
        };
        UpdateVisibility();
    }

    protected override void OnEnable() => OnEnableModel();

    protected override void OnDisable()
    {
        base.OnDisable();
        // Quitting, or the scripts are gone: there is nobody left to hide the preview for.
        if (ScriptsGone) return;
        OnDisableModel();
    }

    protected override void Update()
    {
        if (size != _size)
        {
            _size = size;
            var upd = UpdateModelSize;
            if (upd != null) Call(() => upd(this));
        }
        if (isDown && isRotate)
        {
            if (Input.GetMouseButton(0))
            {
                var cur = Input.mousePosition;
                if (lastPoint != Vector3.zero)
                {
                    var delta = lastPoint - cur;
                    var rotate = ModelRotate;
                    if (rotate != null) Call(() => rotate(this, delta));
                }
                lastPoint = cur;
            }
            else isDown = false;
        }
        if (isEft && isMove && HasModel)
        {
            plusPos = (transform.localPosition - oldPos) * moveRate;
            model!.transform.position = modelPos + plusPos;
        }
    }

    protected override void OnApplicationQuit() => isApplicationQuit = true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ScriptsGone) return;
        CallRemove(true);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private bool HasModel => model != null && model;

    private static bool ScriptsGone
    {
        get
        {
            if (isApplicationQuit) return true;
            var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            return mgr != null && mgr.isClose();
        }
    }

    private void CallRemove(bool destroy)
    {
        var rm = Remove;
        if (rm != null) Call(() => rm(this, destroy));
    }

    /// <summary>A fresh run: no callbacks, not quitting.</summary>
    [ScriptHidden]
    // The model view's callbacks are installed by the scripts of one world.
    static ModelImage() => Runtime.WorldReset += OnWorldReset;

    private static void OnWorldReset()
    {
        AddModel = null;
        Remove = null;
        UpdateModelSize = null;
        ModelRotate = null;
        isApplicationQuit = false;
    }
}
