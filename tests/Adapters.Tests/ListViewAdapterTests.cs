/*
 * Runs a recycling list whose view, row holders and parameters are all hot-fix classes behind host
 * adapters. Add creates a list in hot-fix code, gives it parameters and steps one frame so that
 * the engine starts it. The tests then reset, scroll or resize the list from the host, and the
 * host base calls back into the hot-fix overrides. Journal records the order of those calls, and
 * the flags and positions written into it reveal whether the base had already acted.
 */
using Engine;
using Interpreter;
using Packages.ListView;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

/// <summary>The list view, item views holder and list parameters adapters, working together as a game uses them.</summary>
public class ListViewAdapterTests : HotFixTest
{
    /// <summary>
    /// Row's overrides do not call their base, so a change of IsMarkedForRebuild can only come from
    /// the host body that the adapter runs itself. NoCreate and CreateTwo leave out the
    /// one-parameter CreateViewsHolder, the latter offering a two-parameter method of the same
    /// name.
    /// </summary>
    const string Source = """
        using System;
        using Engine;
        using Packages.ListView;
        using AdaptersTests;

        namespace Hot
        {
            public class RowParams : TemplateListParams { }

            // Each holder operation tells whether the holder was marked when the hot-fix method ran.
            public class Row : ItemViewsHolder
            {
                public override void CollectViews() => Journal.Add("collect " + ItemIndex);
                public override void MarkForRebuild() => Journal.Add("mark " + ItemIndex + " " + IsMarkedForRebuild);
                public override void UnmarkForRebuild() => Journal.Add("unmark " + ItemIndex + " " + IsMarkedForRebuild);
            }

            public class Rows : RecyclingListView<TemplateListParams, ItemViewsHolder>
            {
                public void InitData()
                {
                    Journal.Add("InitData");
                    ResetItems(100);
                }

                protected override ItemViewsHolder CreateViewsHolder(int itemIndex)
                {
                    Journal.Add("create " + itemIndex);
                    var row = new Row();
                    row.Init(Parameters.ItemTemplate, Content, itemIndex);
                    return row;
                }

                protected override void UpdateViewsHolder(ItemViewsHolder holder)
                {
                    Journal.Add("update " + holder.ItemIndex);
                    holder.Root.Name = "row " + holder.ItemIndex;
                }

                // The next item's start tells whether the base has recorded the new size yet.
                protected override void OnItemHeightChangedPreTwinPass(ItemViewsHolder holder) =>
                    Journal.Add("height " + holder.ItemIndex + ", next at " + ItemStart(holder.ItemIndex + 1));

                // The number of holders shown tells whether the base has laid out for the new size yet.
                protected override void RebuildLayoutDueToScrollViewSizeChange() =>
                    Journal.Add("rebuild, " + VisibleHolders.Count + " shown");
            }

            public class DerivedRows : Rows { }

            public class NoCreate : RecyclingListView<TemplateListParams, ItemViewsHolder> { }

            public class CreateTwo : RecyclingListView<TemplateListParams, ItemViewsHolder>
            {
                public ItemViewsHolder CreateViewsHolder(int itemIndex, int count)
                {
                    Journal.Add("create " + itemIndex);
                    return new Row();
                }
            }

            public class FailingRows : RecyclingListView<TemplateListParams, ItemViewsHolder>
            {
                protected override ItemViewsHolder CreateViewsHolder(int itemIndex) => throw new InvalidOperationException("no row " + itemIndex);
            }

            public static class Lists
            {
                public static RecyclingListView<TemplateListParams, ItemViewsHolder> Add(string type)
                {
                    var o = new SceneObject(type);
                    RecyclingListView<TemplateListParams, ItemViewsHolder> list;
                    switch (type)
                    {
                        case "Rows": list = o.AddComponent<Rows>(); break;
                        case "DerivedRows": list = o.AddComponent<DerivedRows>(); break;
                        case "NoCreate": list = o.AddComponent<NoCreate>(); break;
                        case "CreateTwo": list = o.AddComponent<CreateTwo>(); break;
                        case "FailingRows": list = o.AddComponent<FailingRows>(); break;
                        default: throw new ArgumentException(type);
                    }
                    list.Parameters = new RowParams { ItemTemplate = new SceneObject("Row template"), ViewportSize = 250, DefaultItemSize = 100, Spacing = 10 };
                    return list;
                }

                // Made by its constructor, outside any scene object.
                public static RecyclingListView<TemplateListParams, ItemViewsHolder> Make() => new Rows();
            }
        }
        """;

