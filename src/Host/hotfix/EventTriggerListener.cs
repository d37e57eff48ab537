using Engine;

/// <summary>
/// Fans the pointer, selection and drag events of its scene object out to delegates, for hot-fix code,
/// which cannot receive the UI events itself. It takes over ten of the trigger's events: entries
/// configured on the trigger for those do not run; the trigger's other events keep their entries.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void DataDelegate(SceneObject go, PointerData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public DataDelegate? onBeginDrag;
    public DataDelegate? onDrag;
    public DataDelegate? onEndDrag;

    /// <summary>The listener of <paramref name="go"/>, attached first when it has none; null for a missing or destroyed object.</summary>
    public static EventTriggerListener? Get(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return null;
        return go!.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Removes the listener of <paramref name="go"/> at the end of the frame, when it has one.</summary>
    public static void Del(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go!.GetComponent<EventTriggerListener>() is { } listener) Destroy(listener);
    }

    public override void OnPointerClick(PointerData eventData)
    {
        // A release that ends a drag is no click.
        if (eventData.Dragging) return;
        onClick?.Invoke(Owner);
    }

    public override void OnPointerPress(PointerData eventData) => onDown?.Invoke(Owner);
    public override void OnPointerEnter(PointerData eventData) => onEnter?.Invoke(Owner);
    public override void OnPointerExit(PointerData eventData) => onExit?.Invoke(Owner);
    public override void OnPointerRelease(PointerData eventData) => onUp?.Invoke(Owner);
    public override void OnSelected(PointerData eventData) => onSelect?.Invoke(Owner);
    public override void OnSelectionUpdate(PointerData eventData) => onUpdateSelect?.Invoke(Owner);
    public override void OnDragBegin(PointerData eventData) => onBeginDrag?.Invoke(Owner, eventData);
    public override void OnDrag(PointerData eventData) => onDrag?.Invoke(Owner, eventData);
    public override void OnDragEnd(PointerData eventData) => onEndDrag?.Invoke(Owner, eventData);
}
