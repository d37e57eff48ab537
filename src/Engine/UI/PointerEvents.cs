namespace Engine;

/// <summary>One layout rectangle as drawn: its canvas, its rectangle in screen pixels and the clip of the masks above it.</summary>
public readonly struct CanvasItem
{
    public CanvasItem(RectLayout layout, Canvas canvas, Rect screenRect, Rect clip, bool clipped)
    { Layout = layout; Canvas = canvas; ScreenRect = screenRect; Clip = clip; Clipped = clipped; }

    public RectLayout Layout { get; }
    /// <summary>The top-level canvas it is drawn on.</summary>
    public Canvas Canvas { get; }
    public Rect ScreenRect { get; }
    /// <summary>Screen pixels outside this are not drawn and not hit, when <see cref="Clipped"/>.</summary>
    public Rect Clip { get; }
    public bool Clipped { get; }

    /// <summary>True when a screen point lies inside the rectangle and inside the clip.</summary>
    public bool Hits(Vector2 p) => ScreenRect.Contains(p) && (!Clipped || Clip.Contains(p));

    /// <summary>True when some of the rectangle survives the clip.</summary>
    public bool IsShown => !Clipped || CanvasRegistry.Intersect(ScreenRect, Clip) is { width: > 0, height: > 0 };
}

/// <summary>The live canvases and the drawing order of everything on them.</summary>
public static class CanvasRegistry
{
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> ordered = new();
    static readonly List<CanvasItem> hitItems = new();
    static int counter;

