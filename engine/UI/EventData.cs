/*
 * Holds the data handed to UI event handlers: a base with a used flag and access to the selection,
 * a pointer variant, and the raycast hit that the pointer variant stores for its current and press
 * positions. Most of it is plain state filled in from outside. The logic lies in selectedObject,
 * which forwards to the event system, and in pointerPress, which remembers the value it replaces.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>Data every UI event carries.</summary>
[ScriptExport]
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { this.eventSystem = eventSystem; }
    public EventSystem? eventSystem { get; }
    /// <summary>
    /// ExecuteEvents.Execute does not read this flag, so setting it does not keep the object's
    /// remaining handlers from running.
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public SceneObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        // Runs the event system's selection change with this event as the data for the deselect
        // and select handlers. Without an event system it does nothing, and during another
        // selection it is refused with a logged error.
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>One hit of a raycast against UI graphics.</summary>
[ScriptExport]
public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public Camera? eventCamera;
    public float distance;
    public int depth;
    public int sortingOrder;
    public int index;
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
    /// <summary>
    /// Resets the struct it is called on. Called through a property such as pointerCurrentRaycast,
    /// it clears only a temporary copy.
    /// </summary>
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject == null ? "(no hit)" : $"{gameObject.name} depth {depth} order {sortingOrder}";
}

/// <summary>State of one pointer (mouse button or finger) as the event system tracks it.</summary>
[ScriptExport]
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector3 worldPosition { get; set; }
    public Vector3 worldNormal { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    public InputButton button { get; set; }
    public bool eligibleForClick { get; set; }
    public SceneObject? pointerEnter { get; set; }
    public SceneObject? lastPress { get; private set; }
    private SceneObject? press;
    public SceneObject? pointerPress
    {
        get => press;
        // Setting the same object again leaves lastPress alone. Going from A to null to B makes
        // lastPress A and then null.
        set { if (press == value) return; lastPress = press; press = value; }
    }
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public SceneObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<SceneObject> hovered { get; } = new();
    public Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.eventCamera;
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (press {pressPosition}, delta {delta}) button {button} dragging {dragging} eligible {eligibleForClick} press {pointerPress?.name} drag {pointerDrag?.name}";
}
