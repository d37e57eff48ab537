using Interpreter;
using Packages.ListView;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the list view's template parameters. Nothing is forwarded: the
/// host object keeps the parameters' own behaviour and only pairs with its interpreted instance.
/// </summary>
public class ListParamsAdapter : PairingAdapter<ListParamsAdapter.Adaptor>
{
    public override Type? HostBaseType => typeof(TemplateListParams);

    /// <summary>The parameters object that stands for one hot-fix parameters object.</summary>
    public class Adaptor : TemplateListParams, IPairedObject
    {
        HotObject? instance;
        Domain? appdomain;

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }
    }
}
