/*
 * Checks what happens when a hot-fix override of a host method calls its host base. Row in the
 * hot-fix source overrides both marking methods and writes the flag to Journal around its base
 * calls. The test drives the same Row first from host code and then from hot-fix code. The journal
 * shows how often the override ran and the flag shows whether the host body took effect.
 */
using Packages.ListView;

namespace AdaptersTests;

/// <summary>
/// A hot-fix override that calls its host base ("base.MarkForRebuild()") reaches the host base's own
/// body, not the adapter's override of it, which would forward back into the same hot-fix method.
/// </summary>
public class BaseCallTests : HotFixTest
{
    const string Source = """
        using Packages.ListView;
        using AdaptersTests;

        namespace Hot
        {
            public class Row : ItemViewsHolder
            {
                public override void MarkForRebuild() { base.MarkForRebuild(); Journal.Add("mark " + IsMarkedForRebuild); }
                public override void UnmarkForRebuild() { Journal.Add("unmark " + IsMarkedForRebuild); base.UnmarkForRebuild(); Journal.Add("unmarked " + IsMarkedForRebuild); }
            }

            public static class Make
            {
                public static ItemViewsHolder Row() => new Row();
                public static bool MarkFromHotFixCode(ItemViewsHolder row) { row.MarkForRebuild(); return row.IsMarkedForRebuild; }
            }
        }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_base_call_runs_the_host_base_once_per_call(bool release)
    {
        var domain = Load(Source, release);
        var row = (ItemViewsHolder)domain.Invoke("Hot.Make", "Row", null)!;

        row.MarkForRebuild();
        Assert.True(row.IsMarkedForRebuild);
        row.UnmarkForRebuild();
        Assert.False(row.IsMarkedForRebuild);
        // One entry per call shows that the base call did not re-enter the override. The flag goes
        // from True to False between the two unmark entries, so the host body ran exactly where
        // the hot-fix method called it.
        Assert.Equal(["mark True", "unmark True", "unmarked False"], Journal.Entries);

        Journal.Entries.Clear();
        // The hot-fix caller holds the row as the host type ItemViewsHolder, so this call has to
        // reach the override from inside the interpreter as well.
        Assert.Equal(true, domain.Invoke("Hot.Make", "MarkFromHotFixCode", null, row));
        Assert.Equal(["mark True"], Journal.Entries);
    }
}
