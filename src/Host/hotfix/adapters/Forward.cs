using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>The calls that adapter instance classes make into a found hot-fix method.</summary>
internal static class Forward
{
    /// <summary>Calls a parameterless method on <paramref name="instance"/> without allocating.</summary>
    public static void Call(Domain? appdomain, HotObject instance, MethodHandle method)
    {
        using var ctx = DomainOf(appdomain).BeginInvoke(method);
        ctx.PushInstance(instance);
        ctx.Invoke();
    }

    /// <summary>Calls a method with one object argument, in a new one-element argument list.</summary>
    public static void Call(Domain? appdomain, HotObject instance, MethodHandle method, object? argument) =>
        DomainOf(appdomain).Invoke(method, instance, new[] { argument });

    /// <summary>Calls a parameterless method and gives its result as a host object (null for no result).</summary>
    public static object? Result(Domain? appdomain, HotObject instance, MethodHandle method) =>
        DomainOf(appdomain).Invoke(method, instance);

    // A found method needs the domain it was loaded into.
    public static Domain DomainOf(Domain? appdomain) =>
        appdomain ?? throw new NullReferenceException("the adapter object has no interpreter domain");
}
