/*
 * Tests a scrolling list that keeps holders just for the items inside its window and hands them on
 * as it scrolls. NumberList supplies the parts a concrete list must override and logs the calls it
 * gets, so tests can check both the resulting layout and the order of the steps. A list needs its
 * parameters set, then a frame in which the engine starts it, and then ResetItems, which lays out
 * the items. Sizes come from DefaultItemSize unless MeasuredSize gives another while an item is
 * being filled in.
 */
using Engine;
using Packages.ListView;

namespace Packages.Tests;

sealed class NumberHolder : ItemViewsHolder
{
    /// <summary>
    /// Expected to stay at 1 even after a holder is reused, since views are collected once when it
    /// is made and not for each item it shows.
    /// </summary>
    public int Collected;
    public override void CollectViews() => Collected++;
}

/// <summary>A list whose items are numbered; a size function stands in for measuring an item's content.</summary>
sealed class NumberList : RecyclingListView<TemplateListParams, NumberHolder>
{
    public int Created;
    /// <summary>
    /// When false, CreateViewsHolder returns null, which the list must bear without showing or
    /// updating anything.
    /// </summary>
    public bool CreatesHolders = true;
    public Func<int, float>? MeasuredSize;
    /// <summary>
    /// Updates, height changes and rebuilds in the order they happened; tests clear it to look at a
    /// single step.
    /// </summary>
    public readonly List<string> Calls = new();

    protected override NumberHolder? CreateViewsHolder(int itemIndex)
    {
        if (!CreatesHolders) return null;
        Created++;
        var h = new NumberHolder();
        h.Init(Parameters!.ItemTemplate!, Content, itemIndex);
        return h;
    }

    protected override void UpdateViewsHolder(NumberHolder holder)
    {
        Calls.Add("update " + holder.ItemIndex);
        holder.Root!.Name = "item " + holder.ItemIndex;
        // With no size function the pattern does not match and the size stays. A holder is marked
        // only when its size really differs, so items of the default size cause no second pass.
        if (MeasuredSize?.Invoke(holder.ItemIndex) is { } size && size != holder.Size)
        {
            holder.Size = size;
            holder.MarkForRebuild();
        }
    }

    protected override void OnItemHeightChangedPreTwinPass(NumberHolder holder)
    {
        base.OnItemHeightChangedPreTwinPass(holder);
        Calls.Add("height " + holder.ItemIndex);
    }

    protected override void RebuildLayoutDueToScrollViewSizeChange()
    {
        Calls.Add("rebuild");
        base.RebuildLayoutDueToScrollViewSizeChange();
    }
}

public class ListViewTests : EngineTest
{
    // Items of 100 with gaps of 10 start at 0, 110, 220, ...; the window shows 250.
    static NumberList MakeList(int items = 100, bool createsHolders = true)
    {
        var template = new SceneObject("Row");
        var list = new SceneObject("List").AddComponent<NumberList>();
        // Set before the list starts, so that no holder can be made while the flag still has its
        // default.
        list.CreatesHolders = createsHolders;
        list.Parameters = new TemplateListParams { ItemTemplate = template, ViewportSize = 250, DefaultItemSize = 100, Spacing = 10 };
        Step(); // the engine starts the list
        list.ResetItems(items);
        return list;
    }

    static int[] Shown(NumberList list) => list.VisibleHolders.Select(h => h.ItemIndex).ToArray();

