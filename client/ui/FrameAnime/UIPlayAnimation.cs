using Engine;
using Engine.Animation;
using Engine.UI;

[ScriptExport]
public enum UIAnimPlayDirection { Forward = 1, Reverse = -1 }

/// <summary>
/// Plays the object's keyed clip forwards or backwards on wake, start, enable, disable, destroy, pointer
/// down or up, and can put the object back as it was created once the clip has ended.
/// </summary>
[ScriptExport]
public class UIPlayAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private LegacyAnimation? m_UIAnim;
    private string m_UIAnimName = "";
    private Engine.Animation.AnimationState? m_animState;
    private float m_clipTime;
    private RectTransform? m_rectTran;

    public bool resetOnPlay;
    public bool resetWhenEnd;
    public UIAnimPlayDirection direction = UIAnimPlayDirection.Forward;
    public bool playWhenAwake, playWhenStart, playWhenEnable, playWhenDisable, playWhenDestroy, playWhenOnPointDown, playWhenOnPointUp;
    public bool isPlaying;
    public float lastTime;
    public Vector3 localPosition, localScale, localEulerAngles;
    public Vector2 widthAndHeightVector = new(1, 1);

    public LegacyAnimation? UIAnim => m_UIAnim != null && m_UIAnim ? m_UIAnim : (m_UIAnim = GetComponent<LegacyAnimation>());

    public string UIAnimName
    {
        get
        {
            if (string.IsNullOrEmpty(m_UIAnimName) && UIAnim?.clip != null) m_UIAnimName = UIAnim.clip.name;
            return m_UIAnimName;
        }
        // The clip name is authored with the object; the scripts only read it.
        internal set => m_UIAnimName = value ?? "";
    }

    public Engine.Animation.AnimationState? animState =>
        m_animState ??= UIAnim != null && !string.IsNullOrEmpty(UIAnimName) ? UIAnim[UIAnimName] : null;

    public float clipTime
    {
        get
        {
            if (m_clipTime == 0 && animState != null) m_clipTime = animState.length;
            return m_clipTime;
        }
    }

    public RectTransform? rectTran => m_rectTran ??= GetComponent<RectTransform>();

    protected override void Awake()
    {
        if (UIAnim != null) UIAnim.playAutomatically = false;
        localPosition = transform.localPosition;
        localScale = transform.localScale;
        localEulerAngles = transform.localEulerAngles;
        if (rectTran != null) widthAndHeightVector = new Vector2(rectTran.rect.width, rectTran.rect.height);
        if (playWhenAwake) PlayTween();
    }

    protected override void Start() { if (playWhenStart) PlayTween(); }
    protected override void OnEnable() { if (playWhenEnable) PlayTween(); }
    protected override void OnDisable() { if (playWhenDisable) PlayTween(); }
    protected override void OnDestroy() { if (playWhenDestroy) PlayTween(); }
    public void OnPointerDown(PointerEventData eventData) { if (playWhenOnPointDown) PlayTween(); }
    public void OnPointerUp(PointerEventData eventData) { if (playWhenOnPointUp) PlayTween(); }

    public void PlayTween()
    {
        if (UIAnim == null) { Log.Error("Animation组件错误！！！"); return; }
        var state = animState;
        if (string.IsNullOrEmpty(UIAnimName) || state == null) { Log.Error("动画名字错误！！！"); return; }
        if (direction == UIAnimPlayDirection.Reverse) { state.time = clipTime; state.speed = -1; }
        else { state.time = 0; state.speed = 1; }
        UIAnim.Play(UIAnimName);
        isPlaying = true;
        // Start the end watch from the play's own starting time, so a play begun after the clip has
        // already been stepped this frame is not taken for one that has just ended.
        lastTime = state.time;
    }

    protected override void LateUpdate()
    {
        if (!isPlaying) return;
        var state = animState;
        if (state == null) { isPlaying = false; return; }
        float t = state.time;
        bool ended = direction == UIAnimPlayDirection.Forward
            ? t == 0 && lastTime > 0
            : lastTime <= 0 && t >= clipTime;
        if (ended)
        {
            isPlaying = false;
            if (resetWhenEnd)
            {
                transform.localPosition = localPosition;
                transform.localScale = localScale;
                transform.localEulerAngles = localEulerAngles;
                if (rectTran != null) UIUtil.SetRectTransformSize(rectTran, widthAndHeightVector);
            }
        }
        lastTime = t;
    }
}
