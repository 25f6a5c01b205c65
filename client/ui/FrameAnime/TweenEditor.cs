/*
 * Animates a scale, a position, an alpha or a bare number over time and raises events along the
 * way. Each subclass overrides TweenPlay, which passes its range and callbacks to the shared
 * StartTween; that adds the timing, loop and ease settings held in the base class. With autoPlay
 * on, Awake of the subclass starts the tween, otherwise something must call TweenPlay. The small
 * public methods of the base are meant to be hooked to events, so the end of one tween can start
 * another or switch objects.
 */
using Engine;
using Engine.Animation;
using Engine.UI;

/// <summary>Base of the one-property tween components; its operations double as event targets.</summary>
[ScriptExport]
public class TweenEditor : Behaviour
{
    /// <summary>
    /// Hides the inherited name: code holding this component through a base-typed reference reads
    /// the inherited member, not this field.
    /// </summary>
    public new string name = "";
    public bool autoPlay = true;
    public float waitTime = 0.25f;
    public float tweenTime = 2f;
    public TweenLoopType loopType = TweenLoopType.none;
    public EaseType easeType = EaseType.linear;
    public bool ignoreTimescale = true;

    /// <summary>
    /// Does nothing in the base, so PlayTween on a plain TweenEditor has no effect.
    /// </summary>
    public virtual void TweenPlay() { }

    public void PlayTween(TweenEditor? tween) => tween?.TweenPlay();

    public void LoadLevel(string screenName) => Scenes.Load(screenName);
    public void LoadLevelAdditive(string screenName) => AdditiveScenes.Load(screenName);
    /// <summary>
    /// A null target is ignored, and the null test comes first so that the object's own truth test
    /// is made only on a real reference. The methods below follow the same pattern.
    /// </summary>
    public void EnableGameObject(SceneObject? go) { if (go != null && go) go.SetActive(true); }
    public void DisableGameObject(SceneObject? go) { if (go != null && go) go.SetActive(false); }
    public void DestroyGameObject(SceneObject? go) { if (go != null && go) Destroy(go); }
    public void DestroyObject(EngineObject? obj) { if (obj != null && obj) Destroy(obj); }
    /// <summary>
    /// Switches just the one component; its object stays active.
    /// </summary>
    public void EnableBehaviour(Behaviour? b) { if (b != null && b) b.enabled = true; }
    public void DisableBehaviour(Behaviour? b) { if (b != null && b) b.enabled = false; }

    /// <summary>Starts the 0-to-1 (or from-to) value tween with this component's settings.</summary>
    protected ValueTween? StartTween(float from, float to, Action onStart, Action<float> onUpdate, Action onComplete) =>
        Tween.ValueTo(gameObject, Tween.Hash(
            "from", from, "to", to, "time", tweenTime, "delay", waitTime,
            "looptype", loopType, "easetype", easeType,
            "onstart", onStart, "onupdate", onUpdate, "oncomplete", onComplete,
            "ignoretimescale", ignoreTimescale));

    /// <summary>
    /// Lets the tween callbacks raise an event that may have been set to null.
    /// </summary>
    protected static void Raise(UIEvent? e) => e?.Invoke();
}

/// <summary>Tweens the local scale from valueFrom to valueTo.</summary>
[ScriptExport]
public class TweenScaleTo : TweenEditor
{
    public class OnStart : UIEvent { }
    public class OnComplete : UIEvent { }

    public Vector3 valueFrom = Vector3.zero;
    public Vector3 valueTo = Vector3.one;
    public OnStart onStart = new();
    public OnComplete onComplete = new();
    /// <summary>
    /// Overwritten by each TweenPlay with the distance from valueFrom to valueTo, so a value set by
    /// hand does not last.
    /// </summary>
    public Vector3 _scale = Vector3.one;

    protected override void Awake() { if (autoPlay) TweenPlay(); }

