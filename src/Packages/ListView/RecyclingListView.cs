using Engine;

namespace Packages.ListView;

/// <summary>
/// A vertical list of any number of items that keeps views only for the visible ones. Items scroll past a
/// window of <see cref="ListParams.ViewportSize"/>; a holder whose item leaves the window is deactivated
/// and reused for the next item that enters it. A game derives from this: it creates a holder for an
/// item (<see cref="CreateViewsHolder"/>) and fills one in (<see cref="UpdateViewsHolder"/>).
/// </summary>
/// <remarks>
/// Layout runs in two passes. The first places the visible items with the sizes known so far; then every
/// holder marked for rebuild reports its size, and when a size changed the second ("twin") pass places
/// everything again, so one layout settles items whose size depends on their content.
/// </remarks>
public abstract class RecyclingListView<TParams, THolder> : Behaviour
    where TParams : ListParams, new()
    where THolder : ItemViewsHolder
{
    readonly List<float> sizes = new();
    readonly List<float> starts = new();
    readonly List<THolder> visible = new();
    readonly Stack<THolder> recycled = new();
    float scroll;
    float lastViewport = float.NaN;
    bool initialised;

    /// <summary>The layout parameters; made with their defaults at start when none were given.</summary>
    public TParams? Parameters;

    public int ItemCount => sizes.Count;

    /// <summary>How far the content is scrolled from its top, between 0 and <see cref="MaxScrollPosition"/>.</summary>
    public float ScrollPosition => scroll;

    public float ContentSize => sizes.Count == 0 ? 0 : starts[^1] + sizes[^1];

    public float MaxScrollPosition => Math.Max(0, ContentSize - Params.ViewportSize);

    /// <summary>The holders on screen, in item order.</summary>
    public IReadOnlyList<THolder> VisibleHolders => visible;

    /// <summary>How many holders wait, inactive, for an item to show.</summary>
    public int RecycledCount => recycled.Count;

    /// <summary>The parent of the item views.</summary>
    public Transform Content => Params.Content ?? throw new InvalidOperationException("The list view has not started yet.");

    TParams Params => Parameters ?? throw new InvalidOperationException("The list view has no parameters yet.");

    /// <summary>
    /// The list view's own start-up: parameters with their defaults when none were given, and the item
    /// template hidden. It needs no scene object, so it can run as soon as the list view exists (an
    /// adapter runs it at creation); <see cref="Start"/> runs it again for parameters given later.
    /// </summary>
    public void Init()
    {
        Parameters ??= new TParams();
        if (Parameters is TemplateListParams { ItemTemplate: { } template }) template.SetActive(false);
    }

    /// <summary>Initialises the list (start-up, content object, empty layout). Calling it again only lays out again.</summary>
    public virtual void Start()
    {
        if (!initialised)
        {
            Init();
            if (Parameters!.Content is null)
            {
                var content = new SceneObject("Content");
                content.Transform.SetParent(Transform, keepWorld: false);
                Parameters.Content = content.Transform;
            }
            lastViewport = Parameters.ViewportSize;
            initialised = true;
        }
        Refresh();
    }

    /// <summary>Replaces all items by <paramref name="count"/> items of the default size and scrolls to the top.</summary>
    public void ResetItems(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!initialised) Start();
        for (var i = visible.Count - 1; i >= 0; i--) Recycle(visible[i]);
        visible.Clear();
        sizes.Clear();
        for (var i = 0; i < count; i++) sizes.Add(Params.DefaultItemSize);
        scroll = 0;
        Refresh();
    }

    /// <summary>Scrolls to a position (clamped to the content) and lays out.</summary>
    public void SetScrollPosition(float position)
    {
        ComputeStarts();
        scroll = Math.Clamp(position, 0, MaxScrollPosition);
        Refresh();
    }

    /// <summary>Scrolls so that an item starts at the top of the window (as far as the content allows).</summary>
    public void ScrollTo(int itemIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(itemIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(itemIndex, ItemCount);
        ComputeStarts();
        SetScrollPosition(starts[itemIndex]);
    }

    /// <summary>The item's top, from the content's top, with the sizes known so far.</summary>
    public float ItemStart(int itemIndex)
    {
        ComputeStarts();
        return starts[itemIndex];
    }

    /// <summary>The holder that shows an item, or null while the item is out of view.</summary>
    public THolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        foreach (var h in visible) if (h.ItemIndex == itemIndex) return h;
        return null;
    }

    /// <summary>Lays out now: places the visible items, then the twin pass for holders whose size changed.</summary>
    public void Refresh()
    {
        if (!initialised) return;
        Place();
        var changed = false;
        foreach (var h in visible.ToArray())
        {
            if (!h.IsMarkedForRebuild) continue;
            if (h.Size != sizes[h.ItemIndex])
            {
                OnItemHeightChangedPreTwinPass(h);
                changed = true;
            }
            h.UnmarkForRebuild();
        }
        if (changed) Place();
    }

    /// <summary>Makes the holder (with its views) for an item; null shows nothing for it.</summary>
    protected virtual THolder? CreateViewsHolder(int itemIndex) => null;

    /// <summary>Fills a new or reused holder in with the item of its <see cref="ItemViewsHolder.ItemIndex"/>.</summary>
    protected virtual void UpdateViewsHolder(THolder holder) { }

    /// <summary>A holder reported a new size, before the twin pass: the base records it for the layout.</summary>
    protected virtual void OnItemHeightChangedPreTwinPass(THolder holder) => sizes[holder.ItemIndex] = Math.Max(0, holder.Size);

    /// <summary>The window's size changed: the base measures every visible holder again and lays out.</summary>
    protected virtual void RebuildLayoutDueToScrollViewSizeChange()
    {
        foreach (var h in visible) h.MarkForRebuild();
        ComputeStarts();
        scroll = Math.Clamp(scroll, 0, MaxScrollPosition);
        Refresh();
    }

    protected virtual void Update()
    {
        if (!initialised) return;
        if (Params.ViewportSize != lastViewport)
        {
            lastViewport = Params.ViewportSize;
            RebuildLayoutDueToScrollViewSizeChange();
            return;
        }
        foreach (var h in visible)
            if (h.IsMarkedForRebuild) { Refresh(); return; }
    }

    void ComputeStarts()
    {
        starts.Clear();
        var at = 0f;
        for (var i = 0; i < sizes.Count; i++)
        {
            starts.Add(at);
            at += sizes[i] + Params.Spacing;
        }
    }

    void Place()
    {
        ComputeStarts();
        scroll = Math.Clamp(scroll, 0, MaxScrollPosition);
        var end = scroll + Params.ViewportSize;

        // Items that left the window give their holders back first, so the ones entering can reuse them.
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var h = visible[i];
            if (h.ItemIndex >= sizes.Count || !Overlaps(h.ItemIndex, end))
            {
                visible.RemoveAt(i);
                Recycle(h);
            }
        }
        for (var i = FirstVisible(); i < sizes.Count && starts[i] < end; i++)
        {
            if (!Overlaps(i, end) || GetItemViewsHolderIfVisible(i) is not null) continue;
            var h = Bind(i);
            if (h is null) continue;
            var at = visible.FindIndex(v => v.ItemIndex > i);
            visible.Insert(at < 0 ? visible.Count : at, h);
        }
        foreach (var h in visible)
            if (h.Root is { } root) root.Transform.LocalPosition = new Vector3(0, -starts[h.ItemIndex], 0);
        Content.LocalPosition = new Vector3(Content.LocalPosition.x, scroll, Content.LocalPosition.z);
    }

    // An item of size 0 at the window's top edge still counts as visible, so it gets its views.
    bool Overlaps(int i, float end) => starts[i] < end && (starts[i] + sizes[i] > scroll || (sizes[i] == 0 && starts[i] >= scroll));

    int FirstVisible()
    {
        int lo = 0, hi = sizes.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (starts[mid] + sizes[mid] + Params.Spacing <= scroll) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    THolder? Bind(int itemIndex)
    {
        THolder? h;
        if (recycled.Count > 0)
        {
            h = recycled.Pop();
            h.ItemIndex = itemIndex;
            h.Root?.SetActive(true);
        }
        else
        {
            h = CreateViewsHolder(itemIndex);
            if (h is null) return null;
            h.ItemIndex = itemIndex;
        }
        h.Size = sizes[itemIndex];
        UpdateViewsHolder(h);
        return h;
    }

    void Recycle(THolder h)
    {
        h.Root?.SetActive(false);
        h.UnmarkForRebuild();
        recycled.Push(h);
    }
}
