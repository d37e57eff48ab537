/*
 * Tests how a hot-fix IEnumerator is presented to the host as a routine. Hot.Routines makes the
 * enumerators, and each arrives in the host as an adapter that looks up the hot-fix methods when
 * it is called. Some tests call the enumerator directly to see results and exceptions, while
 * others hand it to a Runner, where the engine advances it and logs failures. The hot-fix classes
 * vary which operations have a plain name, an explicit interface name or an unexpected signature.
 */
using System.Collections;
using Engine;
using Interpreter;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

public class RoutineAdapterTests : HotFixTest
{
    /// <summary>
    /// Several classes pair an oddly shaped public MoveNext with an explicit IEnumerator.MoveNext.
    /// The explicit one satisfies the C# compiler, the public one is what the adapter meets under
    /// the plain name.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using Engine;
        using AdaptersTests;

        namespace Hot
        {
            // Every operation under its plain name.
            public class Plain : IEnumerator, IDisposable
            {
                int n;
                public object Current => "item " + n;
                public bool MoveNext() => ++n <= 2;
                public void Reset() { Journal.Add("reset"); n = 0; }
                public void Dispose() => Journal.Add("dispose");
            }

            // Found on the interpreted base.
            public class Inherited : Plain { }

            // Current value, release and restart only under their interface names.
            public class Explicit : IEnumerator, IDisposable
            {
                int n;
                object IEnumerator.Current => "item " + n;
                public bool MoveNext() => ++n <= 2;
                void IEnumerator.Reset() => Journal.Add("reset");
                void IDisposable.Dispose() => Journal.Add("dispose");
            }

            public class ExplicitAdvance : IEnumerator
            {
                public object Current => null;
                bool IEnumerator.MoveNext() { Journal.Add("advanced"); return true; }
                public void Reset() { }
            }

            public class AdvanceWithParameter : IEnumerator
            {
                public object Current => null;
                public bool MoveNext(int steps) { Journal.Add("advanced"); return true; }
                bool IEnumerator.MoveNext() { Journal.Add("advanced"); return true; }
                public void Reset() { }
            }

            public class AdvanceGivesNumber : IEnumerator
            {
                public object Current => null;
                public int MoveNext() => 1;
                bool IEnumerator.MoveNext() => true;
                public void Reset() { }
            }

            public class AdvanceGivesNothing : IEnumerator
            {
                public object Current => null;
                public void MoveNext() { }
                bool IEnumerator.MoveNext() => true;
                public void Reset() { }
            }

            public class AdvanceFails : IEnumerator
            {
                public object Current => null;
                public bool MoveNext() => throw new InvalidOperationException("advance failed");
                public void Reset() { }
            }

            public static class Routines
            {
                public static IEnumerator Make(string name)
                {
                    switch (name)
                    {
                        case "Plain": return new Plain();
                        case "Inherited": return new Inherited();
                        case "Explicit": return new Explicit();
                        case "ExplicitAdvance": return new ExplicitAdvance();
                        case "AdvanceWithParameter": return new AdvanceWithParameter();
                        case "AdvanceGivesNumber": return new AdvanceGivesNumber();
                        case "AdvanceGivesNothing": return new AdvanceGivesNothing();
                        case "AdvanceFails": return new AdvanceFails();
                        default: throw new ArgumentException(name);
                    }
                }

