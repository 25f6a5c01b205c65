/*
 * Pointer, selection and submit events reach these controls through handler methods, which change
 * a little state and then redraw it. Selectable holds the shared part: its flags are reduced to
 * one state by currentSelectionState, and DoStateTransition paints that state on the target
 * graphic. Button adds an event; Toggle, Slider and Scrollbar add a value changed through a Set
 * method that stores it, updates the visuals and then notifies, so a listener reads finished
 * state. Toggle and ToggleGroup call each other: a toggle registers itself while enabled, and when
 * it turns on the group switches the others off.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>Colours a selectable's target graphic takes in each state.</summary>
[ScriptExport]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255), highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255), selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128), colorMultiplier = 1f, fadeDuration = 0.1f,
    };
}

[ScriptExport]
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of the interactive controls: interactable state (also gated by canvas groups), pointer and selection
/// tracking, and a visual transition of the target graphic.
/// </summary>
[ScriptExport]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Holds the selectables that are enabled now: OnEnable adds and OnDisable removes.
    /// allSelectablesArray exposes this same list, so a caller that enables or disables controls
    /// while iterating needs its own copy.
    /// </summary>
    private static readonly List<Selectable> all = new();
    /// <summary>
    /// groupsAllow caches the answer of the canvas groups above; it is refreshed on enable, on a
    /// group change and on a new parent. Both flags must be true for the control to be
    /// interactable.
    /// </summary>
    private bool interactableF = true, groupsAllow = true;
    private Sprite? originalSprite;

    public static IReadOnlyList<Selectable> allSelectablesArray => all;
    internal static void ResetAll() => all.Clear();

    public bool interactable { get => interactableF; set { if (interactableF == value) return; interactableF = value; OnSetProperty(); } }
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public SpriteState spriteState { get; set; }
    public Graphic? targetGraphic { get; set; }
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public virtual bool IsInteractable() => groupsAllow && interactableF;

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }

    protected internal override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
        // The cached group answer may be out of date after a disabled spell, so it is read again
        // before the state is worked out and shown without a fade.
        groupsAllow = CanvasGroup.InteractableAt(transform);
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        // Cleared before the instant Normal transition, because no exit, up or deselect event may
        // arrive once disabled, and a stale flag could show again on the next enable.
        isPointerInside = isPointerDown = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.InteractableAt(transform);
        if (allow != groupsAllow) { groupsAllow = allow; OnSetProperty(); }
    }

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    protected void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    protected SelectionState currentSelectionState
    {
        get
        {
            // Order decides when several flags are set. With the pointer inside a selected
            // control, holding the button gives Pressed, releasing it gives Selected, and
            // Highlighted appears only after the selection moves away; a disabled control ignores
            // all three.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAttached || targetGraphic == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var cb = colors;
                var c = state switch
                {
                    SelectionState.Highlighted => cb.highlightedColor, SelectionState.Pressed => cb.pressedColor,
                    SelectionState.Selected => cb.selectedColor, SelectionState.Disabled => cb.disabledColor, _ => cb.normalColor,
                } * cb.colorMultiplier;
                targetGraphic.CrossFadeColor(c, instant ? 0f : cb.fadeDuration, true, true);
                break;
            // Needs an Image; with another kind of graphic, as with None and Animation, nothing is
            // changed. Normal, or a state without a sprite, sets the override to null.
            case Transition.SpriteSwap when targetGraphic is Image img:
                if (originalSprite == null) originalSprite = img.sprite;
                var ss = spriteState;
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => ss.highlightedSprite, SelectionState.Pressed => ss.pressedSprite,
                    SelectionState.Selected => ss.selectedSprite, SelectionState.Disabled => ss.disabledSprite, _ => null,
                };
                break;
        }
    }

    private void Evaluate() => DoStateTransition(currentSelectionState, false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection moves first, then the press is recorded. A control that is not interactable is
        // not selected but still records the press, which stays hidden behind Disabled until it
        // becomes interactable.
        if (IsInteractable() && eventData.eventSystem != null) eventData.eventSystem.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Evaluate(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Evaluate(); }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // Asking for a selection while the event system is already changing it would nest one
        // change in another, so the request is dropped.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}

/// <summary>A selectable that raises <see cref="onClick"/> on a click or a submit.</summary>
[ScriptExport]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; set; } = new();

    /// <summary>Listeners belong to the object they were added to; a copy starts with none.</summary>
    protected internal override void OnCloned(Component source, CloneMap map) { base.OnCloned(source, map); onClick = new UIEvent(); }

    private void Press()
    {
        // Click and submit both end here, so neither raises the event on an inactive or
        // non-interactable button.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off control; in a group at most one is on (exactly one unless the group allows none).</summary>
[ScriptExport]
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    private bool isOnF;
    private ToggleGroup? groupF;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
    public Graphic? graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; set; } = new();

    protected internal override void OnCloned(Component source, CloneMap map) { base.OnCloned(source, map); onValueChanged = new UIEvent<bool>(); }

    public ToggleGroup? group
    {
        get => groupF;
        set
        {
            if (groupF == value) return;
            groupF?.UnregisterToggle(this);
            groupF = value;
            // An inactive toggle is not registered here; OnEnable does it later. If an active one
            // joins while on, the other members are switched off and their listeners are told.
            if (groupF != null && isActiveAndEnabled) groupF.RegisterToggle(this);
            if (groupF != null && isOnF && isActiveAndEnabled) groupF.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => isOnF; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        groupF?.RegisterToggle(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        groupF?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOnF == value) return;
        isOnF = value;
        if (groupF != null && groupF.isActiveAndEnabled && isActiveAndEnabled)
        {
            // isOnF is already stored, which the group logic relies on. Turning off the only
            // toggle that was on leaves AnyTogglesOn false, so without allowSwitchOff it is put
            // back to true. When another toggle turned on first, AnyTogglesOn is true and this one
            // stays off.
            if (isOnF || (!groupF.AnyTogglesOn() && !groupF.allowSwitchOff))
            {
                isOnF = true;
                groupF.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        // Listeners get isOnF, the state that was kept, which can differ from the value asked for.
        if (sendCallback) onValueChanged.Invoke(isOnF);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic == null) return;
        if (instant) graphic.canvasRenderer.SetAlpha(isOnF ? 1f : 0f);
        else graphic.CrossFadeAlpha(isOnF ? 1f : 0f, 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps its toggles mutually exclusive.</summary>
[ScriptExport]
public class ToggleGroup : UIBehaviour
{
    private List<Toggle> toggles = new();
    public bool allowSwitchOff { get; set; }

    protected internal override void OnCloned(Component source, CloneMap map) { base.OnCloned(source, map); toggles = new List<Toggle>(); }

    protected internal override void Start() => EnsureValidState();

    public void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    public void UnregisterToggle(Toggle t) => toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Copied because a listener of a toggle switched off here may register or unregister
        // toggles, which would break a loop over the live list.
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>
    /// Only registered toggles count. With none on and switching off not allowed, the first
    /// registered one is turned on; with several on, the earliest registered stays and the rest go
    /// off. If the second and fourth are on, the second stays.
    /// </summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            toggles[0].isOn = true;
            NotifyToggleOn(toggles[0]);
        }
        var on = ActiveToggles().ToList();
        for (int i = 1; i < on.Count; i++) on[i].isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToArray();
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Lifted for the loop, since otherwise the last toggle still on would turn itself back on;
        // the caller's setting is put back afterwards.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = old;
    }
}

/// <summary>A value between a minimum and a maximum picked by dragging along the control.</summary>
[ScriptExport]
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    private float valueF, minF, maxF = 1f;
    private bool whole;
    private RectTransform? fill, handle;
    private Direction directionF;

    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    public Direction direction { get => directionF; set { directionF = value; UpdateVisuals(); } }
    /// <summary>
    /// Changing a bound clamps the current value again and can raise onValueChanged: with value 8,
    /// lowering maxValue to 5 stores 5 and notifies with 5.
    /// </summary>
    public float minValue { get => minF; set { minF = value; Set(valueF, true); } }
    public float maxValue { get => maxF; set { maxF = value; Set(valueF, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(valueF, true); } }
    public UIEvent<float> onValueChanged { get; set; } = new();

    protected internal override void OnCloned(Component source, CloneMap map) { base.OnCloned(source, map); onValueChanged = new UIEvent<float>(); }

    public virtual float value { get => whole ? MathF.Round(valueF) : valueF; set => Set(value, true); }
    public float normalizedValue
    {
        get => Mathf.Approximately(minF, maxF) ? 0 : Mathf.InverseLerp(minF, maxF, value);
        set => this.value = Mathf.Lerp(minF, maxF, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Min and Max put the bounds in order, so a minValue above maxValue still gives a valid
        // range to clamp to.
        v = Mathf.Clamp(v, Math.Min(minF, maxF), Math.Max(minF, maxF));
        return whole ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Visuals are refreshed even for an unchanged value, since a bound may have moved: value 5
        // in 0 to 10 sits at 0.5, and after maxValue becomes 20 the same 5 sits at 0.25.
        if (valueF == v) { UpdateVisuals(); return; }
        valueF = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private int axis => directionF is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => directionF is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable() { base.OnEnable(); Set(valueF, false); UpdateVisuals(); }

    /// <summary>
    /// Position is expressed through anchors, as fractions of the parent. For 0.3 left to right the
    /// fill spans 0 to 0.3 and the handle sits at 0.3; reversed, the fill spans 0.7 to 1 and the
    /// handle sits at 0.7. A Filled image keeps full anchors and takes the fraction as fillAmount.
    /// </summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fill != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } fi) fi.fillAmount = n;
            else if (reverse) amin[axis] = 1 - n; else amax[axis] = n;
            fill.anchorMin = amin; fill.anchorMax = amax;
        }
        if (handle != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            amin[axis] = amax[axis] = reverse ? 1 - n : n;
            handle.anchorMin = amin; handle.anchorMax = amax;
        }
    }

    private bool MayDrag(PointerEventData d) => IsActive() && IsInteractable() && d.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData d, Camera? cam)
    {
        // The track is the parent of the handle, or that of the fill when the handle gives none;
        // without either, or with no length along the axis, the drag is ignored.
        var clickRect = (handle?.parent as RectTransform) ?? (fill?.parent as RectTransform);
        if (clickRect == null || clickRect.rect.size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, d.position, cam, out var local)) return;
        // Makes the point relative to the corner of the rect. On a track 200 wide, 50 from the
        // left gives 0.25, or 0.75 when reversed; points beyond the ends are clamped to 0 or 1.
        local -= clickRect.rect.position;
        float v = Mathf.Clamp01(local[axis] / clickRect.rect.size[axis]);
        normalizedValue = reverse ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>A handle sliding along a track; size is the visible fraction, value the position.</summary>
[ScriptExport]
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    private float valueF, sizeF = 0.2f;
    private int steps;
    private RectTransform? handle;
    private Direction directionF;
    private Vector2 offset;

    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    public Direction direction { get => directionF; set { directionF = value; UpdateVisuals(); } }
    public float size { get => sizeF; set { sizeF = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => steps; set { steps = value; Set(valueF, true); } }
    public UIEvent<float> onValueChanged { get; set; } = new();

    protected internal override void OnCloned(Component source, CloneMap map) { base.OnCloned(source, map); onValueChanged = new UIEvent<float>(); }

    public float value
    {
        get
        {
            float v = valueF;
            // The stored position stays continuous and is snapped only when read. With 5 steps
            // there are 4 intervals, so 0.3 becomes Round(1.2) / 4 = 0.25. One step or fewer means
            // no snapping.
            if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float input, bool send)
    {
        float old = valueF;
        valueF = Mathf.Clamp01(input);
        if (old == valueF) return;
        UpdateVisuals();
        if (send) onValueChanged.Invoke(value);
    }

    private int axis => directionF is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => directionF is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (handle == null) return;
        var amin = Vector2.zero; var amax = Vector2.one;
        // The handle can travel only the part of the track it does not cover. With size 0.2 and
        // value 0.25 movement is 0.2, so the handle spans 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathf.Clamp01(value) * (1 - sizeF);
        if (reverse) { amin[axis] = 1 - movement - sizeF; amax[axis] = 1 - movement; }
        else { amin[axis] = movement; amax[axis] = movement + sizeF; }
        handle.anchorMin = amin; handle.anchorMax = amax;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private RectTransform? Container => handle?.parent as RectTransform;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable() || handle == null) return;
        // Remembers how far from the handle's centre it was grabbed, so OnDrag does not make it
        // jump. Pressing outside the handle leaves zero, and its centre follows the pointer.
        offset = Vector2.zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pressPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pressPosition, eventData.pressEventCamera, out var local))
            offset = local - handle.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        var c = Container;
        if (c == null || handle == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(c, eventData.position, eventData.pressEventCamera, out var local)) return;
        var rel = local - offset - c.rect.position;
        // Turns the wanted centre into the handle's left or lower edge, whose travel gives the
        // value. With a track of 100, size 0.2, sizeDelta zero and the pointer at 50, the edge is
        // at 40 and the travel is 80, so the value is 0.5; Set clamps anything outside 0 to 1.
        var corner = rel - (handle.rect.size - handle.sizeDelta) * 0.5f;
        float parentSize = c.rect.size[axis];
        float remaining = parentSize * (1 - sizeF);
        if (remaining <= 0) return;
        float v = corner[axis] / remaining;
        value = reverse ? 1f - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        var c = Container;
        if (handle == null || c == null || RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera)) return;
        // A press on the track pages towards the pointer.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var lp)) return;
        // The point is relative to the handle, so its sign tells the side that was pressed; a
        // reversed bar flips it because value grows the other way. One page is the visible size,
        // or 0.1 if that is 0: value 0.4 with size 0.2 goes to 0.6 or 0.2.
        float dir = lp[axis] > 0 ? 1 : -1;
        if (reverse) dir = -dir;
        value = Mathf.Clamp01(value + dir * (sizeF > 0 ? sizeF : 0.1f));
    }
}
