/*
 * Lets callbacks be attached to UI events on an object without writing a handler class.
 * ExecuteEvents finds the component through the handler interfaces it implements and calls the
 * matching On method, which passes its kind and data to Execute, and that runs the entries in
 * triggers with the same kind. Because the interfaces are there even when triggers is empty, the
 * object counts as a handler for those events and stops the search for one further up the
 * hierarchy.
 */
namespace Engine.UI;

[ScriptExport]
public enum EventTriggerType
{
    /// <summary>
    /// The explicit numbers keep each kind's value the same when members are reordered, which
    /// matters wherever a kind is kept as a number.
    /// </summary>
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every UI event on its object and runs the callbacks configured for each kind. Subclasses
/// override the handlers and call the base to keep the configured entries running.
/// </summary>
[ScriptExport]
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    [ScriptExport]
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        /// <summary>
        /// Listeners receive the base type, so one for a pointer kind must cast to PointerEventData
        /// to read positions or buttons.
        /// </summary>
        public UIEvent<BaseEventData> callback = new();
    }

    /// <summary>
    /// Must not be set to null, since AddListener and Execute use the list without a check.
    /// </summary>
    public List<Entry> triggers { get; set; } = new();

    /// <summary>A copy keeps the kinds of entries but none of the listeners added at run time.</summary>
    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // Builds new entries so that the copy and its source do not share a list or callbacks.
        triggers = ((EventTrigger)source).triggers.Select(t => new Entry { eventID = t.eventID }).ToList();
    }

    /// <summary>Adds a callback for one kind of event.</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> action)
    {
        // Reuses the first entry of this kind, so repeated calls add listeners to one entry
        // instead of adding more entries.
        var e = triggers.FirstOrDefault(t => t.eventID == type);
        if (e == null) { e = new Entry { eventID = type }; triggers.Add(e); }
        e.callback.AddListener(action);
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Loops over a snapshot, so a callback may add or remove entries. One added during the
        // loop first runs at the next event, and several entries of the same kind run in list
        // order.
        foreach (var t in triggers.ToArray())
            if (t.eventID == id) t.callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// The data may be the event system's shared instance or, when the selection was made through
    /// an event's selectedObject, that event itself, so test the type before casting.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
