namespace Engine;

/// <summary>The live canvases and the drawing order of everything on them.</summary>
public static class CanvasRegistry
{
    static readonly List<Canvas> canvases = new();
    static int counter;

    internal static void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = counter++;
        canvases.Add(c);
        GameLoop.GetOrAddModule<PointerEventModule>();
    }

    internal static void Remove(Canvas c) => canvases.Remove(c);

    internal static void Reset() { canvases.Clear(); counter = 0; }

    /// <summary>Top-level canvases (not inside another canvas) in drawing order.</summary>
    public static IEnumerable<Canvas> InDrawOrder() =>
        canvases.Where(c => c.IsActiveAndEnabled && !HasCanvasAbove(c))
                .OrderBy(c => c.sortOrder).ThenBy(c => c.registration).ToArray();

    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is { } up && up.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Every active object with a layout rectangle under the canvases, in drawing order (later on top).</summary>
    public static List<RectLayout> LayoutsInDrawOrder()
    {
        var list = new List<RectLayout>();
        foreach (var c in InDrawOrder()) Walk(c.Owner, list);
        return list;
    }

    static void Walk(SceneObject o, List<RectLayout> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.GetComponent<RectLayout>() is { } r) into.Add(r);
        foreach (var ch in o.Transform.Children.ToArray()) Walk(ch.Owner, into);
    }

    /// <summary>The topmost object under a screen point that the pointer can hit, or null.</summary>
    public static SceneObject? HitTest(Vector2 point)
    {
        var layouts = LayoutsInDrawOrder();
        for (var i = layouts.Count - 1; i >= 0; i--)
        {
            var r = layouts[i];
            if (!IsHittable(r.Owner) || !r.Contains(point)) continue;
            return r.Owner;
        }
        return null;
    }

    static bool IsHittable(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Graphic g && g.IsActiveAndEnabled && g.raycastTarget) return true;
            if (c is Selectable s && s.IsActiveAndEnabled) return true;
        }
        return false;
    }
}

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerData
{
    /// <summary>Pointer position in screen pixels from the top-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>True once the pointer moved past the drag threshold while the button was held.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>0 primary (left), 1 secondary (right), 2 middle.</summary>
    public int Button { get; internal set; }
    /// <summary>The topmost hit object when the button went down.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The topmost hit object now.</summary>
    public SceneObject? Hovered { get; internal set; }
}

/// <summary>
/// Routes the pointer (the mouse) to UI objects. Handlers are methods found by name on the components of
/// the receiving object, each taking one <see cref="PointerData"/>: OnPointerEnter and OnPointerExit
/// (the hit object and its ancestors, as the pointer comes and goes), OnPointerPress, OnPointerRelease,
/// OnPointerClick (release over the object pressed, not after a drag), OnSelected, OnDeselected,
/// OnSelectionUpdate (each frame while selected), OnSubmit (Enter or Space while selected), OnDragBegin,
/// OnDrag and OnDragEnd. Each event goes to the nearest object, from the topmost hit object up through
/// its parents, that has a handler of that name; all its components with the handler receive it.
/// </summary>
public sealed class PointerEventModule : EngineModule
{
    /// <summary>Movement in pixels from the press position that turns a press into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    sealed class ButtonState
    {
        public readonly PointerData Data = new();
        public bool Down;
        public SceneObject? PressHandler, ClickHandler, DragHandler;
    }

    readonly ButtonState[] buttons = [new(), new(), new()];
    readonly List<SceneObject> hoverChain = new();
    SceneObject? selected;

    public override int Order => -100;

    /// <summary>The object that has the selection, if any.</summary>
    public SceneObject? Selected => selected is { IsDestroyed: false } ? selected : null;

    public override void AfterInput()
    {
        var pos = Input.PointerPosition;
        var hit = CanvasRegistry.HitTest(pos);
        UpdateHover(hit, pos);
        for (var b = 0; b < buttons.Length; b++) StepButton(b, hit, pos);
        if (Selected is { } sel)
        {
            var d = Fill(buttons[0].Data, 0, pos, hit);
            Raise(sel, "OnSelectionUpdate", d);
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Raise(sel, "OnSubmit", d);
        }
    }

