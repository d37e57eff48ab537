using Interpreter;

namespace InterpreterTests;

/// <summary>A call that names a member of a host value type may resolve to the member it inherits (an
/// ahead-of-time build keeps no metadata of the value type's own override): the receiver, given by its
/// address, is still passed as the value, and the virtual base member runs the value type's override.</summary>
public class InheritedMemberCallTests
{
    public static TheoryData<object, string, string> Calls() => new()
    {
        { 42, nameof(object.ToString), "42" },
        { 2.5, nameof(object.ToString), "2.5" },
        { new System.Numerics.Vector2(1, 2), nameof(object.ToString), new System.Numerics.Vector2(1, 2).ToString() },
        { 7L, nameof(object.GetHashCode), 7L.GetHashCode().ToString() },
    };

    [Theory, MemberData(nameof(Calls))]
    public void A_value_by_address_reaches_the_inherited_member_as_the_value(object value, string member, string expected)
    {
        var domain = new Domain();
        var type = domain.GetHostType(value.GetType());
        var baseMember = typeof(object).GetMethod(member)!;
        var target = new HostCallTarget
        {
            Method = baseMember, Declaring = type, Name = member, HasThis = true,
            ReturnType = domain.GetHostType(baseMember.ReturnType),
        };
        var site = new HostCallSite(target, isVirtual: false, newobj: false);
        var location = new[] { Interop.FromHost(value, type) };
        var stack = new Value[4];
        stack[0] = Value.Ref(new SlotRef(location, 0));

        site.Invoke(stack, 0);

        Assert.Equal(expected, Convert.ToString(Interop.ToHost(stack[0], target.ReturnType), System.Globalization.CultureInfo.InvariantCulture));
    }
}