    [Fact]
    public void Start_and_reset_show_the_first_items_at_their_places()
    {
        var list = MakeList();

        // Item 2 starts at 220, inside the window of 250, while item 3 starts at 330 and is left
        // out.
        Assert.Equal([0, 1, 2], Shown(list));
        Assert.Equal(3, list.Created);
        // A hundred items have 99 gaps, none after the last: 10990 in all.
        Assert.Equal(100 * 100 + 99 * 10, list.ContentSize);
        // Items run downwards, so the local y is the negated start of the item.
        Assert.Equal([0f, -110f, -220f], list.VisibleHolders.Select(h => h.Root!.Transform.LocalPosition.y));
        Assert.All(list.VisibleHolders, h => Assert.Same(list.Content, h.Root!.Transform.Parent));
        Assert.All(list.VisibleHolders, h => Assert.True(h.Root!.ActiveSelf));
        Assert.All(list.VisibleHolders, h => Assert.Equal(1, h.Collected));
        Assert.Same(list.Transform, list.Content.Parent);
        // Starting the list switches the template off, while the holders' own roots are active.
        Assert.False(list.Parameters!.ItemTemplate!.ActiveSelf);
    }

    /// <summary>
    /// At 105 the window lies past the end of item 0, which is at 100, so items 1 to 3 show. The
    /// furthest position is 10990 - 250 = 10740, to which 1e9 is cut; negative values are cut to 0.
    /// </summary>
    [Theory]
    [InlineData(105f, 105f, new[] { 1, 2, 3 })]
    [InlineData(1000f, 1000f, new[] { 9, 10, 11 })]
    [InlineData(1e9f, 10740f, new[] { 97, 98, 99 })]
    [InlineData(-50f, 0f, new[] { 0, 1, 2 })]
    public void Scrolling_shows_the_items_in_the_window_and_reuses_the_holders(float to, float clamped, int[] shown)
    {
        var list = MakeList();
        list.SetScrollPosition(to);

        Assert.Equal(clamped, list.ScrollPosition);
        Assert.Equal(shown, Shown(list));
        // Content moves up by the scroll position while item positions inside it stay fixed.
        Assert.Equal(clamped, list.Content.LocalPosition.y);
        // The window can touch four items at once at most, so even a long jump must reuse holders
        // instead of making new ones.
        Assert.True(list.Created <= 4, $"{list.Created} holders were made for a window of three items");
        // Each holder made is either shown or waiting for reuse; a difference would mean that one
        // was lost.
        Assert.Equal(list.Created, list.VisibleHolders.Count + list.RecycledCount);
        Assert.All(list.VisibleHolders, h => Assert.Equal("item " + h.ItemIndex, h.Root!.Name));
        Assert.All(list.VisibleHolders, h => Assert.Equal(-list.ItemStart(h.ItemIndex), h.Root!.Transform.LocalPosition.y));
    }

    [Fact]
    public void A_holder_that_scrolls_out_is_deactivated_and_handed_to_the_next_item()
    {
        var list = MakeList();
        var first = list.GetItemViewsHolderIfVisible(0)!;
        list.SetScrollPosition(150); // item 0 leaves, item 3 enters

        Assert.Null(list.GetItemViewsHolderIfVisible(0));
        Assert.Same(first, list.GetItemViewsHolderIfVisible(3));
        Assert.True(first.Root!.ActiveSelf);
        Assert.Equal(3, list.Created);
        Assert.Equal(1, first.Collected);

        // Two items leave one of the three holders over. It stays a child of Content but inactive,
        // ready for reuse.
        list.ResetItems(2);
        Assert.Equal([0, 1], Shown(list));
        Assert.Equal(1, list.RecycledCount);
        Assert.Single(list.Content.Children, c => !c.Owner.ActiveSelf);

        list.ResetItems(0);
        Assert.Empty(list.VisibleHolders);
        // Zero items must give zero; counting one gap fewer than items would give -10 here.
        Assert.Equal(0, list.ContentSize);
    }

