using System.Collections;
using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>
/// Lets hot-fix iterators run as engine routines: the host sees an enumerator of objects (and a
/// disposable), each operation forwarding to the iterator's own method, found by name once per object.
/// </summary>
public class RoutineAdapter : HostAdapter
{
    public override Type? HostBaseType => null;

    public override Type[]? HostBaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type InstanceType => typeof(Adaptor);

    public override object CreateInstance(Domain appdomain, HotObject instance) => new Adaptor(appdomain, instance);

    /// <summary>The host object that stands for one hot-fix iterator.</summary>
    public class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, IAdaptedObject
    {
        readonly HotObject instance;
        readonly Domain appdomain;
        MethodHandle? mCurrentMethod;
        bool mCurrentMethodGot;
        MethodHandle? mDisposeMethod;
        bool mDisposeMethodGot;
        MethodHandle? mMoveNextMethod;
        bool mMoveNextMethodGot;
        MethodHandle? mResetMethod;
        bool mResetMethodGot;

        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public HotObject Instance => instance;

        HotObject? IAdaptedObject.Instance => instance;

        public object Current
        {
            get
            {
                if (!mCurrentMethodGot)
                {
                    mCurrentMethod = instance.Type.GetMethod("get_Current", 0)
                        ?? instance.Type.GetMethod("System.Collections.IEnumerator.get_Current", 0);
                    mCurrentMethodGot = true;
                }
                return mCurrentMethod is null ? null! : Forward.Result(appdomain, instance, mCurrentMethod)!;
            }
        }

        public void Dispose()
        {
            if (!mDisposeMethodGot)
            {
                mDisposeMethod = instance.Type.GetMethod("Dispose", 0)
                    ?? instance.Type.GetMethod("System.IDisposable.Dispose", 0);
                mDisposeMethodGot = true;
            }
            if (mDisposeMethod is not null) Forward.Call(appdomain, instance, mDisposeMethod);
        }

        public bool MoveNext()
        {
            if (!mMoveNextMethodGot)
            {
                mMoveNextMethod = instance.Type.GetMethod("MoveNext", 0);
                mMoveNextMethodGot = true;
            }
            if (mMoveNextMethod is null) return false;
            // Unboxed, so that a result of another type is a cast error and no result a missing object.
            return (bool)Forward.Result(appdomain, instance, mMoveNextMethod)!;
        }

        public void Reset()
        {
            if (!mResetMethodGot)
            {
                mResetMethod = instance.Type.GetMethod("Reset", 0);
                mResetMethodGot = true;
            }
            if (mResetMethod is not null) Forward.Call(appdomain, instance, mResetMethod);
        }

        public override string ToString() => AdaptedText.Of(appdomain, instance);
    }
}