    PointerData Fill(PointerData d, int button, Vector2 pos, SceneObject? hit)
    {
        d.Button = button; d.Position = pos; d.Delta = Input.PointerDelta; d.Hovered = hit;
        return d;
    }

    void UpdateHover(SceneObject? hit, Vector2 pos)
    {
        var chain = new List<SceneObject>();
        for (var o = hit; o is not null; o = o.Transform.Parent?.Owner) chain.Add(o);
        var d = Fill(new PointerData(), 0, pos, hit);
        foreach (var old in hoverChain.ToArray())
            if (!chain.Contains(old) && !old.IsDestroyed) Raise(old, "OnPointerExit", d);
        foreach (var now in Enumerable.Reverse(chain))
            if (!hoverChain.Contains(now)) Raise(now, "OnPointerEnter", d);
        hoverChain.Clear();
        hoverChain.AddRange(chain);
    }

    void StepButton(int b, SceneObject? hit, Vector2 pos)
    {
        var s = buttons[b];
        var d = Fill(s.Data, b, pos, hit);
        if (Input.GetPointerButtonDown(b) && !s.Down)
        {
            s.Down = true;
            d.PressPosition = pos;
            d.Dragging = false;
            d.PressTarget = hit;
            s.PressHandler = Route(hit, "OnPointerPress");
            s.ClickHandler = Route(hit, "OnPointerClick");
            s.DragHandler = Route(hit, "OnDragBegin") ?? Route(hit, "OnDrag");
            if (s.PressHandler is { } p) Raise(p, "OnPointerPress", d);
            if (b == 0) Select(Route(hit, "OnSelected"), d);
            return;
        }
        if (!s.Down) return;
        if (Input.GetPointerButton(b))
        {
            if (!d.Dragging && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
            {
                d.Dragging = true;
                if (s.DragHandler is { } dh) Raise(dh, "OnDragBegin", d);
            }
            if (d.Dragging && s.DragHandler is { } h && d.Delta != Vector2.zero) Raise(h, "OnDrag", d);
            return;
        }
        // Released (or the button state was lost).
        s.Down = false;
        if (s.PressHandler is { } ph) Raise(ph, "OnPointerRelease", d);
        if (!d.Dragging && s.ClickHandler is { } ch && Route(hit, "OnPointerClick") == ch) Raise(ch, "OnPointerClick", d);
        if (d.Dragging && s.DragHandler is { } dg) Raise(dg, "OnDragEnd", d);
        d.Dragging = false;
        s.PressHandler = s.ClickHandler = s.DragHandler = null;
    }

    void Select(SceneObject? target, PointerData d)
    {
        if (target == Selected) return;
        if (Selected is { } old) Raise(old, "OnDeselected", d);
        selected = target;
        if (target is not null) Raise(target, "OnSelected", d);
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with a live handler of this name.</summary>
    public static SceneObject? Route(SceneObject? start, string handler)
    {
        for (var o = start; o is not null; o = o.Transform.Parent?.Owner)
            foreach (var c in o.Components)
                if (c.live && c.Table.Get1(handler) is not null) return o;
        return null;
    }

    static void Raise(SceneObject o, string handler, PointerData d)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (!c.live) continue;
            var call = c.Table.Get1(handler);
            if (call is null) continue;
            try { call(c, d); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    public override void ObjectDestroyed(SceneObject o)
    {
        hoverChain.RemoveAll(x => x.IsDestroyed);
        if (selected is { IsDestroyed: true }) selected = null;
        foreach (var s in buttons)
        {
            if (s.PressHandler is { IsDestroyed: true }) s.PressHandler = null;
            if (s.ClickHandler is { IsDestroyed: true }) s.ClickHandler = null;
            if (s.DragHandler is { IsDestroyed: true }) s.DragHandler = null;
        }
    }

    public override void Reset() { hoverChain.Clear(); selected = null; }
}
