/*
 * Routes an event from the code that raises it to the components that handle it. A caller picks
 * one of the static functions, which ties a handler interface to its method, and passes it to
 * Execute for a single object or to ExecuteHierarchy to search upwards first. ExecuteHierarchy
 * relies on GetEventHandler for the search and then on Execute for the delivery, so both routes
 * treat failing handlers alike.
 */
namespace Engine.UI;

/// <summary>Delivers events to the handler components of an object (all of them, enabled or not) or of its nearest ancestor that has one.</summary>
[ScriptExport]
public static class ExecuteEvents
{
    public delegate void EventFunction<T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The pointer functions cast the data, so passing a plain BaseEventData throws inside Execute,
    /// which logs it for each handler and calls none of their methods.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every handler of type T on the object. True when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Both tests are needed because a reference that is not null can still be false in the
        // object's own boolean test.
        if (target == null || !target) return false;
        var handlers = target.GetComponents<T>();
        foreach (var h in handlers)
        {
            // An earlier handler in this loop may have destroyed this one.
            if (h is Component c && c.destroyed) continue;
            // Catching per handler lets the rest still receive the event after one throws.
            try { functor(h, eventData); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} on {target.name} failed: {e}"); }
        }
        // Counts the handlers found, not those that succeeded: a single handler that throws still
        // gives true.
        return handlers.Length > 0;
    }

    /// <summary>Delivers to the nearest object at or above <paramref name="root"/> that handles T; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        // The result is ignored, so the target is returned even if its handlers fail.
        Execute(target, eventData, functor);
        return target;
    }

    /// <summary>
    /// Looks only for the component's presence and does not ask whether it is enabled, in line with
    /// Execute.
    /// </summary>
    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler => go != null && go && go.GetComponent<T>() != null;

    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null || !root) return null;
        // Starts at the root itself and stops at the first match. If a child has no handler but
        // its parent and grandparent do, the parent is returned and the grandparent is not
        // reached.
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}
