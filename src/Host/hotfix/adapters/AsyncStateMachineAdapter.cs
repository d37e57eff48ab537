using System.Runtime.CompilerServices;
using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix async methods run on the base library's async method builders: the host sees an async
/// state machine whose two operations call the hot-fix state machine's own implementations.
/// </summary>
public class AsyncStateMachineAdapter : HostAdapter
{
    static readonly MethodRecord mMoveNext_0 = new("MoveNext", 0, typeof(IAsyncStateMachine));
    static readonly MethodRecord mSetStateMachine_1 = new("SetStateMachine", 1, typeof(IAsyncStateMachine));

    public override Type? HostBaseType => typeof(IAsyncStateMachine);

    public override Type InstanceType => typeof(Adaptor);

    public override object CreateInstance(Domain appdomain, HotObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The host object that stands for one hot-fix async state machine.</summary>
    public class Adaptor : IAsyncStateMachine, IAdaptedObject
    {
        readonly HotObject instance;
        readonly Domain appdomain;

        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public HotObject Instance => instance;

        HotObject? IAdaptedObject.Instance => instance;

        public void MoveNext() => mMoveNext_0.Invoke(appdomain, instance);

        public void SetStateMachine(IAsyncStateMachine stateMachine) => mSetStateMachine_1.Invoke(appdomain, instance, stateMachine);

        public override string ToString() => AdaptedText.Of(appdomain, instance);
    }
}
