using Engine;
using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Base of the link components: a host component that receives one engine callback and forwards it into
/// the method of the same name on a hot-fix object. The base itself carries no callback; attached for
/// <see cref="LinkType.None"/> it only records the object and never forwards anything.
/// </summary>
public class ILLink : Behaviour
{
    /// <summary>The hot-fix object whose method is called.</summary>
    protected object? objClass;
    /// <summary>The hot-fix type under which <see cref="objClass"/> was found.</summary>
    protected TypeHandle? objType;
    /// <summary>The name of the hot-fix method to call.</summary>
    protected string? methodName;
    /// <summary>The domain that loaded the hot-fix assembly.</summary>
    protected Domain? appdomain;
    /// <summary>Set once the link is complete; callbacks do nothing before.</summary>
    protected bool bLinked;

    // The link class of every callback name; the empty name (None) is the bare base.
    static readonly Dictionary<string, Type> classes = new()
    {
        [""] = typeof(ILLink),
        [nameof(LinkType.FixedUpdate)] = typeof(ILLinkFixedUpdate),
        [nameof(LinkType.LateUpdate)] = typeof(ILLinkLateUpdate),
        [nameof(LinkType.OnApplicationFocus)] = typeof(ILLinkOnApplicationFocus),
        [nameof(LinkType.OnApplicationQuit)] = typeof(ILLinkOnApplicationQuit),
        [nameof(LinkType.OnBecameInvisible)] = typeof(ILLinkOnBecameInvisible),
        [nameof(LinkType.OnBecameVisible)] = typeof(ILLinkOnBecameVisible),
        [nameof(LinkType.OnCollisionEnter)] = typeof(ILLinkOnCollisionEnter),
        [nameof(LinkType.OnCollisionEnter2D)] = typeof(ILLinkOnCollisionEnter2D),
        [nameof(LinkType.OnCollisionExit)] = typeof(ILLinkOnCollisionExit),
        [nameof(LinkType.OnCollisionExit2D)] = typeof(ILLinkOnCollisionExit2D),
        [nameof(LinkType.OnCollisionStay)] = typeof(ILLinkOnCollisionStay),
        [nameof(LinkType.OnCollisionStay2D)] = typeof(ILLinkOnCollisionStay2D),
        [nameof(LinkType.OnDestroy)] = typeof(ILLinkOnDestroy),
        [nameof(LinkType.OnDisable)] = typeof(ILLinkOnDisable),
        [nameof(LinkType.OnEnable)] = typeof(ILLinkOnEnable),
        [nameof(LinkType.OnGUI)] = typeof(ILLinkOnGUI),
        [nameof(LinkType.OnPostRender)] = typeof(ILLinkOnPostRender),
        [nameof(LinkType.OnPreCull)] = typeof(ILLinkOnPreCull),
        [nameof(LinkType.OnPreRender)] = typeof(ILLinkOnPreRender),
        [nameof(LinkType.OnRenderImage)] = typeof(ILLinkOnRenderImage),
        [nameof(LinkType.OnRenderObject)] = typeof(ILLinkOnRenderObject),
        [nameof(LinkType.OnTriggerEnter)] = typeof(ILLinkOnTriggerEnter),
        [nameof(LinkType.OnTriggerEnter2D)] = typeof(ILLinkOnTriggerEnter2D),
        [nameof(LinkType.OnTriggerExit)] = typeof(ILLinkOnTriggerExit),
        [nameof(LinkType.OnTriggerExit2D)] = typeof(ILLinkOnTriggerExit2D),
        [nameof(LinkType.OnTriggerStay)] = typeof(ILLinkOnTriggerStay),
        [nameof(LinkType.OnTriggerStay2D)] = typeof(ILLinkOnTriggerStay2D),
        [nameof(LinkType.Update)] = typeof(ILLinkUpdate),
    };

    /// <summary>
    /// Attaches one new link component to <paramref name="ob"/> per entry of <paramref name="methods"/>, in
    /// order, links each to <paramref name="_objClass"/>, and returns them in that order. Duplicates and
    /// links already on the object are not checked: every entry attaches a component.
    /// </summary>
    public static List<ILLink> AddComponent(object _objClass, SceneObject ob, LinkType[] methods)
    {
        ArgumentNullException.ThrowIfNull(methods);
        var list = new List<ILLink>();
        foreach (var entry in methods)
        {
            // A value that is no member converts to its digits and so names no link class.
            var name = entry == LinkType.None ? "" : entry.ToString();
            ArgumentNullException.ThrowIfNull(ob);
            if (!classes.TryGetValue(name, out var type))
                throw new ArgumentException($"no link class {typeof(ILLink).Namespace}.ILLink{name} for the entry {(int)entry}", nameof(methods));
            var link = (ILLink)ob.AddComponent(type);
            link.LinkBehaviour(_objClass, name);
            list.Add(link);
        }
        return list;
    }

    /// <summary>
    /// Binds this component to a hot-fix object and method name: stores both, the running loader's domain,
    /// and the hot-fix type found under the object's string form. Link classes then resolve their method
    /// and mark the link complete; the base leaves it unlinked.
    /// </summary>
    public virtual void LinkBehaviour(object _objClass, string _methodname)
    {
        objClass = _objClass;
        methodName = _methodname;
        var root = ILRoot.inst ?? throw new InvalidOperationException("no hot-fix loader is running");
        appdomain = root.appdomain ?? throw new InvalidOperationException("the hot-fix loader has no interpreter domain");
        // The string form of an interpreted instance is its type's full name, unless its type overrides it.
        objType = appdomain.LoadedTypes[_objClass.ToString()!];
    }

    /// <summary>The linked method by name and parameter count, on the type and its interpreted bases; null when absent.</summary>
    protected MethodHandle? Resolve(int paramCount) => objType!.GetMethod(methodName!, paramCount);

    // Forwarding: begin, push the instance and the arguments, invoke, release (also on error).
    // An absent method fails at the begin, with the interpreter's error.

    protected void Forward(MethodHandle? method)
    {
        using var ctx = appdomain!.BeginInvoke(method);
        ctx.PushInstance(objClass!);
        ctx.Invoke();
    }

    protected void Forward(MethodHandle? method, object? arg)
    {
        using var ctx = appdomain!.BeginInvoke(method);
        ctx.PushInstance(objClass!);
        ctx.PushObject(arg);
        ctx.Invoke();
    }

    // Named apart: engine objects convert to bool, so an overload would catch them.
    protected void ForwardFlag(MethodHandle? method, bool flag)
    {
        using var ctx = appdomain!.BeginInvoke(method);
        ctx.PushInstance(objClass!);
        ctx.PushBool(flag);
        ctx.Invoke();
    }

    protected void Forward(MethodHandle? method, object? first, object? second)
    {
        using var ctx = appdomain!.BeginInvoke(method);
        ctx.PushInstance(objClass!);
        ctx.PushObject(first);
        ctx.PushObject(second);
        ctx.Invoke();
    }
}