    [Fact]
    public void A_size_reported_while_filling_in_is_settled_by_the_twin_pass_of_the_same_layout()
    {
        var template = new SceneObject("Row");
        var list = new SceneObject("List").AddComponent<NumberList>();
        list.Parameters = new TemplateListParams { ItemTemplate = template, ViewportSize = 250, DefaultItemSize = 100, Spacing = 10 };
        // Set before ResetItems, because the size is asked for while the first layout fills the
        // items in.
        list.MeasuredSize = i => i == 1 ? 300 : 100;
        Step();
        list.ResetItems(10);

        // Item 1 grows to 300, so item 2 starts at 420 and falls out of the window in the same layout.
        Assert.Equal([0, 1], Shown(list));
        Assert.Equal(420, list.ItemStart(2));
        // Item 2 is filled in before the growth of item 1 is settled, so it is updated although it
        // ends up recycled.
        Assert.Equal(["update 0", "update 1", "update 2", "height 1"], list.Calls);
        Assert.Equal(1, list.RecycledCount);
        Assert.All(list.VisibleHolders, h => Assert.False(h.IsMarkedForRebuild));
        // Ten items of 100, 200 more for item 1 and nine gaps of 10 make 1290.
        Assert.Equal(10 * 100 + 200 + 9 * 10, list.ContentSize);

        // A size changed later, by the game, takes effect on the next frame.
        list.Calls.Clear();
        var holder = list.GetItemViewsHolderIfVisible(1)!;
        // Item 1 now ends at 160, so item 2 enters at 170 and item 3, at 280, stays out. Item 1 is
        // already shown and is not filled in again, so MeasuredSize does not put 300 back.
        holder.Size = 50;
        holder.MarkForRebuild();
        Step();
        Assert.Equal(["height 1", "update 2"], list.Calls);
        Assert.Equal([0, 1, 2], Shown(list));
    }

    [Fact]
    public void A_changed_window_size_rebuilds_the_layout_once()
    {
        var list = MakeList();
        list.Calls.Clear();
        list.Parameters!.ViewportSize = 500;
        // The second frame shows that an unchanged size does not cause another rebuild. Item 4
        // starts at 440 and fits into 500, item 5 at 550 does not.
        Step(2);

        Assert.Equal("rebuild", list.Calls[0]);
        Assert.Single(list.Calls, c => c == "rebuild");
        Assert.Equal([0, 1, 2, 3, 4], Shown(list));

        // Shrinking at the end of the content pulls the scroll position back in range.
        list.SetScrollPosition(list.MaxScrollPosition);
        // The position was 10990 - 500 = 10490, beyond the new maximum of 5990.
        list.Parameters.ViewportSize = 5000;
        Step();
        Assert.Equal(10990 - 5000, list.ScrollPosition);
    }

    [Fact]
    public void A_list_that_makes_no_holders_shows_nothing_for_any_item()
    {
        // Scrolling must also cope with a null holder, not only the first layout; Calls stays
        // empty because there is nothing to update.
        var list = MakeList(createsHolders: false);
        list.SetScrollPosition(500);
        Assert.Empty(list.VisibleHolders);
        Assert.Empty(list.Content.Children);
        Assert.Empty(list.Calls);
    }
}

public class ListViewStartUpTests : EngineTest
{
    [Fact]
    public void The_start_up_needs_no_scene_object_and_start_completes_it_for_parameters_given_later()
    {
        var unattached = new NumberList();
        // Calling Init by hand on a list without a scene object gives it default parameters and
        // must not need a transform.
        unattached.Init();
        Assert.Equal(new TemplateListParams().ViewportSize, unattached.Parameters!.ViewportSize);

        var list = new SceneObject("List").AddComponent<NumberList>();
        list.Init();
        var template = new SceneObject("Row");
        // These replace the defaults that Init already put in. The following step must still
        // switch off the new template and attach Content, although Init has run before.
        list.Parameters = new TemplateListParams { ItemTemplate = template, ViewportSize = 250 };
        Step();
        list.ResetItems(10);

        Assert.False(template.ActiveSelf);
        Assert.Equal(250, list.Parameters.ViewportSize);
        Assert.Same(list.Transform, list.Content.Parent);
        Assert.Equal([0, 1, 2], list.VisibleHolders.Select(h => h.ItemIndex));
    }
}
