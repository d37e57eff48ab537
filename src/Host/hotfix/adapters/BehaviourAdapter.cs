using Engine;
using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix classes derive from the engine's behaviour: the engine holds an instance-class object
/// and its creation, first-frame and per-frame callbacks run the hot-fix methods of those names.
/// </summary>
public class BehaviourAdapter : PairingAdapter<BehaviourAdapter.Adaptor>
{
    public override Type? HostBaseType => typeof(Behaviour);

    /// <summary>The engine behaviour that stands for one hot-fix behaviour.</summary>
    public class Adaptor : Behaviour, IPairedObject
    {
        HotObject? instance;
        Domain? appdomain;
        MethodHandle? mAwakeMethod;
        bool mAwakeMethodGot;
        MethodHandle? mStartMethod;
        bool mStartMethodGot;
        MethodHandle? mUpdateMethod;
        bool mUpdateMethodGot;

        /// <summary>Made by the registration, or by the engine before the interpreter pairs it.</summary>
        public Adaptor() { }

        public HotObject? Instance { get => instance; set => instance = value; }

        public Domain? AppDomain { get => appdomain; set => appdomain = value; }

        /// <summary>
        /// The engine's creation callback. It comes before pairing for a component the engine made, and
        /// does nothing then; once paired it can be called directly to run the hot-fix "Awake".
        /// </summary>
        public void Awake()
        {
            if (instance is null) return;
            if (!mAwakeMethodGot)
            {
                mAwakeMethod = instance.Type.GetMethod("Awake", 0);
                mAwakeMethodGot = true;
            }
            if (mAwakeMethod is not null) Forward.Call(appdomain, instance, mAwakeMethod);
        }

        void Start()
        {
            if (!mStartMethodGot)
            {
                mStartMethod = instance!.Type.GetMethod("Start", 0);
                mStartMethodGot = true;
            }
            if (mStartMethod is not null) Forward.Call(appdomain, instance!, mStartMethod);
        }

        void Update()
        {
            if (!mUpdateMethodGot)
            {
                mUpdateMethod = instance!.Type.GetMethod("Update", 0);
                mUpdateMethodGot = true;
            }
            if (mUpdateMethod is not null) Forward.Call(appdomain, instance!, mUpdateMethod);
        }

        // An engine component may be named in log lines before it is paired.
        public override string ToString() => instance is null ? base.ToString() : AdaptedText.Of(appdomain!, instance);
    }
}
