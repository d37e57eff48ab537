/*
 * Supplies the host side of the interpreter tests: structs, classes, events and static calls for
 * interpreted programs to use, and adapters that let host code hold interpreted objects. An
 * adapter's CreateInstance wraps a HotObject in a host-typed Adapted, whose members find the
 * interpreted method and run it through the Domain. Setup registers adapters, delegate shapes and
 * converters on a Domain, while SetupAdapters registers only adapters. HostApi keeps static state
 * that outlives a single program, so its Reset belongs between programs that must not see each
 * other's handlers or values.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Interpreter;

namespace InterpreterTests;

/// <summary>Host value type with value semantics, used by hot-fix programs.</summary>
public struct HostVec
{
    public float X, Y, Z;
    public HostVec(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static HostVec operator +(HostVec a, HostVec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static HostVec operator *(HostVec a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public readonly float Dot(HostVec o) => X * o.X + Y * o.Y + Z * o.Z;
    /// <summary>
    /// Changes the struct in place, so a call has to reach the variable itself; run on a copy, it
    /// would leave the caller's value as it was.
    /// </summary>
    public void Scale(float k) { X *= k; Y *= k; Z *= k; }
    /// <summary>Changes the value, then throws when asked to: the change must stay in the location.</summary>
    public void ShiftOrThrow(float d) { X += d; if (d < 0) throw new ArgumentOutOfRangeException(nameof(d)); }
    public static HostVec Zero => default;
    public readonly void Deconstruct(out float x, out float y, out float z) { x = X; y = Y; z = Z; }
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
    // plain arithmetic over the fields, of the shapes the interpreter computes itself
    public static HostVec operator -(HostVec a, HostVec b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static HostVec operator -(HostVec a) => new(-a.X, -a.Y, -a.Z);
    public static HostVec operator /(HostVec a, float k) => new(a.X / k, a.Y / k, a.Z / k);
    /// <summary>
    /// The factor t is not clamped: from (0, 0, 0) to (2, 4, 6), a t of 0.5 gives (1, 2, 3) and a t
    /// of 2 gives (4, 8, 12).
    /// </summary>
    public static HostVec Lerp(HostVec a, HostVec b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    /// <summary>
    /// Z becomes the constant 2.5 whatever the argument holds, so (4, 6, 8) gives (2, 3, 2.5).
    /// </summary>
    public static HostVec Half(HostVec a) => new(a.X * 0.5f, a.Y * 0.5f, 2.5f);
    /// <summary>
    /// Rotates the fields by one place: (1, 2, 3) becomes (2, 3, 1).
    /// </summary>
    public readonly HostVec Yzx() => new(Y, Z, X);
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;
    /// <summary>
    /// The double minus at the end adds o.X. With this = (5, 0, 1), o = (2, 1, 0) and k = 3, the
    /// result is (5 - 1) * 3 / 2 + 2 = 8.
    /// </summary>
    public readonly float Mixed(HostVec o, float k) => (X - o.Y) * k / (Z + 1f) - -o.X;
}

/// <summary>Host struct of ints with plain arithmetic members (which wrap on overflow).</summary>
public struct HostInt2
{
    public int X, Y;
    public HostInt2(int x, int y) { X = x; Y = y; }
    public static HostInt2 operator +(HostInt2 a, HostInt2 b) => new(a.X + b.X, a.Y + b.Y);
    public static HostInt2 operator *(HostInt2 a, int k) => new(a.X * k, a.Y * k);
    public static HostInt2 operator -(HostInt2 a) => new(-a.X, -a.Y);
    /// <summary>
    /// Integer division drops the fraction toward zero, so &lt;-7, 7&gt; divided by 2 gives &lt;-3,
    /// 3&gt;. A k of zero throws DivideByZeroException.
    /// </summary>
    public static HostInt2 operator /(HostInt2 a, int k) => new(a.X / k, a.Y / k);
    public readonly HostInt2 Swap() => new(Y, X);
    /// <summary>
    /// The constant 7 is added after the cross product: &lt;1, 2&gt; with &lt;3, 4&gt; gives 4 - 6
    /// + 7 = 5.
    /// </summary>
    public readonly int Cross(HostInt2 o) => X * o.Y - Y * o.X + 7;
    public override readonly string ToString() => $"<{X}, {Y}>";
}

/// <summary>Host struct of doubles with plain arithmetic members.</summary>
public struct HostDVec
{
    public double X, Y;
    public HostDVec(double x, double y) { X = x; Y = y; }
    public static HostDVec operator +(HostDVec a, HostDVec b) => new(a.X + b.X, a.Y + b.Y);
    public static HostDVec operator *(HostDVec a, double k) => new(a.X * k, a.Y * k);
    public readonly double Dot(HostDVec o) => X * o.X + Y * o.Y;
    /// <summary>
    /// The R format writes enough digits to read the same double back, so a difference in the last
    /// bits shows up when two runs are compared as text: 0.1 + 0.2 prints as 0.30000000000000004.
    /// </summary>
    public override readonly string ToString() => $"[{X:R}, {Y:R}]";
}

/// <summary>Host struct whose constructor does more than store its arguments (it checks them, and throws
/// after setting one field), with a computed property and a method that changes it.</summary>
public struct HostRange
{
    public int Lo, Hi;
    public HostRange(int lo, int hi) { Lo = lo; if (hi < lo) throw new ArgumentException("hi below lo"); Hi = hi; }
    /// <summary>
    /// Both bounds are the same value, so the check in the other constructor passes and Width is 0.
    /// </summary>
    public HostRange(int single) : this(single, single) { }
    public readonly int Width => Hi - Lo;
    /// <summary>
    /// Takes a negative d without a check, which is how a range that was valid at construction
    /// becomes empty: [0..1] after Grow(-2) has Hi at -1, and Deconstruct then throws.
    /// </summary>
    public void Grow(int d) { Hi += d; }
    /// <summary>Writes its first value, then throws for a range changed to be empty: the call of a body that
    /// does more than copy fields.</summary>
    public readonly void Deconstruct(out int lo, out int hi) { lo = Lo; if (Hi < Lo) throw new InvalidOperationException("empty range"); hi = Hi; }
    public override readonly string ToString() => $"[{Lo}..{Hi}]";
}

/// <summary>Host class holding host structs in fields.</summary>
public sealed class HostHolder
{
    /// <summary>
    /// A field and not a property, so a mutating call such as Scale(2) through the holder changes
    /// the stored struct from (1, 2, 3) to (2, 4, 6). A property getter would hand out a copy.
    /// </summary>
    public HostVec Vec = new(1, 2, 3);
    public HostRange Range = new(0, 1);
}

/// <summary>Host class with a virtual method, for hot-fix subclasses.</summary>
public abstract class HostShape
{
    public string Label = "shape";
    public abstract double Area();
    /// <summary>
    /// Area is called virtually, so the text shows an override's area even when Describe itself is
    /// not overridden.
    /// </summary>
    public virtual string Describe() => $"{Label}:{Area():0.00}";
    /// <summary>A virtual method taking and returning a host struct, for overrides that change their argument.</summary>
    public virtual HostVec Moved(HostVec v) => v;
}

/// <summary>Host component base, created by the host through a generic factory.</summary>
public class HostComponent
{
    /// <summary>
    /// Null until AddComponent sets it. The object initializer there runs after the constructor, so
    /// a component's constructor cannot read its entity yet.
    /// </summary>
    public HostEntity? Entity;
    public int Created;
    public virtual void Tick() { }
}

public sealed class HostEntity
{
    readonly List<HostComponent> components = new();
    public T AddComponent<T>() where T : HostComponent, new()
    {
        // The new() constraint builds T through its parameterless constructor. When T is
        // ComponentAdapter.Adapted, the component is in the list before any interpreted object is
        // tied to it, and Pair has to supply that afterwards.
        var c = new T { Entity = this };
        components.Add(c);
        return c;
    }
    /// <summary>
    /// A Tick must not add a component to the same entity, because enumerating a List throws once
    /// the list has changed.
    /// </summary>
    public void TickAll() { foreach (var c in components) c.Tick(); }
    public int Count => components.Count;
}

/// <summary>Host class whose getters each return one field, one of them virtual, for a subclass that
/// overrides it and keeps the others.</summary>
public class HostGauge
{
    public int Level { get; set; }
    public long Total { get; set; }
    public float Rate { get; set; }
    public double Scale { get; set; }
    public bool On { get; set; }
    public char Mark { get; set; }
    public string? Name { get; set; }
    public Action<int>? Handler { get; set; }
    public object? Tag { get; set; }
    /// <summary>
    /// Only Grow changes this, and Size reads it afresh each time: a plain gauge reports 3 and then
    /// 4 after one Grow, a HostWideGauge 300 and then 400.
    /// </summary>
    int size = 3;
    public virtual int Size => size;
    public void Grow() => size++;
}

/// <summary>A host subclass overriding the virtual getter of <see cref="HostGauge"/>.</summary>
public sealed class HostWideGauge : HostGauge
{
    /// <summary>
    /// The base call is not virtual; a virtual read of Size here would come back to this getter
    /// without end.
    /// </summary>
    public override int Size => base.Size * 100;
}

/// <summary>
/// Has the signature of Action&lt;string&gt; but is a separate type, so neither can be cast to the
/// other. Setup registers a converter that wraps one in the other.
/// </summary>
public delegate void HostCallback(string text);
/// <summary>
/// The ref parameter keeps this from matching an Action type, whose parameters are passed by value.
/// </summary>
public delegate void HostRefCallback(ref int value);
public delegate void HostWideCallback(int a, int b, int c, int d, int e, int f, int g, int h, int i);

/// <summary>A host interface no adapter serves unless a test registers one.</summary>
public interface IHostGreeter { string Greet(string who); }

/// <summary>Host members hot-fix programs call.</summary>
/// <summary>Host collection whose struct enumerator counts the calls of its Current and of Dispose, and whose
/// Current throws at one element: a loop that drops its variable must still call Current, once per element,
/// and the exception must leave the loop through its Dispose.</summary>
public sealed class HostTally
{
    /// <summary>
    /// throwAt is an element index. Its default of -1 matches no element, because the position is
    /// at least 0 once MoveNext has been called.
    /// </summary>
    readonly int count, throwAt;
    public int CurrentCalls, Disposals;
    public HostTally(int count, int throwAt = -1) { this.count = count; this.throwAt = throwAt; }
    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// The position lives in the struct and is copied with it, while both counts go to the shared
    /// owner, so they can be read after the loop has dropped its enumerator.
    /// </summary>
    public struct Enumerator : IEnumerator<int>
    {
        readonly HostTally owner;
        int at;
        public Enumerator(HostTally owner) { this.owner = owner; at = -1; }
        /// <summary>
        /// The position starts at -1, so the first call moves to element 0. A count of 3 gives 0,
        /// 10 and 20, and the fourth call returns false.
        /// </summary>
        public bool MoveNext() => ++at < owner.count;
        public int Current
        {
            get
            {
                // Counted before the throw, so the failing read is included: with throwAt at 1, a
                // foreach leaves CurrentCalls at 2 and Disposals at 1.
                owner.CurrentCalls++;
                if (at == owner.throwAt) throw new InvalidOperationException("no element " + at);
                return at * 10;
            }
        }
        object IEnumerator.Current => Current;
        public void Reset() => at = -1;
        public void Dispose() => owner.Disposals++;
    }
}

public static class HostApi
{
    public static int Counter;
    public static string Name { get; set; } = "host";
    public static event Action<string>? Said;
    public static void Say(string s) => Said?.Invoke(s);
    /// <summary>
    /// An event without handlers is null, which the fallback turns into 0.
    /// </summary>
    public static int SaidHandlers => Said?.GetInvocationList().Length ?? 0;

    public static int AddRef(ref int x, int d) { x += d; return x; }
    /// <summary>
    /// Writes half in both outcomes: 8 gives 4 and true, 7 gives 3 and false.
    /// </summary>
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    public static readonly List<string> Trail = new();
    /// <summary>Writes its out parameter, then throws for "bad" after a finally block that leaves a trail.</summary>
    public static bool ParseOrThrow(string s, out int v)
    {
        // Written before anything can throw, so the caller's variable holds -1 after a failure,
        // both for "bad" and for other text that int.Parse rejects. An out parameter writes
        // straight to the caller's storage.
        v = -1;
        try { if (s == "bad") throw new FormatException("bad input"); v = int.Parse(s); return true; }
        finally { Trail.Add("host finally " + s); }
    }
    public static int PlusOne(in int x) => x + 1;
    /// <summary>
    /// A k of 2 gives "n2" and true; zero or less gives null and false.
    /// </summary>
    public static bool TryName(int k, out string? name) { name = k > 0 ? "n" + k : null; return k > 0; }
    public static void Bump(ref HostVec v) { v.X += 1; }
    public static T Identity<T>(T v) => v;
    public static List<T> Repeat<T>(T v, int n) => Enumerable.Repeat(v, n).ToList();
    public static int Apply(Func<int, int> f, int v) => f(v);
    public static double ApplyReal(Func<double, double> f, double v) => f(v);
    public static string Call(Func<string> f) => f();
    public static void Run(Action a) => a();
    public static void RunWith(Action<int> a, int v) => a(v);
    public static void Notify(HostCallback cb, string text) => cb(text);
    public static string Describe(HostShape s) => s.Describe();
    /// <summary>
    /// The static field keeps the object reachable after the calling program has returned, until
    /// the next Keep or Reset replaces it.
    /// </summary>
    public static object? Keep(object? o) { kept = o; return o; }
    public static object? Kept => kept;
    static object? kept;
    public static void Throw(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Turns an exception into text so that its type and message can be compared as part of a
    /// program's result. An action that calls Throw("x") gives InvalidOperationException:x.
    /// </summary>
    public static string Catch(Action a)
    {
        try { a(); return "no error"; }
        catch (Exception e) { return e.GetType().Name + ":" + e.Message; }
    }

    /// <summary>Drives a routine the way a frame loop does.</summary>
    public static string RunRoutine(IEnumerator routine)
    {
        // Each yielded value is turned into text as it arrives, with null written as a word, so
        // yields of 1, null and 2 give 1,null,2. A yielded routine is not run, only printed.
        var parts = new List<string>();
        while (routine.MoveNext()) parts.Add(routine.Current?.ToString() ?? "null");
        (routine as IDisposable)?.Dispose();
        return string.Join(",", parts);
    }

    public static int SumAll(IEnumerable<int> items) => items.Sum();
    public static string Greet(IHostGreeter g) => g.Greet("host");
    /// <summary>
    /// Relies on covariance: a sequence of strings is accepted as a sequence of objects and still
    /// passes the test for strings, so "a" and "b" give True:a|b.
    /// </summary>
    public static string Variant(IEnumerable<object> items) => $"{items is IEnumerable<string>}:{string.Join("|", items)}";
    public static string Variant(Func<object> f) => $"{f is Func<string>}:{f()}";
    /// <summary>
    /// Both calls get the same local by reference, so the changes add up: a callback that doubles
    /// its argument takes 1 to 2 and then 4.
    /// </summary>
    public static int Twice(HostRefCallback f) { int v = 1; f(ref v); f(ref v); return v; }
    public static void Nine(HostWideCallback f) => f(1, 2, 3, 4, 5, 6, 7, 8, 9);

    // host code meeting hot-fix callbacks and interfaces it knows only by their host types
    public static event EventHandler? Ticked;
    public static event EventHandler<HostVec>? Moved;
    public static event HostCallback? Heard;
    public static int TickedHandlers => Ticked?.GetInvocationList().Length ?? 0;
    public static int MovedHandlers => Moved?.GetInvocationList().Length ?? 0;
    public static int HeardHandlers => Heard?.GetInvocationList().Length ?? 0;
    public static void Tick(object? sender) => Ticked?.Invoke(sender, EventArgs.Empty);
    public static void Move(HostVec v) => Moved?.Invoke(null, v);
    public static void Hear(string s) => Heard?.Invoke(s);
    /// <summary>
    /// Shifts the total one decimal place per call, which makes the order visible: results 1, 2 and
    /// 3 give 123, and the reverse order gives 321. This reads cleanly only for results from 0 to
    /// 9.
    /// </summary>
    public static int CallAll(IEnumerable<Func<int>> fs) { int t = 0; foreach (var f in fs) t = t * 10 + f(); return t; }
    public static void RunAll(Action[] actions) { foreach (var a in actions) a(); }
    /// <summary>
    /// The arguments all differ, so a callback that receives them in the wrong positions gives a
    /// different result; adding the first and last must give 9.
    /// </summary>
    public static int Apply8(Func<int, int, int, int, int, int, int, int, int> f) => f(1, 2, 3, 4, 5, 6, 7, 8);
    /// <summary>
    /// Mixes sizes and kinds in one call. The largest long shows up a cut to 32 bits, and the byte
    /// 200 would turn into -56 if it were read as signed.
    /// </summary>
    public static string Mixed(Func<long, double, char, bool, byte, DayOfWeek, HostVec, string> f) =>
        f(long.MaxValue, 0.5, 'q', true, 200, DayOfWeek.Friday, new HostVec(1, 2, 3));
    public static DayOfWeek Pick(Func<int, DayOfWeek> f) => f(3);
    public static HostVec Make(Func<float, HostVec> f) => f(2);
    /// <summary>
    /// Needs at least one element, since the first and last are read by index. A list of 1, 2, 3
    /// gives 3:1..3:2:False.
    /// </summary>
    public static string Describe(IList<int> list) => $"{list.Count}:{list[0]}..{list[list.Count - 1]}:{list.IndexOf(3)}:{list.Contains(9)}";
    /// <summary>
    /// Needs at least two elements because of list[1]; "a" and "b" give 2:a/b:b.
    /// </summary>
    public static string Describe(IReadOnlyList<string> list) => $"{list.Count}:{string.Join("/", list)}:{list[1]}";
    /// <summary>
    /// Adds before counting, so the caller's collection is changed: a list of three returns 4. A
    /// read-only collection such as an array throws from Add.
    /// </summary>
    public static int CountOf(ICollection<int> c) { c.Add(100); return c.Count; }
    public static string Walk(System.Collections.IEnumerable e) { var parts = new List<string>(); foreach (var o in e) parts.Add(o?.ToString() ?? "null"); return string.Join(";", parts); }
    /// <summary>
    /// The empty using block calls Dispose once and skips a null.
    /// </summary>
    public static void Release(IDisposable d) { using (d) { } }
    public static int CompareWith<T>(IComparable<T> a, T b) => a.CompareTo(b);
    public static bool Same<T>(IEquatable<T> a, T b) => a.Equals(b);
    /// <summary>
    /// Takes over the enumerator: using disposes it at the end, also when MoveNext or Current
    /// throws.
    /// </summary>
    public static string Drain<T>(IEnumerator<T> e) { var parts = new List<string>(); using (e) while (e.MoveNext()) parts.Add(e.Current?.ToString() ?? "null"); return string.Join(",", parts); }
    /// <summary>
    /// Sorts the array in place, so a caller passing its own object array sees it reordered.
    /// Array.Sort is not stable, and items that compare equal may come out in either order.
    /// </summary>
    public static string Sorted(System.Collections.IComparer c, params object[] items) { Array.Sort(items, c); return string.Join(",", items); }
    /// <summary>
    /// Yielding first normally hands the caller an unfinished task, so an awaiting program has to
    /// suspend and resume. Completed returns a finished task, and its await runs straight on.
    /// </summary>
    public static async Task<int> DelayedValue(int v) { await Task.Yield(); return v; }
    public static Task<int> Completed(int v) => Task.FromResult(v);

    /// <summary>Puts the state that programs change back to its start (handlers left on the events, the
    /// counter, the name, the kept object); true when anything had changed. A damaged program can leave
    /// a handler subscribed that its own damaged code never removes; every program calling the event
    /// after it would meet that handler.</summary>
    public static bool Reset()
    {
        // Has to be worked out before the assignments below, which clear everything it looks at.
        bool changed = Said != null || Ticked != null || Moved != null || Heard != null || Counter != 0 || Name != "host" || kept != null;
        // Assigning null drops all handlers at once, which is possible only inside the class that
        // declares the events.
        Said = null; Ticked = null; Moved = null; Heard = null;
        Counter = 0; Name = "host"; kept = null;
        return changed;
    }
}

// ---- adapters ---------------------------------------------------------------------------------

public sealed class RoutineAdapter : HostAdapter
{
    /// <summary>
    /// No single host type is named here; the interfaces listed in HostBaseTypes, which Adapted
    /// implements through IEnumerator&lt;object&gt;, take its place.
    /// </summary>
    public override Type? HostBaseType => null;
    public override Type[] HostBaseTypes => new[] { typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable) };
    public override Type InstanceType => typeof(Adapted);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adapted(domain, instance);

    public sealed class Adapted : IEnumerator<object>, IAdaptedObject
    {
        readonly Domain domain;
        MethodHandle? current, moveNext, dispose, reset;
        /// <summary>
        /// Set on the first lookup whether or not the methods were found, so a null handle
        /// afterwards means the type lacks that method and is not searched again.
        /// </summary>
        bool got;
        public Adapted(Domain d, HotObject i) { domain = d; HotInstance = i; }
        public HotObject HotInstance { get; }
        public HotObject? Instance => HotInstance;
        void Resolve()
        {
            if (got) return;
            got = true;
            var t = HotInstance.Type;
            // An explicitly implemented interface member carries the interface in its name, so the
            // plain name is tried first and the qualified one second. Dispose and Reset are looked
            // up the same way.
            current = t.GetMethod("get_Current", 0) ?? t.GetMethod("System.Collections.IEnumerator.get_Current", 0);
            moveNext = t.GetMethod("MoveNext", 0);
            dispose = t.GetMethod("Dispose", 0) ?? t.GetMethod("System.IDisposable.Dispose", 0);
            reset = t.GetMethod("Reset", 0) ?? t.GetMethod("System.Collections.IEnumerator.Reset", 0);
        }
        /// <summary>
        /// Gives null when neither name was found, which RunRoutine prints as a word.
        /// </summary>
        public object Current { get { Resolve(); return current == null ? null! : domain.Invoke(current, HotInstance)!; } }
        public bool MoveNext()
        {
            Resolve();
            // A type without MoveNext looks like a sequence that has already ended, so a host loop
            // stops at once.
            if (moveNext == null) return false;
            // The steps on the call object have a fixed order: push the instance, invoke, then
            // read the result, all before using disposes it.
            using var c = domain.BeginInvoke(moveNext);
            c.PushInstance(HotInstance);
            c.Invoke();
            return c.ReadBool();
        }
        public void Reset() { Resolve(); if (reset != null) domain.Invoke(reset, HotInstance); }
        public void Dispose() { Resolve(); if (dispose != null) domain.Invoke(dispose, HotInstance); }
        public override string ToString() => HotInstance.ToString();
    }
}

public sealed class AsyncStateMachineAdapter : HostAdapter
{
    /// <summary>
    /// A record holds the name, the parameter count and the declaring interface, and gets the
    /// domain and the instance at each call. It holds no instance, so the wrappers can share it.
    /// </summary>
    static readonly MethodRecord moveNext = new("MoveNext", 0, typeof(IAsyncStateMachine));
    static readonly MethodRecord setStateMachine = new("SetStateMachine", 1, typeof(IAsyncStateMachine));
    public override Type? HostBaseType => typeof(IAsyncStateMachine);
    public override Type InstanceType => typeof(Adapted);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adapted(domain, instance);

    public sealed class Adapted : IAsyncStateMachine, IAdaptedObject
    {
        readonly Domain domain;
        readonly HotObject instance;
        public Adapted(Domain d, HotObject i) { domain = d; instance = i; }
        public HotObject? Instance => instance;
        public void MoveNext() => moveNext.Invoke(domain, instance);
        public void SetStateMachine(IAsyncStateMachine stateMachine) => setStateMachine.Invoke(domain, instance, stateMachine);
    }
}

public sealed class ShapeAdapter : HostAdapter
{
    public override Type? HostBaseType => typeof(HostShape);
    public override Type InstanceType => typeof(Adapted);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adapted(domain, instance);

    public sealed class Adapted : HostShape, IAdaptedObject
    {
        readonly Domain domain;
        readonly HotObject instance;
        MethodHandle? area, describe;
        bool got;
        public Adapted(Domain d, HotObject i) { domain = d; instance = i; }
        public HotObject? Instance => instance;
        void Resolve()
        {
            if (got) return;
            got = true;
            area = instance.Type.GetMethod("Area", 0);
            describe = instance.Type.GetMethod("Describe", 0);
        }
        /// <summary>
        /// An interpreted type without Area reports 0. The cast unboxes, so the interpreted method
        /// must return an actual double; a boxed int would throw InvalidCastException.
        /// </summary>
        public override double Area() { Resolve(); return area == null ? 0 : (double)domain.Invoke(area, instance)!; }
        /// <summary>
        /// Without an interpreted Describe the host body runs, and its call to Area comes back to
        /// the override above, so the text still shows the interpreted area.
        /// </summary>
        public override string Describe() { Resolve(); return describe == null ? base.Describe() : (string)domain.Invoke(describe, instance)!; }
        /// <summary>
        /// Reaches the host body directly. Calling Describe instead would go to the interpreted
        /// override, and an override using that to reach its base would recurse without end.
        /// </summary>
        public string BaseDescribe() => base.Describe();
    }
}

/// <summary>Adapter for host components, including ones the host itself creates.</summary>
public sealed class ComponentAdapter : HostAdapter
{
    public override Type? HostBaseType => typeof(HostComponent);
    public override Type InstanceType => typeof(Adapted);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adapted { HotInstance = instance, Domain = domain };
    /// <summary>
    /// Ties an interpreted object to a component the host has already created, such as one from
    /// AddComponent. The host object must be an Adapted or the cast throws.
    /// </summary>
    public override void Pair(object hostObject, Domain domain, HotObject instance)
    {
        var i = (Adapted)hostObject;
        i.HotInstance = instance;
        i.Domain = domain;
    }

    /// <summary>
    /// Declares no constructor, so it keeps the public parameterless one that AddComponent needs,
    /// and both public fields start as null.
    /// </summary>
    public sealed class Adapted : HostComponent, IAdaptedObject
    {
        public HotObject? HotInstance;
        public Domain? Domain;
        MethodHandle? tick;
        bool got;
        public HotObject? Instance => HotInstance;
        public override void Tick()
        {
            // The host may tick a component before it is paired; such a tick does nothing.
            if (HotInstance == null) return;
            // The lookup comes after the null check above, so ticks before pairing do not mark the
            // method as searched for and missing.
            if (!got) { got = true; tick = HotInstance.Type.GetMethod("Tick", 0); }
            if (tick == null) return;
            // Domain cannot be null here as long as it is set together with HotInstance, as
            // CreateInstance and Pair both do.
            using var c = Domain!.BeginInvoke(tick);
            c.PushInstance(HotInstance);
            c.Invoke();
        }
    }
}

/// <summary>Adapter for hot-fix sequences of <typeparamref name="T"/> handed to host code (LINQ and the like).</summary>
public sealed class SequenceAdapter<T> : HostAdapter
{
    public override Type? HostBaseType => null;
    /// <summary>
    /// One wrapper stands for both the sequence and its enumerator, because an interpreted iterator
    /// object can play either part.
    /// </summary>
    public override Type[] HostBaseTypes => new[] { typeof(IEnumerable<T>), typeof(IEnumerator<T>) };
    public override Type InstanceType => typeof(Adapted);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adapted(domain, instance);

    public sealed class Adapted : IEnumerable<T>, IEnumerator<T>, IAdaptedObject
    {
        /// <summary>
        /// Each record names the interface that declares the method, not the one Adapted lists:
        /// MoveNext comes from the non-generic IEnumerator and Dispose from IDisposable. Being
        /// static in a generic type, they exist once per T.
        /// </summary>
        static readonly MethodRecord getEnumerator = new("GetEnumerator", 0, typeof(IEnumerable<T>));
        static readonly MethodRecord current = new("get_Current", 0, typeof(IEnumerator<T>));
        static readonly MethodRecord moveNext = new("MoveNext", 0, typeof(IEnumerator));
        static readonly MethodRecord dispose = new("Dispose", 0, typeof(IDisposable));
        readonly Domain domain;
        readonly HotObject instance;
        public Adapted(Domain d, HotObject i) { domain = d; instance = i; }
        public HotObject? Instance => instance;
        /// <summary>
        /// The interpreted result must already be a host IEnumerator&lt;T&gt;, or the cast throws.
        /// </summary>
        public IEnumerator<T> GetEnumerator() => (IEnumerator<T>)getEnumerator.Invoke(domain, instance, Array.Empty<object>())!;
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        /// <summary>
        /// Unboxes to exactly T when T is a value type, so a null or a value of another type throws
        /// here.
        /// </summary>
        public T Current => (T)current.Invoke(domain, instance, Array.Empty<object>())!;
        object? IEnumerator.Current => Current;
        public bool MoveNext() => (bool)moveNext.Invoke(domain, instance, Array.Empty<object>())!;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() => dispose.Invoke(domain, instance);
    }
}

public static class TestHost
{
    /// <summary>Adapters for the host classes hot-fix programs derive from, and nothing else: delegates and
    /// the common interfaces then take the routes the interpreter supplies.</summary>
    public static void SetupAdapters(Domain d)
    {
        d.RegisterAdapter(new RoutineAdapter());
        d.RegisterAdapter(new AsyncStateMachineAdapter());
        d.RegisterAdapter(new ShapeAdapter());
        d.RegisterAdapter(new ComponentAdapter());
    }

    /// <summary>The registrations a host makes before running hot-fix code.</summary>
    public static void Setup(Domain d)
    {
        SetupAdapters(d);
        // A SequenceAdapter serves one element type, so each type a program hands over as a
        // sequence needs its own registration.
        d.RegisterAdapter(new SequenceAdapter<int>());
        d.RegisterAdapter(new SequenceAdapter<string>());
        d.RegisterAdapter(new SequenceAdapter<object>());
        d.Delegates.RegisterShape<object>();
        d.Delegates.RegisterShape<object, object>();
        d.Delegates.RegisterFuncShape<int>();
        d.Delegates.RegisterFuncShape<int, bool>();
        d.Delegates.RegisterFuncShape<int, double>();
        d.Delegates.RegisterFuncShape<int, string>();
        d.Delegates.RegisterFuncShape<int, char>();
        d.Delegates.RegisterFuncShape<int, int, int>();
        d.Delegates.RegisterFuncShape<byte, int>();
        d.Delegates.RegisterFuncShape<int[], string>();
        d.Delegates.RegisterFuncShape<char, bool>();
        d.Delegates.RegisterFuncShape<string, bool>();
        d.Delegates.RegisterFuncShape<string, int>();
        d.Delegates.RegisterFuncShape<string, string>();
        d.Delegates.RegisterFuncShape<object, bool>();
        d.Delegates.RegisterFuncShape<object, string>();
        d.Delegates.RegisterFuncShape<object, object>();
        d.Delegates.RegisterFuncShape<object, int>();
        d.Delegates.RegisterFuncShape<object, object, int>();
        // Comparison<int> and Func<int, int, int> have the same signature but are unrelated types,
        // so the converter wraps one in a new delegate that forwards to the other. The cast sits
        // inside the lambda: a delegate of the wrong type fails when it is called, not when it is
        // converted.
        d.Delegates.RegisterConverter<Comparison<int>>(f => new Comparison<int>((a, b) => ((Func<int, int, int>)f)(a, b)));
        d.Delegates.RegisterConverter<Predicate<int>>(f => new Predicate<int>(a => ((Func<int, bool>)f)(a)));
        // The sender may be null at run time; the exclamation mark only quiets the compiler, and
        // the null is passed on.
        d.Delegates.RegisterConverter<EventHandler>(f => new EventHandler((s, e) => ((Action<object, EventArgs>)f)(s!, e)));
        d.Delegates.RegisterShape<string>();
        d.Delegates.RegisterShape<int>();
        d.Delegates.RegisterFuncShape<int, int>();
        d.Delegates.RegisterFuncShape<string>();
        d.Delegates.RegisterConverter<HostCallback>(act => new HostCallback(s => ((Action<string>)act)(s)));
    }
}
