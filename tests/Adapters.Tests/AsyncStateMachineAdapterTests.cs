/*
 * Checks that async methods and a hand-written state machine in hot-fix code work with the host's
 * tasks and interfaces. Each test loads the same source, invokes a static method of Hot.Work by
 * name, and then checks the returned task or the order of the entries that the hot-fix code wrote
 * to Journal.
 */
using System.Runtime.CompilerServices;
using Interpreter;
using Pravek.Json.HostILFun;

namespace AdaptersTests;

public class AsyncStateMachineAdapterTests : HotFixTest
{
    const string Source = """
        using System;
        using System.Runtime.CompilerServices;
        using System.Threading.Tasks;
        using AdaptersTests;

        namespace Hot
        {
            public static class Work
            {
                public static async Task<int> Twice(Task<int> input)
                {
                    Journal.Add("before");
                    var v = await input;
                    Journal.Add("after " + v);
                    return v * 2;
                }

                public static async Task FailAfter(Task input)
                {
                    await input;
                    throw new InvalidOperationException("failed after the wait");
                }

                public static IAsyncStateMachine Machine() => new Machine();
            }

            // A state machine written by hand, with the set-state-machine operation under its interface name.
            public class Machine : IAsyncStateMachine
            {
                public void MoveNext() => Journal.Add("advance");
                void IAsyncStateMachine.SetStateMachine(IAsyncStateMachine stateMachine) => Journal.Add("set " + (stateMachine == this));
            }
        }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_hot_fix_async_method_completes_through_the_builder_when_its_wait_ends(bool release)
    {
        var domain = Load(Source, release);
        var input = new TaskCompletionSource<int>();
        var task = (Task<int>)domain.Invoke("Hot.Work", "Twice", null, input.Task)!;
        // The input is still pending, so the method must have returned at its await with only the
        // first entry written.
        Assert.False(task.IsCompleted);
        Assert.Equal(["before"], Journal.Entries);

        // SetResult runs the waiting continuation before it returns, so the next lines need no
        // delay. A source created with RunContinuationsAsynchronously would break that.
        input.SetResult(21);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(42, await task);
        Assert.Equal(["before", "after 21"], Journal.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_error_after_the_wait_faults_the_task(bool release)
    {
        var domain = Load(Source, release);
        var input = new TaskCompletionSource();
        var task = (Task)domain.Invoke("Hot.Work", "FailAfter", null, input.Task)!;
        input.SetResult();
        Assert.True(task.IsFaulted);
        // The task wraps the error in an AggregateException, so the thrown exception is its inner
        // one.
        Assert.Equal("failed after the wait", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
    }

    [Fact]
    public void Both_operations_reach_the_hot_fix_implementations()
    {
        var machine = (IAsyncStateMachine)Load(Source).Invoke("Hot.Work", "Machine", null)!;
        Assert.IsType<AsyncStateMachineAdapter.Adaptor>(machine);

        machine.MoveNext();
        // The machine is passed to itself, and "set True" shows that the hot-fix side receives its
        // own instance and not the adaptor around it.
        machine.SetStateMachine(machine);
        Assert.Equal(["advance", "set True"], Journal.Entries);
    }
}