    public override void TweenPlay()
    {
        // From 1 to 3 the distance is 2, so v = 0.5 gives 1 + 2 * 0.5 = 2 on each axis. The
        // distance is fixed at play time: changing valueTo during a run has no effect until the
        // next play, while valueFrom is read again at each step.
        _scale = valueTo - valueFrom;
        // The start callback sets the scale before raising onStart, so listeners find the object
        // already at valueFrom.
        StartTween(0f, 1f,
            () => { transform.localScale = valueFrom; Raise(onStart); },
            v => transform.localScale = valueFrom + _scale * v,
            () => Raise(onComplete));
    }
}

/// <summary>Tweens the local position from valueFrom to valueTo.</summary>
[ScriptExport]
public class TweenPositionTo : TweenEditor
{
    public class OnStart : UIEvent { }
    public class OnComplete : UIEvent { }

    public Vector3 valueFrom = Vector3.zero;
    public Vector3 valueTo = Vector3.one;
    public OnStart onStart = new();
    public OnComplete onComplete = new();
    public Vector3 _transition;

    protected override void Awake() { if (autoPlay) TweenPlay(); }

    public override void TweenPlay()
    {
        // For x from 10 to 30 the distance is 20, and v = 0.25 places the object at 15, relative
        // to its parent.
        _transition = valueTo - valueFrom;
        StartTween(0f, 1f,
            () => { transform.localPosition = valueFrom; Raise(onStart); },
            v => transform.localPosition = valueFrom + _transition * v,
            () => Raise(onComplete));
    }
}

/// <summary>Tweens the alpha of the object's image, raw image or canvas group from valueFrom to valueTo.</summary>
[ScriptExport]
public class TweenAlphaTo : TweenEditor
{
    public class OnStart : UIEvent { }
    public class OnComplete : UIEvent { }

    public float valueFrom;
    public float valueTo = 1f;
    public OnStart onStart = new();
    public OnComplete onComplete = new();

    /// <summary>
    /// Both targets are looked up once in Awake; an image or group added later is not picked up.
    /// </summary>
    private Graphic? graphic;
    private CanvasGroup? group;

    protected override void Awake()
    {
        // A RawImage is used only when there is no Image. The lookups must precede the autoPlay
        // call, since SetAlpha skips targets that are null.
        graphic = (Graphic?)GetComponent<Image>() ?? GetComponent<RawImage>();
        group = GetComponent<CanvasGroup>();
        if (autoPlay) TweenPlay();
    }

    /// <summary>
    /// Changes the graphic and the canvas group alike when both exist; with neither, the tween
    /// still runs and raises its events.
    /// </summary>
    private void SetAlpha(float a)
    {
        // The color is taken out, given the new alpha and assigned back, which leaves red, green
        // and blue as they are.
        if (graphic != null && graphic) { var c = graphic.color; c.a = a; graphic.color = c; }
        if (group != null && group) group.alpha = a;
    }

    /// <summary>
    /// The tween runs over the alpha range itself, so no distance is needed. Unlike scale and
    /// position, the start callback writes nothing; alpha first changes with the first update.
    /// </summary>
    public override void TweenPlay() =>
        StartTween(valueFrom, valueTo, () => Raise(onStart), SetAlpha, () => Raise(onComplete));
}

/// <summary>Tweens a bare value from valueFrom to valueTo and hands each step to onUpdate.</summary>
[ScriptExport]
public class TweenValueTo : TweenEditor
{
    public class OnStart : UIEvent { }
    public class OnUpdate : UIEvent<float> { }
    public class OnComplete : UIEvent { }

    public float valueFrom;
    public float valueTo = 1f;
    public OnStart onStart = new();
    public OnUpdate onUpdate = new();
    public OnComplete onComplete = new();

    protected override void Awake() { if (autoPlay) TweenPlay(); }

    /// <summary>
    /// onUpdate is invoked without a null test, unlike the events that go through Raise, so it must
    /// stay assigned.
    /// </summary>
    public override void TweenPlay() =>
        StartTween(valueFrom, valueTo, () => Raise(onStart), v => onUpdate.Invoke(v), () => Raise(onComplete));
}
