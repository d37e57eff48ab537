using Interpreter;
using Packages.ListView;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the list view's template parameters. Nothing is forwarded: the
/// host object keeps the parameters' own behaviour and only pairs with its interpreted instance.
/// </summary>
public class ListParamsAdapter : HostAdapter
{
    public override Type? HostBaseType => typeof(TemplateListParams);

    public override Type InstanceType => typeof(Adaptor);

    public override object CreateInstance(Domain appdomain, HotObject instance) => new Adaptor(appdomain, instance);

    /// <summary>Parameters that host code created for a hot-fix type get their interpreted instance here.</summary>
    public override void Pair(object hostObject, Domain domain, HotObject instance)
    {
        var adaptor = (Adaptor)hostObject;
        adaptor.Instance = instance;
        adaptor.AppDomain = domain;
    }

    /// <summary>The parameters object that stands for one hot-fix parameters object.</summary>
    public class Adaptor : TemplateListParams, IAdaptedObject
    {
        HotObject? instance;
        Domain? appdomain;

        public Adaptor() { }

        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.instance = instance;
            this.appdomain = appdomain;
        }

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }
    }
}
