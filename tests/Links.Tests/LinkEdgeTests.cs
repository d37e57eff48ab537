/*
 * Pins down what ILLink.AddComponent does with odd entries, missing arguments and hot-fix types
 * whose methods or names do not fit. Entries are handled in order, and each component is attached
 * before it is linked, so a failure partway keeps the earlier links working and attaches no later
 * ones. Make creates a hot-fix object that usually links itself, Step raises the frame callbacks,
 * Seen holds what reached the hot-fix code, and errors holds what failed on the way. Field reads
 * the private state of a link by name, so renaming a field of ILLink breaks these tests at run
 * time.
 */
using Engine;
using Interpreter;
using Pravek.Json.HostILFun;

namespace Links.Tests;

/// <summary>How linking treats unusual entries, objects and hot-fix types, and how links fail.</summary>
public class LinkEdgeTests : LinkTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_methods_array_attaches_nothing_and_does_not_touch_the_object(bool withObject)
    {
        var go = withObject ? new SceneObject("thing") : null;
        var before = go?.Components.Count;
        // A null object is accepted here only because there is no entry to attach; with one entry
        // the same null throws, as the missing-object test shows.
        var links = ILLink.AddComponent(domain.CreateInstance(Hot("Plain")), go!, []);
        Assert.Empty(links);
        Assert.Equal(before, go?.Components.Count);
    }

    [Fact]
    public void A_None_entry_attaches_a_bare_link_that_records_the_object_and_stays_unlinked()
    {
        var go = new SceneObject("thing");
        var plain = domain.CreateInstance(Hot("Plain"));
        var links = ILLink.AddComponent(plain, go, [LinkType.Update, LinkType.None]);

        // The result follows the order of the entries, and None yields the base class itself, not
        // a subclass.
        Assert.Equal([typeof(ILLinkUpdate), typeof(ILLink)], links.Select(l => l.GetType()).ToArray());
        Assert.Equal(links, go.GetComponents<ILLink>());
        var bare = links[1];
        Assert.Same(plain, Field<object>(bare, "objClass"));
        Assert.Same(Hot("Plain"), Field<TypeHandle>(bare, "objType"));
        Assert.Equal("", Field<string>(bare, "methodName"));
        Assert.Same(domain, Field<Domain>(bare, "appdomain"));
        // Object, type and domain are recorded even for None; only the flag tells this link from
        // one that forwards.
        Assert.False(Field<bool>(bare, "bLinked"));
        Assert.True(Field<bool>(links[0], "bLinked"));
        Step();
        // One step gives one call, which comes from the Update link; the bare link adds none.
        Assert.Single(Seen.Of("Update"));
    }

    [Fact]
    public void The_same_link_twice_attaches_two_components_and_runs_the_method_twice_per_callback()
    {
        var go = new SceneObject("thing");
        var links = (List<ILLink>)Make("Probe", go, LinkType.Update, LinkType.Update, LinkType.OnApplicationFocus).GetField("links")!;
        // Distinct compares references here, so equal entries must still give separate components.
        Assert.Equal(3, links.Distinct().Count());
        Step(2);
        // Two Update links times two steps make four calls, while the single focus link below is
        // called once.
        Assert.Equal(4, Seen.Of("Update").Length);
        GameLoop.SetFocus(false);
        Assert.Equal([[false]], Seen.Of("OnApplicationFocus"));
    }

    [Fact]
    public void A_method_of_an_interpreted_base_type_is_found()
    {
        // The constructor links only Update, which is declared as a protected method on the base
        // type, so both calls depend on the lookup reaching inherited methods.
        domain.CreateInstance(Hot("DerivedProbe"), new SceneObject("thing"));
        Step(2);
        Assert.Equal(2, Seen.Of("Update").Length);
        Assert.Empty(errors);
    }

    // The hot-fix type has the name only with another parameter count: linked all the same, and every
    // callback then fails where the invocation is begun, with the interpreter's own error.
    [Theory]
    [InlineData(LinkType.Update)]
    [InlineData(LinkType.OnApplicationFocus)]
    [InlineData(LinkType.OnRenderImage)]
    public void A_method_with_another_parameter_count_is_not_found_and_each_callback_fails(LinkType type)
    {
        var eye = new SceneObject("eye");
        // OnRenderImage needs a camera on the linked object; the other two cases work with it
        // present as well.
        eye.AddComponent<Camera>();
        Make("WrongCounts", eye, type);
        var link = eye.GetComponent<ILLink>()!;
        // The flag says that linking ran to its end, not that a method was found: it is true while
        // methodInfo is null.
        Assert.True(Field<bool>(link, "bLinked"));
        Assert.Null(link.GetType().GetField("methodInfo", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(link));

        for (var i = 0; i < 3; i++)
        {
            // Focus goes true, false, true, giving three callbacks to match the three frames of
            // the other cases.
            if (type == LinkType.OnApplicationFocus) GameLoop.SetFocus(i % 2 == 0);
            else Step();
        }
        Assert.Empty(Seen.Calls);
        Assert.Equal(3, errors.Count);
        // The failure is one error per callback, not one per link, so a wrong signature repeats
        // for as long as the callbacks come.
        Assert.All(errors, e => Assert.Contains(nameof(NotSupportedByInterpreterException), e));
        Assert.All(errors, e => Assert.Contains("not an interpreted method", e));
    }

    // Only the type's full name is a key of the loaded types: any other string form fails the lookup.
    [Theory]
    [InlineData("Renamed", false)]
    [InlineData("SelfNamed", true)]
    public void The_string_form_of_the_hot_fix_object_decides_its_type(string type, bool links)
    {
        var go = new SceneObject("thing");
        // "Renamed" is no key of the loaded types and throws, while "HotGame.SelfNamed" equals the
        // full name and is found.
        if (links) Make(type, go, LinkType.Update, LinkType.LateUpdate);
        else Assert.Throws<KeyNotFoundException>(() => Make(type, go, LinkType.Update, LinkType.LateUpdate));

        // On failure the component just attached stays, unlinked and inert, and no later entry is attached.
        var attached = go.GetComponents<ILLink>();
        Assert.Equal(links ? [typeof(ILLinkUpdate), typeof(ILLinkLateUpdate)] : [typeof(ILLinkUpdate)], attached.Select(l => l.GetType()).ToArray());
        Assert.Equal(links, Field<bool>(attached[0], "bLinked"));
        Step(2);
        Assert.Equal(links ? 2 : 0, Seen.Of("Update").Length);
        Assert.Equal(links ? 2 : 0, Seen.Of("LateUpdate").Length);
        Assert.Empty(errors);
    }

    [Fact]
    public void An_entry_that_is_no_member_fails_and_the_links_before_it_stay_and_forward()
    {
        var go = new SceneObject("thing");
        // The class name is "ILLink" plus the entry's text. A value without a member prints as its
        // number, so 99 asks for ILLink99, which does not exist.
        var e = Assert.Throws<ArgumentException>(() => Make("Probe", go, LinkType.Update, (LinkType)99, LinkType.LateUpdate));
        Assert.Contains("ILLink99", e.Message);
        var link = Assert.Single(go.GetComponents<ILLink>());
        Assert.IsType<ILLinkUpdate>(link);
        // Update was fully linked before the bad entry was reached, so it still forwards;
        // LateUpdate came after it and was not attached.
        Step();
        Assert.Single(Seen.Of("Update"));
        Assert.Empty(Seen.Of("LateUpdate"));
    }

    [Fact]
    public void A_missing_object_or_array_fails_before_anything_is_attached()
    {
        var plain = domain.CreateInstance(Hot("Plain"));
        Assert.Equal("ob", Assert.Throws<ArgumentNullException>(() => Make("Probe", null, LinkType.Update)).ParamName);
        var go = new SceneObject("thing");
        // The array is checked before the first component is added, which is why the object ends
        // up with no link.
        Assert.Equal("methods", Assert.Throws<ArgumentNullException>(() => ILLink.AddComponent(plain, go, null!)).ParamName);
        Assert.Empty(go.GetComponents<ILLink>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_running_loader_or_its_domain_linking_fails_and_the_component_stays_inert(bool loaderWithoutDomain)
    {
        // The object is created while the loader is still complete, so the exception below can
        // only come from linking.
        var plain = domain.CreateInstance(Hot("Plain"));
        if (loaderWithoutDomain) root.appdomain = null;
        else ILRoot.inst = null;
        var go = new SceneObject("thing");
        Assert.Throws<InvalidOperationException>(() => ILLink.AddComponent(plain, go, [LinkType.Update, LinkType.LateUpdate]));
        // Linking fails at the first entry after its component was attached, so there is one link
        // here and not two.
        var link = Assert.Single(go.GetComponents<ILLink>());
        Assert.False(Field<bool>(link, "bLinked"));
        Step();
        Assert.Empty(Seen.Calls);
        Assert.Empty(errors);
    }

    [Fact]
    public void An_error_in_the_hot_fix_method_leaves_the_callback_and_the_next_one_is_forwarded()
    {
        Make("Failing", new SceneObject("failing"), LinkType.Update);
        // A second object with a healthy link shows that the failure does not stop other callbacks
        // in the same frame, nor those of later frames.
        Make("Probe", new SceneObject("other"), LinkType.LateUpdate);
        Step(3);
        Assert.Equal(3, Seen.Of("Update").Length);
        Assert.Equal(3, Seen.Of("LateUpdate").Length);
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("hot failure", e));
    }
}
