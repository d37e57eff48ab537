namespace Engine;

/// <summary>The pointer, selection and drag events that an <see cref="EventTrigger"/> can run entries for.</summary>
public enum TriggerEventKind
{
    PointerEnter,
    PointerExit,
    PointerPress,
    PointerRelease,
    PointerClick,
    Selected,
    Deselected,
    SelectionUpdate,
    Submit,
    DragBegin,
    Drag,
    DragEnd,
}

/// <summary>
/// Receives every pointer, selection and drag event that the pointer event module routes to its object
/// and runs the entries configured for that kind of event, in list order, with the pointer data. Each
/// event has its own virtual handler, so a derived component can take over single events.
/// </summary>
public class EventTrigger : Behaviour
{
    /// <summary>One configured reaction: the kind of event and the listeners run for it.</summary>
    public sealed class Entry
    {
        public TriggerEventKind eventKind;
        public readonly EngineEvent<PointerData> callback = new();
    }

    /// <summary>The configured entries; several may name the same kind.</summary>
    public readonly List<Entry> triggers = new();

    /// <summary>Adds an entry for one kind of event and returns it, for listeners to be added.</summary>
    public Entry AddEntry(TriggerEventKind kind)
    {
        var e = new Entry { eventKind = kind };
        triggers.Add(e);
        return e;
    }

    void Execute(TriggerEventKind kind, PointerData eventData)
    {
        foreach (var e in triggers.ToArray())
            if (e.eventKind == kind) e.callback.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerData eventData) => Execute(TriggerEventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerData eventData) => Execute(TriggerEventKind.PointerExit, eventData);
    public virtual void OnPointerPress(PointerData eventData) => Execute(TriggerEventKind.PointerPress, eventData);
    public virtual void OnPointerRelease(PointerData eventData) => Execute(TriggerEventKind.PointerRelease, eventData);
    public virtual void OnPointerClick(PointerData eventData) => Execute(TriggerEventKind.PointerClick, eventData);
    public virtual void OnSelected(PointerData eventData) => Execute(TriggerEventKind.Selected, eventData);
    public virtual void OnDeselected(PointerData eventData) => Execute(TriggerEventKind.Deselected, eventData);
    public virtual void OnSelectionUpdate(PointerData eventData) => Execute(TriggerEventKind.SelectionUpdate, eventData);
    public virtual void OnSubmit(PointerData eventData) => Execute(TriggerEventKind.Submit, eventData);
    public virtual void OnDragBegin(PointerData eventData) => Execute(TriggerEventKind.DragBegin, eventData);
    public virtual void OnDrag(PointerData eventData) => Execute(TriggerEventKind.Drag, eventData);
    public virtual void OnDragEnd(PointerData eventData) => Execute(TriggerEventKind.DragEnd, eventData);
}
