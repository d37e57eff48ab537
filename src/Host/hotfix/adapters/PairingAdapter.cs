using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>An instance class whose interpreted instance and domain can be set after it was made.</summary>
public interface IPairedObject : IAdaptedObject
{
    new HotObject? Instance { get; set; }
    Domain? AppDomain { get; set; }
}

/// <summary>
/// Registration of an adapter whose instance-class objects the interpreter makes for an interpreted
/// instance, and host code may also make first (the engine's component creation, the list view's
/// holders) for the interpreter to pair later. Both ways construct the host part, then store the
/// interpreted instance and the domain.
/// </summary>
public abstract class PairingAdapter<TAdaptor> : HostAdapter where TAdaptor : class, IPairedObject, new()
{
    public override Type InstanceType => typeof(TAdaptor);

    public override object CreateInstance(Domain appdomain, HotObject instance)
    {
        var adaptor = new TAdaptor();
        Attach(adaptor, appdomain, instance);
        return adaptor;
    }

    public override void Pair(object hostObject, Domain domain, HotObject instance) => Attach((TAdaptor)hostObject, domain, instance);

    /// <summary>Stores the interpreted instance and the domain in a new instance-class object.</summary>
    protected virtual void Attach(TAdaptor adaptor, Domain appdomain, HotObject instance)
    {
        adaptor.Instance = instance;
        adaptor.AppDomain = appdomain;
    }
}
