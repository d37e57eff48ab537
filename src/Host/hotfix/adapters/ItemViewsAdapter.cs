using Interpreter;
using Packages.ListView;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the list view's item views holder: its three holder operations run
/// the hot-fix methods of those names.
/// </summary>
public class ItemViewsAdapter : HostAdapter
{
    public override Type? HostBaseType => typeof(ItemViewsHolder);

    public override Type InstanceType => typeof(Adaptor);

    public override object CreateInstance(Domain appdomain, HotObject instance) => new Adaptor(appdomain, instance);

    /// <summary>A holder that host code created for a hot-fix type gets its interpreted instance here.</summary>
    public override void Pair(object hostObject, Domain domain, HotObject instance)
    {
        var adaptor = (Adaptor)hostObject;
        adaptor.Instance = instance;
        adaptor.AppDomain = domain;
    }

    /// <summary>The item views holder that stands for one hot-fix holder.</summary>
    public class Adaptor : ItemViewsHolder, IAdaptedObject
    {
        HotObject? instance;
        Domain? appdomain;
        MethodHandle? mCollectViews;
        bool mCollectViewsGot;
        MethodHandle? mMarkForRebuild;
        bool mMarkForRebuildGot;
        MethodHandle? mUnmarkForRebuild;
        bool mUnmarkForRebuildGot;

        public Adaptor() { }

        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.instance = instance;
            this.appdomain = appdomain;
        }

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }

        public override void CollectViews()
        {
            if (!mCollectViewsGot)
            {
                mCollectViews = instance!.Type.GetMethod("CollectViews", 0);
                mCollectViewsGot = true;
            }
            if (mCollectViews is not null) Forward.Call(appdomain, instance!, mCollectViews);
        }

        public override void MarkForRebuild()
        {
            if (!mMarkForRebuildGot)
            {
                mMarkForRebuild = instance!.Type.GetMethod("MarkForRebuild", 0);
                mMarkForRebuildGot = true;
            }
            base.MarkForRebuild();
            if (mMarkForRebuild is not null) Forward.Call(appdomain, instance!, mMarkForRebuild);
        }

        public override void UnmarkForRebuild()
        {
            if (!mUnmarkForRebuildGot)
            {
                mUnmarkForRebuild = instance!.Type.GetMethod("UnmarkForRebuild", 0);
                mUnmarkForRebuildGot = true;
            }
            if (mUnmarkForRebuild is not null) Forward.Call(appdomain, instance!, mUnmarkForRebuild);
            base.UnmarkForRebuild();
        }
    }
}
