using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Engine;
using Interpreter;
using Pravek.Json.HostILFun;

// What the binding table does for the ahead-of-time Player. Each registration step names its type with
// typeof of the closed type, and HostBindings.Register keeps every public member of that type there
// (its parameter says so), generic instantiations over value types included. Some of those types carry
// members that are themselves reflection (creating instances by name, delegates by method name, a
// method's metadata); hot-fix code reaches them through reflection by name in any build, so those steps
// say that keeping them is intended.
//
// Generic methods of the surface are instantiated by the interpreter at run time with the hot-fix
// code's type arguments. Over reference types (interpreted classes erase to object or to an adapter's
// instance class) one compiled body serves every argument; over value types each instantiation must
// exist in the build. The last step below names those: the generic methods of the surface over the
// value types hot-fix code passes to them (the primitives, the engine's maths structs, the date-time)
// and the awaiter/state-machine pairs of the asynchronous method builders. It makes delegates only, so
// running it changes nothing.
public static partial class ILBindings
{
    const string SurfaceKept =
        "Hot-fix code calls these members through reflection by name in any build; keeping the type's whole public surface, its reflection-based members included, is what this step of the binding table is for.";

    static readonly List<Delegate> instantiations = new();

    /// <summary>Roots the value-type instantiations of the surface's generic methods (see above). The
    /// public members of the primitives and of string, which hot-fix code calls everywhere, the
    /// interpreter keeps itself in a build ahead of time.</summary>
    static void Register_GenericInstantiations(Domain d)
    {
        // The maths structs hot-fix code computes with: their operators and methods as typed calls.
        HostBindings.RootTypedCalls<Vector2>(); HostBindings.RootTypedCalls<Vector3>();
        HostBindings.RootTypedCalls<Quaternion>(); HostBindings.RootTypedCalls<Color>();
        lock (instantiations)
        {
            if (instantiations.Count > 0) return;
            Values<bool>(); Values<byte>(); Values<char>(); Values<short>(); Values<int>(); Values<long>();
            Values<float>(); Values<double>(); Values<DateTime>(); Values<TimeSpan>();
            Values<Vector2>(); Values<Vector3>(); Values<Quaternion>(); Values<Color>(); Values<Rect>(); Values<Bounds>();
            Json<bool>(); Json<int>(); Json<long>(); Json<float>(); Json<double>();
            Builders<TaskAwaiter>(); Builders<TaskAwaiter<bool>>(); Builders<TaskAwaiter<string>>(); Builders<TaskAwaiter<WebRequest>>();
            Builders<ConfiguredTaskAwaitable.ConfiguredTaskAwaiter>(); Builders<YieldAwaitable.YieldAwaiter>();
        }
    }

    static void Values<T>() where T : struct
    {
        instantiations.Add(new Func<T[]>(Array.Empty<T>));
        instantiations.Add(new Func<IEnumerable<T>, IEnumerable<T>>(Enumerable.Reverse));
        instantiations.Add(new Func<IEnumerable<T>, List<T>>(Enumerable.ToList));
        instantiations.Add(new Func<IEnumerable<T>, T[]>(Enumerable.ToArray));
        instantiations.Add(new Func<T>(Activator.CreateInstance<T>));
    }

    static void Json<T>() where T : struct
    {
        instantiations.Add(new Func<JsonNode, T>(n => n.GetValue<T>()));
        instantiations.Add(new Func<JsonValue, T>(v => v.GetValue<T>()));
        instantiations.Add(new Func<JsonValue, (bool, T)>(v => (v.TryGetValue<T>(out var x), x)));
    }

    // The builders' generic members over one awaiter type; the state machine is the adapter's instance
    // class (a reference type, so its instantiation serves every interpreted state machine).
    static void Builders<TAwaiter>() where TAwaiter : ICriticalNotifyCompletion
    {
        instantiations.Add(new Action<AsyncStateMachineAdapter.Adaptor>(m => { var b = AsyncVoidMethodBuilder.Create(); b.Start(ref m); }));
        instantiations.Add(new Action<TAwaiter, AsyncStateMachineAdapter.Adaptor>((a, m) =>
        {
            var v = AsyncVoidMethodBuilder.Create(); v.AwaitOnCompleted(ref a, ref m); v.AwaitUnsafeOnCompleted(ref a, ref m);
            var t = AsyncTaskMethodBuilder.Create(); t.Start(ref m); t.AwaitOnCompleted(ref a, ref m); t.AwaitUnsafeOnCompleted(ref a, ref m);
            var tb = AsyncTaskMethodBuilder<bool>.Create(); tb.Start(ref m); tb.AwaitOnCompleted(ref a, ref m); tb.AwaitUnsafeOnCompleted(ref a, ref m);
            var ts = AsyncTaskMethodBuilder<string>.Create(); ts.Start(ref m); ts.AwaitOnCompleted(ref a, ref m); ts.AwaitUnsafeOnCompleted(ref a, ref m);
            var tw = AsyncTaskMethodBuilder<WebRequest>.Create(); tw.Start(ref m); tw.AwaitOnCompleted(ref a, ref m); tw.AwaitUnsafeOnCompleted(ref a, ref m);
        }));
    }
}
