/*
 * Names the members of the host program's own types that hot-fix code calls, one Register call per
 * type. The steps share no state beyond the SurfaceKept text, which LinkType's step uses.
 */
using System.Diagnostics.CodeAnalysis;
using Interpreter;
using Pravek.Json.HostILFun;

// The host's own types that hot-fix code calls.
public static partial class ILBindings
{
    static void Register_ILRoot(Domain d) => HostBindings.Register(d, typeof(ILRoot), "inst");
    static void Register_SplashADSample(Domain d) => HostBindings.Register(d, typeof(SplashADSample), "inst", "ShowNetworkError", "HideNetworkError", "SplashFinish");
    static void Register_globalData(Domain d) => HostBindings.Register(d, typeof(globalData), "resUrl");
    static void Register_ILLink(Domain d) => HostBindings.Register(d, typeof(ILLink), "AddComponent");
    /// <summary>
    /// The names are read from the enum at run time, so a new LinkType value is bound without an
    /// edit here.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_LinkType(Domain d) => HostBindings.Register(d, typeof(LinkType), Enum.GetNames<LinkType>());
    static void Register_ILSerializationData(Domain d) => HostBindings.Register(d, typeof(ILSerializationData), "dict");
    /// <summary>
    /// GetAwaiter is the method an await expression looks for on its operand.
    /// </summary>
    static void Register_ILAsyncExtensionTask(Domain d) => HostBindings.Register(d, typeof(ILAsyncExtensionTask), "GetAwaiter");
    /// <summary>
    /// Only this closed form is bound; another type argument would need its own step.
    /// </summary>
    static void Register_ILEnumeratorBase_ILPoolEnumerator(Domain d) => HostBindings.Register(d, typeof(ILEnumeratorBase<ILPoolEnumerator>), "inst");
}