    /// <summary>
    /// The type argument selects a case in Hot.Lists.Add, which throws for an unknown name.
    /// Parameters are assigned before the frame is stepped, so the list starts with them: a
    /// viewport of 250, items of 100 and a spacing of 10.
    /// </summary>
    static ListViewAdapter.Adaptor Add(Domain domain, string type)
    {
        var list = Assert.IsType<ListViewAdapter.Adaptor>(domain.Invoke("Hot.Lists", "Add", null, type));
        Step(); // the engine starts the list
        return list;
    }

    /// <summary>
    /// Keeps the order of VisibleHolders, so the tests check the order of the rows along with the
    /// set of indexes.
    /// </summary>
    static int[] Shown(ListViewAdapter.Adaptor list) => list.VisibleHolders.Select(h => h.ItemIndex).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hot_fix_list_makes_fills_and_reuses_hot_fix_holders(bool release)
    {
        var list = Add(Load(Source, release), "Rows");
        // The host property is typed as TemplateListParams, yet it holds the adapter of the
        // hot-fix RowParams.
        var parameters = Assert.IsType<ListParamsAdapter.Adaptor>(list.Parameters);
        Assert.Equal("Hot.RowParams", parameters.Instance!.Type.FullName);
        // Start-up has left the template inactive, so it does not appear as a row of its own.
        Assert.False(parameters.ItemTemplate!.ActiveSelf);

        // The host call is forwarded to the hot-fix InitData, whose ResetItems(100) makes the base
        // ask for rows. For each row, CreateViewsHolder calls Init, which leads to CollectViews,
        // and the base then calls UpdateViewsHolder.
        list.InitData();
        Assert.Equal(["InitData",
            "create 0", "collect 0", "update 0",
            "create 1", "collect 1", "update 1",
            "create 2", "collect 2", "update 2"], Journal.Entries);
        // Items start every 100 + 10 = 110 units. Item 2 starts at 220, inside the 250 window, and
        // item 3 at 330 is outside, so three of the 100 items get a holder.
        Assert.Equal([0, 1, 2], Shown(list));
        Assert.All(list.VisibleHolders, h => Assert.Equal("Hot.Row", Assert.IsType<ItemViewsAdapter.Adaptor>(h).Instance!.Type.FullName));
        Assert.Equal(["row 0", "row 1", "row 2"], list.VisibleHolders.Select(h => h.Root!.Name));
        // Positions run downwards, so each start appears as a negative y.
        Assert.Equal([0f, -110f, -220f], list.VisibleHolders.Select(h => h.Root!.Transform.LocalPosition.y));

        // Item 0 leaves the window and its holder shows item 3, without a new one.
        var first = list.VisibleHolders[0];
        Journal.Entries.Clear();
        list.SetScrollPosition(150);
        // The window now covers 150 to 400. Item 0 ended at 100 and is out, item 3 starts at 330
        // and is in, and item 4 at 440 is not.
        Assert.Equal([1, 2, 3], Shown(list));
        Assert.Same(first, list.GetItemViewsHolderIfVisible(3));
        // No create or collect entry means the holder was reused. It is unmarked on leaving the
        // window even though it was not marked, which explains the False.
        Assert.Equal(["unmark 0 False", "update 3"], Journal.Entries);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_four_ordered_operations_run_the_base_and_the_hot_fix_method_in_their_orders()
    {
        var list = Add(Load(Source), "Rows");
        list.InitData();
        var holder = list.GetItemViewsHolderIfVisible(1)!;

        // Base, then hot-fix: the holder is already marked when the hot-fix method runs.
        Journal.Entries.Clear();
        holder.MarkForRebuild();
        Assert.Equal(["mark 1 True"], Journal.Entries);

        // At the next layout item 1 reports 300: the base records it before the hot-fix method runs
        // (item 2 then starts at 110 + 300 + 10), and the holder is unmarked by the base after the hot-fix method.
        holder.Size = 300;
        Journal.Entries.Clear();
        Step();
        // Only the order of the first two entries matters here. True in the unmark entry shows
        // that the hot-fix method ran before the base cleared the flag.
        Assert.Equal(["height 1, next at 420", "unmark 1 True"], Journal.Entries.Take(2));
        Assert.False(holder.IsMarkedForRebuild);
        // Item 1 now reaches from 110 to 410, past the end of the 250 window, so item 2 at 420 is
        // no longer shown.
        Assert.Equal([0, 1], Shown(list));

        // Hot-fix, then base: the hot-fix method sees the old layout, the base then marks and lays out anew.
        list.Parameters!.ViewportSize = 1000;
        Journal.Entries.Clear();
        Step();
        // Two holders shown is still the layout for 250, so the hot-fix method ran ahead of the
        // base. The marks that follow come from the base's own part.
        Assert.Equal(["rebuild, 2 shown", "mark 0 True", "mark 1 True"], Journal.Entries.Take(3));
        // Item 1 keeps its size of 300, so item 2 starts at 420 and the later ones every 110: item
        // 7 at 420 + 5 * 110 = 970 is inside 1000, item 8 at 1080 is not.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Shown(list));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Rows", new[] { 0, 1, 2 })]
    [InlineData("DerivedRows", new[] { 0, 1, 2 })]
    [InlineData("NoCreate", new int[0])]
    [InlineData("CreateTwo", new int[0])]
    public void A_list_gets_holders_only_from_an_inherited_or_own_one_parameter_CreateViewsHolder(string type, int[] shown)
    {
        var list = Add(Load(Source), type);
        list.ResetItems(10);
        // At 500 the window shows items 4 to 6, again three. Scrolling there and back therefore
        // needs no more holders than the first layout made, and it gives the lists without a
        // usable method further chances to ask for one.
        list.SetScrollPosition(500);
        list.SetScrollPosition(0);
        Assert.Equal(shown, Shown(list));
        // Three creations over all three layouts for the lists that have the method. For
        // CreateTwo, zero shows that its two-parameter method was not called by mistake.
        Assert.Equal(shown.Length, Journal.Entries.Count(e => e.StartsWith("create", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_list_without_InitData_ignores_the_call()
    {
        var list = Add(Load(Source), "NoCreate");
        // The hot-fix class has no InitData, so the adapter has nothing to forward to. The call
        // returns without an exception and the item count stays at zero.
        list.InitData();
        Assert.Equal(0, list.ItemCount);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void An_error_of_CreateViewsHolder_reaches_the_list_views_caller_each_time_with_its_call_released()
    {
        var list = Add(Load(Source), "FailingRows");
        // Enough failures to use up the interpreter's stack if a failed call kept its slots.
        for (var i = 0; i < 100_000; i++)
        {
            // A reset to one item asks for row 0, whose creation throws. The exception passes
            // through the host's ResetItems unchanged, and the list must accept the next reset
            // just the same.
            var error = Assert.IsType<InvalidOperationException>(Record.Exception(() => list.ResetItems(1)));
            Assert.Equal("no row 0", error.Message);
        }
    }

    [Fact]
    public void A_list_made_by_its_constructor_runs_its_start_up_at_creation()
    {
        var list = Assert.IsType<ListViewAdapter.Adaptor>(Load(Source).Invoke("Hot.Lists", "Make", null));
        Assert.Equal("Hot.Rows", list.Instance!.Type.FullName);
        // Make assigns no parameters and no frame is stepped, so these were set up during
        // creation. The viewport is compared with that of a fresh TemplateListParams to show that
        // they are the defaults.
        Assert.NotNull(list.Parameters);
        Assert.Equal(new TemplateListParams().ViewportSize, list.Parameters.ViewportSize);
    }
}
