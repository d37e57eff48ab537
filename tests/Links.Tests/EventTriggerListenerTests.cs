/*
 * Drives EventTriggerListener with simulated pointer input and checks which delegates run, in what
 * order and with what data. The constructor builds a canvas with one panel, and the test runner
 * makes a new instance per test case, so each case has its own panel and an empty journal. MoveTo,
 * Press and Release set the Input state and then call Step, which lets the event module act on it.
 * Handlers made by Note and NoteData append a line to the journal, and tests compare the whole
 * journal, so an extra, missing or reordered call fails them.
 */
using Engine;

namespace Links.Tests;

/// <summary>The listener driven by the engine's pointer event module over a canvas with one panel (0..400 square).</summary>
public class EventTriggerListenerTests : EngineTest
{
    readonly SceneObject panel;
    readonly List<string> journal = new();

    public EventTriggerListenerTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var full = canvas.AddComponent<RectLayout>();
        full.anchorMin = Vector2.zero; full.anchorMax = Vector2.one; full.sizeDelta = Vector2.zero;
        panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        var r = panel.AddComponent<RectLayout>();
        // With anchors and pivot at zero, sizeDelta is the panel's size from the origin: (100,
        // 100) lies inside it and (1000, 700) outside.
        r.anchorMin = r.anchorMax = r.pivot = Vector2.zero;
        r.sizeDelta = new Vector2(400, 400);
        panel.AddComponent<Image>();
        // The pointer is parked outside the panel before a test begins, so a later move to (100,
        // 100) counts as an enter.
        Input.SetPointer(new Vector2(1000, 700));
        Step();
    }

    static void MoveTo(float x, float y) { Input.SetPointer(new Vector2(x, y)); Step(); }
    /// <summary>
    /// The button stays down across later steps until Release, which is how a Press followed by
    /// MoveTo becomes a drag.
    /// </summary>
    static void Press(float x, float y) { Input.SetPointer(new Vector2(x, y)); Input.SetPointerButton(0, true); Step(); }
    static void Release() { Input.SetPointerButton(0, false); Step(); }

    EventTriggerListener.VoidDelegate Note(string what) => go => journal.Add($"{what} {go.Name}");
    /// <summary>
    /// The text is built during the call, so the entry keeps the position and drag flag of that
    /// moment even if the data changes later.
    /// </summary>
    EventTriggerListener.DataDelegate NoteData(string what) => (go, d) => journal.Add($"{what} {go.Name} {d.Position.x} {d.Dragging}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_on_a_missing_or_destroyed_object_gives_nothing(bool destroyed)
    {
        SceneObject? go = null;
        // DestroyImmediate leaves a C# reference that is not null but whose object is gone, a
        // different case from plain null.
        if (destroyed) { go = new SceneObject("gone"); EngineObject.DestroyImmediate(go); }
        Assert.Null(EventTriggerListener.Get(go));
        // For null the fallback list makes this pass by itself; it is the destroyed object that is
        // checked for a listener added by mistake.
        Assert.Empty(go?.Components.OfType<EventTriggerListener>() ?? []);
    }

    [Fact]
    public void Get_attaches_one_listener_and_gives_it_again()
    {
        var first = EventTriggerListener.Get(panel);
        Assert.NotNull(first);
        Assert.Same(first, EventTriggerListener.Get(panel));
        Assert.Single(panel.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void Del_removes_the_listener_at_the_end_of_the_frame_and_does_nothing_without_one()
    {
        // The count is compared after a step, because a removal would only show at the end of the
        // frame.
        var count = panel.Components.Count;
        EventTriggerListener.Del(panel);
        EventTriggerListener.Del(null);
        Step();
        Assert.Equal(count, panel.Components.Count);

        var listener = EventTriggerListener.Get(panel)!;
        EventTriggerListener.Del(panel);
        Assert.False(listener.IsDestroyed);
        Assert.Same(listener, panel.GetComponent<EventTriggerListener>());
        Step();
        Assert.True(listener.IsDestroyed);
        Assert.Null(panel.GetComponent<EventTriggerListener>());
        Assert.True(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void Hovering_pressing_and_releasing_reach_the_delegates_with_the_object()
    {
        var l = EventTriggerListener.Get(panel)!;
        l.onEnter += Note("enter"); l.onExit += Note("exit"); l.onDown += Note("down"); l.onUp += Note("up");
        l.onClick += Note("click"); l.onSelect += Note("select"); l.onUpdateSelect += Note("update");

        MoveTo(100, 100);
        Press(100, 100);
        Release();
        MoveTo(1000, 700);

        // By step this reads: enter; down, select, update; up, click, update; exit, update.
        // Updates go on after the exit because moving away does not end the selection.
        Assert.Equal(["enter Panel", "down Panel", "select Panel", "update Panel", "up Panel", "click Panel", "update Panel", "exit Panel", "update Panel"], journal);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_click_that_ends_a_drag_does_not_call_onClick_and_the_drag_delegates_get_the_data()
    {
        var l = EventTriggerListener.Get(panel)!;
        PointerData? during = null;
        l.onClick += Note("click"); l.onUp += Note("up");
        l.onBeginDrag += NoteData("begin"); l.onEndDrag += NoteData("end");
        l.onDrag += (go, d) => { during = d; journal.Add($"drag {go.Name} {d.Position.x} {d.Dragging}"); };

        Press(50, 50);
        MoveTo(90, 60);
        // A click entry reached while the data says dragging is dropped.
        l.OnPointerClick(during!);
        MoveTo(120, 70);
        Release();

        // Begin and the first drag both report 90, not the pressed 50, since the drag starts with
        // the move. The up comes before the end, and the flag is still True when the end is
        // delivered.
        Assert.Equal(["begin Panel 90 True", "drag Panel 90 True", "drag Panel 120 True", "up Panel", "end Panel 120 True"], journal);
    }

    [Fact]
    public void Handlers_of_one_event_run_in_the_order_added()
    {
        var l = EventTriggerListener.Get(panel)!;
        l.onClick += Note("first");
        l.onClick += Note("second");
        l.onClick += Note("third");
        Press(100, 100);
        Release();
        Assert.Equal(["first Panel", "second Panel", "third Panel"], journal);
    }

    [Fact]
    public void Trigger_entries_of_the_taken_over_events_do_not_run_and_the_others_still_do()
    {
        var l = EventTriggerListener.Get(panel)!;
        l.AddEntry(TriggerEventKind.PointerClick).callback.AddListener(_ => journal.Add("trigger click"));
        l.AddEntry(TriggerEventKind.PointerPress).callback.AddListener(_ => journal.Add("trigger press"));
        l.AddEntry(TriggerEventKind.Deselected).callback.AddListener(_ => journal.Add("trigger deselected"));
        l.onClick += Note("click");

        Press(100, 100);
        Release();
        Press(1000, 700);   // pressing empty space takes the selection away
        Release();

        // The press and click entries stay silent because the listener handles those events
        // through its delegates. Losing the selection is not taken over, so its entry still runs.
        Assert.Equal(["click Panel", "trigger deselected"], journal);
    }

    [Fact]
    public void Only_the_click_entry_needs_the_pointer_data()
    {
        var l = EventTriggerListener.Get(panel)!;
        l.onClick += Note("click");
        l.onDown += Note("down"); l.onUp += Note("up"); l.onEnter += Note("enter"); l.onExit += Note("exit");
        l.onSelect += Note("select"); l.onUpdateSelect += Note("update");

        // The click entry reads the drag flag from the data before calling anything, so null
        // throws and no "click" is noted. The other entries hand their delegates the object alone.
        Assert.Throws<NullReferenceException>(() => l.OnPointerClick(null!));
        l.OnPointerPress(null!); l.OnPointerRelease(null!); l.OnPointerEnter(null!); l.OnPointerExit(null!);
        l.OnSelected(null!); l.OnSelectionUpdate(null!);
        // No drag delegates are attached here, so these three calls must pass without an error and
        // add nothing to the journal.
        l.OnDragBegin(null!); l.OnDrag(null!); l.OnDragEnd(null!);

        Assert.Equal(["down Panel", "up Panel", "enter Panel", "exit Panel", "select Panel", "update Panel"], journal);
    }
}