                public static IEnumerator Steps()
                {
                    Journal.Add("step 1");
                    yield return null;
                    Journal.Add("step 2");
                    yield return new WaitSeconds(1f);
                    Journal.Add("step 3");
                }
            }
        }
        """;

    /// <summary>
    /// Each call makes a new enumerator. The cast succeeds because the adapter implements
    /// IEnumerator for the hot-fix object.
    /// </summary>
    static IEnumerator Make(Domain domain, string name) => (IEnumerator)domain.Invoke("Hot.Routines", "Make", null, name)!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hot_fix_iterator_runs_as_an_engine_routine(bool release)
    {
        var domain = Load(Source, release);
        var steps = (IEnumerator)domain.Invoke("Hot.Routines", "Steps", null)!;
        // The compiler-generated iterator class gets an adapter as a handwritten one does.
        // RoutineAdapter is not among those that the inherited Load registers, so the domain
        // already has it.
        Assert.IsType<RoutineAdapter.Adaptor>(steps);

        var routine = NewRunner().StartRoutine(steps);
        // StartRoutine runs the routine up to its first yield at once, before any frame is
        // stepped.
        Assert.Equal(["step 1"], Journal.Entries);
        Step();
        Assert.Equal(["step 1", "step 2"], Journal.Entries);
        // Two frames of 0.3 seconds make 0.6, less than the one second that the routine waits for
        // after step 2.
        Step(2, 0.3);
        Assert.False(routine.IsFinished);
        // The total is now 1.2 seconds, so the wait is over. The routine writes step 3 and runs to
        // its end in the same advance.
        Step(2, 0.3);
        Assert.Equal(["step 1", "step 2", "step 3"], Journal.Entries);
        Assert.True(routine.IsFinished);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Plain")]
    [InlineData("Inherited")]
    [InlineData("Explicit")]
    public void Current_value_release_and_advance_are_served_under_either_name(string type)
    {
        // Each of these enumerators counts n up on every advance and allows two items: n is 1 and
        // 2 for True, then 3 for False.
        var routine = Make(Load(Source), type);

        Assert.True(routine.MoveNext());
        Assert.Equal("item 1", routine.Current);
        // The adapter also offers the generic interface, which the hot-fix classes do not
        // implement, and both must give the same value.
        Assert.Equal("item 1", ((IEnumerator<object>)routine).Current);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        ((IDisposable)routine).Dispose();
        // Release is reached through the plain Dispose as well as through the explicit
        // IDisposable.Dispose, and it runs once.
        Assert.Equal(["dispose"], Journal.Entries);
    }

    [Theory]
    [InlineData("Plain", true)]
    [InlineData("Inherited", true)]
    [InlineData("Explicit", false)]
    public void Restart_is_found_only_under_its_plain_name(string type, bool found)
    {
        var routine = Make(Load(Source), type);
        routine.MoveNext();
        routine.Reset();
        // For Explicit the call does nothing and raises nothing: unlike the current value and
        // release, restart is not looked up under its interface name.
        Assert.Equal(found ? ["reset"] : [], Journal.Entries);
    }

    [Theory]
    [InlineData("ExplicitAdvance")]
    [InlineData("AdvanceWithParameter")]
    public void A_routine_without_a_parameterless_MoveNext_ends_at_the_first_advance(string type)
    {
        var domain = Load(Source);
        // A missing parameterless MoveNext counts as the end of the routine, not as an error.
        Assert.False(Make(domain, type).MoveNext());

        var routine = NewRunner().StartRoutine(Make(domain, type));
        Assert.True(routine.IsFinished);
        // Both classes write "advanced" in their other MoveNext methods. An empty journal
        // therefore proves that neither the explicit one nor the one with a parameter was called.
        Assert.Empty(Journal.Entries);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The adapter needs a bool from the hot-fix result. A boxed int cannot be unboxed as one,
    /// which gives InvalidCastException, and a void method leaves null, which gives
    /// NullReferenceException. The third case passes on the method's own exception.
    /// </summary>
    [Theory]
    [InlineData("AdvanceGivesNumber", typeof(InvalidCastException))]
    [InlineData("AdvanceGivesNothing", typeof(NullReferenceException))]
    [InlineData("AdvanceFails", typeof(InvalidOperationException))]
    public void An_advance_that_gives_no_boolean_or_fails_raises_to_the_caller(string type, Type error)
    {
        var routine = Make(Load(Source), type);
        Assert.IsType(error, Record.Exception(() => routine.MoveNext()));
    }

    [Fact]
    public void A_routine_that_fails_is_stopped_and_its_error_logged_by_the_engine()
    {
        var domain = Load(Source);
        var routine = NewRunner().StartRoutine(Make(domain, "AdvanceFails"));
        // The first advance happens inside StartRoutine, so the routine is finished without a
        // frame being stepped. The exception does not leave StartRoutine, and only the log shows
        // it.
        Assert.True(routine.IsFinished);
        Assert.Contains(Errors, e => e.Contains("advance failed"));
    }
}