    internal static void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = counter++;
        canvases.Add(c);
        GameLoop.GetOrAddModule<PointerEventModule>();
    }

    internal static void Remove(Canvas c) => canvases.Remove(c);

    internal static void Reset() { canvases.Clear(); ordered.Clear(); hitItems.Clear(); counter = 0; }

    /// <summary>Top-level canvases (not inside another canvas) in drawing order. The list is reused by the next call.</summary>
    public static IReadOnlyList<Canvas> InDrawOrder()
    {
        ordered.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            var i = ordered.Count;
            ordered.Add(c);
            while (i > 0 && Before(c, ordered[i - 1])) { ordered[i] = ordered[i - 1]; i--; }
            ordered[i] = c;
        }
        return ordered;
    }

    static bool Before(Canvas a, Canvas b) => a.sortOrder != b.sortOrder ? a.sortOrder < b.sortOrder : a.registration < b.registration;

    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is { } up && up.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Every active object with a layout rectangle under the canvases, in drawing order (later on top), into a list the caller keeps.</summary>
    public static void Collect(List<CanvasItem> into)
    {
        into.Clear();
        var list = InDrawOrder();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Walk(c.Owner, RectLayout.CanvasRect(c), c, c.ScaleFactor, default, false, into);
        }
    }

    /// <summary>The layouts in drawing order (a new list; the frame's own paths use <see cref="Collect"/>).</summary>
    public static List<RectLayout> LayoutsInDrawOrder()
    {
        var items = new List<CanvasItem>();
        Collect(items);
        return items.ConvertAll(i => i.Layout);
    }

    static void Walk(SceneObject o, Rect parentRect, Canvas canvas, float k, Rect clip, bool clipped, List<CanvasItem> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // Like RectLayout.ParentRect: below an object without a layout, the canvas rectangle.
        var rect = RectLayout.CanvasRect(canvas);
        if (o.GetComponent<RectLayout>() is { } layout)
        {
            rect = layout.RectIn(parentRect);
            var screen = RectLayout.ToScreen(rect, k);
            into.Add(new CanvasItem(layout, canvas, screen, clip, clipped));
            if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true })
            {
                clip = clipped ? Intersect(clip, screen) : screen;
                clipped = true;
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].Owner, rect, canvas, k, clip, clipped, into);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x); var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.xMax, b.xMax); var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The topmost object under a screen point that the pointer can hit, or null. The drawn view's offset is taken into account.</summary>
    public static SceneObject? HitTest(Vector2 point)
    {
        point -= Screen.ViewOffset;
        Collect(hitItems);
        for (var i = hitItems.Count - 1; i >= 0; i--)
        {
            var item = hitItems[i];
            if (!IsHittable(item.Layout.Owner) || !item.Hits(point)) continue;
            return item.Layout.Owner;
        }
        return null;
    }

    /// <summary>True when the topmost thing the pointer can hit at a screen point lies on an overlay canvas.</summary>
    public static bool OverlayHit(Vector2 point)
    {
        var any = false;
        foreach (var c in canvases) any |= c.IsActiveAndEnabled && c.IsOverlay;
        if (!any) return false;
        point -= Screen.ViewOffset;
        Collect(hitItems);
        for (var i = hitItems.Count - 1; i >= 0; i--)
            if (IsHittable(hitItems[i].Layout.Owner) && hitItems[i].Hits(point)) return hitItems[i].Canvas.IsOverlay;
        return false;
    }

    static bool IsHittable(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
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
/// The keyboard moves the selection between usable selectables of the topmost canvas that has any:
/// Tab to the next in drawing order (Shift+Tab back), the arrow keys to the nearest one that way.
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
    readonly List<SceneObject> hoverChain = new(), newChain = new(), oldChain = new();
    readonly PointerData hoverData = new();
    readonly List<CanvasItem> navItems = new();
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
        Navigate(pos, hit);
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
        newChain.Clear();
        for (var o = hit; o is not null; o = o.Transform.Parent?.Owner) newChain.Add(o);
        var d = Fill(hoverData, 0, pos, hit);
        oldChain.Clear();
        oldChain.AddRange(hoverChain);
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
        foreach (var old in oldChain)
            if (!newChain.Contains(old) && !old.IsDestroyed) Raise(old, "OnPointerExit", d);
        for (var i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) Raise(newChain[i], "OnPointerEnter", d);
    }

    /// <summary>Tab, Shift+Tab and the arrow keys move the selection (see the type's summary).</summary>
    void Navigate(Vector2 pos, SceneObject? hit)
    {
        var tab = Input.GetKeyDown(Key.Tab);
        var dir = Input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : Input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : Input.GetKeyDown(Key.Down) ? new Vector2(0, 1) : Input.GetKeyDown(Key.Up) ? new Vector2(0, -1) : Vector2.zero;
        if (!tab && dir == Vector2.zero) return;
        CanvasRegistry.Collect(navItems);
        // Only the topmost canvas with something to select takes part, so a full-screen panel keeps the keyboard.
        Canvas? layer = null;
        for (var i = navItems.Count - 1; i >= 0 && layer is null; i--)
            if (IsNavigable(navItems[i])) layer = navItems[i].Canvas;
        if (layer is null) return;
        int current = -1, first = -1, last = -1;
        for (var i = 0; i < navItems.Count; i++)
        {
            if (navItems[i].Canvas != layer || !IsNavigable(navItems[i])) continue;
            if (first < 0) first = i;
            last = i;
            if (navItems[i].Layout.Owner == Selected) current = i;
        }
        int next;
        if (current < 0) next = tab && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) ? last : first;
        else if (tab) next = Step(current, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1, layer);
        else next = Nearest(current, dir, layer);
        if (next < 0 || next == current) return;
        var d = Fill(buttons[0].Data, 0, pos, hit);
        Select(Route(navItems[next].Layout.Owner, "OnSelected") ?? navItems[next].Layout.Owner, d);
    }

    bool IsNavigable(CanvasItem item)
    {
        if (!item.IsShown) return false;
        var list = item.Layout.Owner.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Selectable { IsUsable: true }) return true;
        return false;
    }

    /// <summary>The next navigable item after (or before) one, wrapping around.</summary>
    int Step(int from, int by, Canvas layer)
    {
        var n = navItems.Count;
        for (int k = 1, i = (from + by + n) % n; k <= n; k++, i = (i + by + n) % n)
            if (navItems[i].Canvas == layer && IsNavigable(navItems[i])) return i;
        return from;
    }

    /// <summary>The navigable item whose centre lies nearest in a direction, sideways distance counting double.</summary>
    int Nearest(int from, Vector2 dir, Canvas layer)
    {
        var c = navItems[from].ScreenRect.center;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < navItems.Count; i++)
        {
            if (i == from || navItems[i].Canvas != layer || !IsNavigable(navItems[i])) continue;
            var d = navItems[i].ScreenRect.center - c;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var side = MathF.Abs(d.x * dir.y - d.y * dir.x);
            var score = along + 2 * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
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
        {
            var list = o.Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i].live && list[i].Table.Get1(handler) is not null) return o;
        }
        return null;
    }

    static readonly ComponentBuffers buffers = new();

    static void Raise(SceneObject o, string handler, PointerData d)
    {
        var list = buffers.Rent(o.Components);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.live) continue;
                var call = c.Table.Get1(handler);
                if (call is null) continue;
                try { call(c, d); } catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally { buffers.Return(list); }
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

    public override void Reset() { hoverChain.Clear(); newChain.Clear(); oldChain.Clear(); navItems.Clear(); selected = null; }
}
