using Interpreter;
using Packages.ListView;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the recycling list view (with template parameters and base item
/// views holders): the list view's five list operations run the hot-fix methods of those names.
/// </summary>
public class ListViewAdapter : PairingAdapter<ListViewAdapter.Adaptor>
{
    public override Type? HostBaseType => typeof(RecyclingListView<TemplateListParams, ItemViewsHolder>);

    /// <summary>A list view starts up as soon as it knows its interpreted instance (the base's own start-up, nothing forwarded).</summary>
    protected override void Attach(Adaptor adaptor, Domain appdomain, HotObject instance)
    {
        base.Attach(adaptor, appdomain, instance);
        adaptor.Init();
    }

    /// <summary>The list view that stands for one hot-fix list view.</summary>
    public class Adaptor : RecyclingListView<TemplateListParams, ItemViewsHolder>, IPairedObject
    {
        HotObject? instance;
        Domain? appdomain;
        MethodHandle? mInitData;
        bool mInitDataGot;
        MethodHandle? mCreateViewsHolder;
        bool mCreateViewsHolderGot;
        MethodHandle? mUpdateViewsHolder;
        bool mUpdateViewsHolderGot;
        MethodHandle? mOnItemHeightChangedPreTwinPass;
        bool mOnItemHeightChangedPreTwinPassGot;
        MethodHandle? mRebuildLayoutDueToScrollViewSizeChange;
        bool mRebuildLayoutDueToScrollViewSizeChangeGot;

        /// <summary>Made by the registration, or by the engine before the interpreter pairs it.</summary>
        public Adaptor() { }

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }

        /// <summary>Runs the hot-fix "InitData" (the game's own data set-up); the list view has no such operation.</summary>
        public void InitData()
        {
            if (!mInitDataGot)
            {
                mInitData = instance!.Type.GetMethod("InitData", 0);
                mInitDataGot = true;
            }
            if (mInitData is not null) Forward.Call(appdomain, instance!, mInitData);
        }

        protected override ItemViewsHolder? CreateViewsHolder(int itemIndex)
        {
            if (!mCreateViewsHolderGot)
            {
                mCreateViewsHolder = instance!.Type.GetMethod("CreateViewsHolder", 1);
                mCreateViewsHolderGot = true;
            }
            if (mCreateViewsHolder is null) return null;
            // Typed push and read: the item index is not boxed.
            using var ctx = Forward.DomainOf(appdomain).BeginInvoke(mCreateViewsHolder);
            ctx.PushInstance(instance!);
            ctx.PushInt(itemIndex);
            ctx.Invoke();
            return ctx.ReadObject<ItemViewsHolder>();
        }

        protected override void UpdateViewsHolder(ItemViewsHolder holder)
        {
            if (!mUpdateViewsHolderGot)
            {
                mUpdateViewsHolder = instance!.Type.GetMethod("UpdateViewsHolder", 1);
                mUpdateViewsHolderGot = true;
            }
            if (mUpdateViewsHolder is not null) Forward.Call(appdomain, instance!, mUpdateViewsHolder, holder);
        }

        protected override void OnItemHeightChangedPreTwinPass(ItemViewsHolder holder)
        {
            if (!mOnItemHeightChangedPreTwinPassGot)
            {
                mOnItemHeightChangedPreTwinPass = instance!.Type.GetMethod("OnItemHeightChangedPreTwinPass", 1);
                mOnItemHeightChangedPreTwinPassGot = true;
            }
            base.OnItemHeightChangedPreTwinPass(holder);
            if (mOnItemHeightChangedPreTwinPass is not null) Forward.Call(appdomain, instance!, mOnItemHeightChangedPreTwinPass, holder);
        }

        protected override void RebuildLayoutDueToScrollViewSizeChange()
        {
            if (!mRebuildLayoutDueToScrollViewSizeChangeGot)
            {
                mRebuildLayoutDueToScrollViewSizeChange = instance!.Type.GetMethod("RebuildLayoutDueToScrollViewSizeChange", 0);
                mRebuildLayoutDueToScrollViewSizeChangeGot = true;
            }
            if (mRebuildLayoutDueToScrollViewSizeChange is not null) Forward.Call(appdomain, instance!, mRebuildLayoutDueToScrollViewSizeChange);
            base.RebuildLayoutDueToScrollViewSizeChange();
        }
    }
}
