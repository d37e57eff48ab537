/*
 * Each holder object looks up a hot-fix method by name on the first call of the matching operation
 * and keeps the handle for later calls. The inherited pairing must have stored the interpreted
 * instance before then, because the lookup reads its type.
 */
using Interpreter;
using Packages.ListView;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the list view's item views holder: its three holder operations run
/// the hot-fix methods of those names.
/// </summary>
public class ItemViewsAdapter : PairingAdapter<ItemViewsAdapter.Adaptor>
{
    public override Type? HostBaseType => typeof(ItemViewsHolder);

    /// <summary>The item views holder that stands for one hot-fix holder.</summary>
    public class Adaptor : ItemViewsHolder, IPairedObject
    {
        HotObject? instance;
        Domain? appdomain;
        MethodHandle? mCollectViews;
        /// <summary>
        /// Tells "not looked up yet" from "looked up and absent", so a hot-fix type without the
        /// method is searched once.
        /// </summary>
        bool mCollectViewsGot;
        MethodHandle? mMarkForRebuild;
        bool mMarkForRebuildGot;
        MethodHandle? mUnmarkForRebuild;
        bool mUnmarkForRebuildGot;

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }

        public override void CollectViews()
        {
            if (!mCollectViewsGot)
            {
                mCollectViews = instance!.Type.GetMethod("CollectViews", 0);
                mCollectViewsGot = true;
            }
            // The base CollectViews is not called here, even when no hot-fix method was found.
            if (mCollectViews is not null) Forward.Call(appdomain, instance!, mCollectViews);
        }

        public override void MarkForRebuild()
        {
            if (!mMarkForRebuildGot)
            {
                mMarkForRebuild = instance!.Type.GetMethod("MarkForRebuild", 0);
                mMarkForRebuildGot = true;
            }
            // The base runs first, so hot-fix code follows the base's marking.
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
            // The reverse of MarkForRebuild: hot-fix code runs before the base's unmarking.
            if (mUnmarkForRebuild is not null) Forward.Call(appdomain, instance!, mUnmarkForRebuild);
            base.UnmarkForRebuild();
        }
    }
}
