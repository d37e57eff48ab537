/*
 * Drives TimerSchedule in a headless engine on a manual clock, where frames pass only when a test
 * steps them. Each test schedules notes on a Host, steps frames and checks `ran`, which holds the
 * tasks that ran, in order. TimerSchedule is static and its stored behaviour can outlive a test,
 * so the constructor and Dispose both cancel it. The engine is shared in the same way, which is
 * why test collections do not run in parallel.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Timer.Tests;

public sealed class TimerScheduleTests : IDisposable
{
    sealed class Host : Behaviour { }

    readonly List<string> ran = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "timer-tests-" + Guid.NewGuid().ToString("N"));

    public TimerScheduleTests()
    {
        GameLoop.Start(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = dir, PackagedAssetsPath = dir, LogFileName = null, LogToConsole = false });
        TimerSchedule.Cancel();
    }

    public void Dispose()
    {
        TimerSchedule.Cancel();
        GameLoop.Shutdown();
        // The folder may not exist by now; the DirectoryNotFoundException that this raises is an
        // IOException, so it is swallowed too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static Host NewHost(string name) => new SceneObject(name).AddComponent<Host>();

    static void Run(double seconds, double step = 0.1)
    {
        // The tolerance absorbs rounding: nine additions of 0.1 give slightly less than 0.9, so
        // without it Run(0.9) would step ten frames instead of nine.
        for (var t = 0.0; t < seconds - 1e-9; t += step) GameLoop.Step(step);
    }

    TimerSchedule.Task Note(string what) => () => ran.Add(what);

    [Fact]
    public void A_task_runs_once_when_due_and_never_in_the_frame_that_scheduled_it()
    {
        var h = NewHost("A");
        TimerSchedule.Schedule(h, 0, Note("zero"));
        TimerSchedule.Schedule(h, -1, Note("negative"));
        TimerSchedule.Schedule(h, 1, Note("one"));
        Assert.Empty(ran);
        GameLoop.Step(0.01);
        Assert.Equal(["zero", "negative"], ran);
        // Brings game time to 0.91, still short of the 1 second delay; the next two frames take it
        // to 1.11.
        Run(0.9);
        Assert.Equal(2, ran.Count);
        Run(0.2);
        Assert.Equal(["zero", "negative", "one"], ran);
        Run(3);
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void Cancel_inside_a_task_stops_the_later_timers_of_the_same_behaviour()
    {
        var h = NewHost("A");
        TimerSchedule.Schedule(h, 5, () => { ran.Add("5"); TimerSchedule.Cancel(); });
        TimerSchedule.Schedule(h, 15, Note("15"));
        // Runs past 15 seconds, so the second timer would show up if the cancel had missed it.
        Run(20, 0.25);
        Assert.Equal(["5"], ran);
        TimerSchedule.Cancel();
    }

    [Fact]
    public void Cancel_stops_only_the_behaviour_stored_last_and_a_second_cancel_does_nothing()
    {
        var a = NewHost("A");
        var b = NewHost("B");
        TimerSchedule.Schedule(a, 1, Note("A"));
        TimerSchedule.Schedule(b, 1, Note("B"));
        TimerSchedule.Cancel();
        TimerSchedule.Cancel();
        TimerSchedule.Schedule(null, 0.5f, Note("never"));
        Run(2);
        Assert.Equal(["A"], ran);
    }

    [Fact]
    public void Cancel_stops_other_routines_on_the_stored_behaviour_too()
    {
        var h = NewHost("A");
        h.CallLater("Missing", 1);   // a routine that other code started
        TimerSchedule.Schedule(h, 1, Note("t"));
        var routines = 0;
        h.StartRoutine(Count());
        System.Collections.IEnumerator Count() { while (true) { routines++; yield return null; } }
        TimerSchedule.Cancel();
        // Read after the cancel, so steps the routine took earlier do not matter, only new ones.
        var before = routines;
        Run(2);
        Assert.Equal(before, routines);
        Assert.Empty(ran);
    }

    [Fact]
    public void With_time_stopped_a_due_task_waits_until_game_time_moves_again()
    {
        var h = NewHost("A");
        TimerSchedule.Schedule(h, 1, Note("t"));
        GameTime.TimeScale = 0;
        Run(5);
        Assert.Empty(ran);
        GameTime.TimeScale = 1;
        Run(1.1);
        Assert.Equal(["t"], ran);
    }

    [Fact]
    public void A_deactivated_behaviour_never_runs_its_task_even_when_reactivated()
    {
        var h = NewHost("A");
        TimerSchedule.Schedule(h, 1, Note("t"));
        Run(0.5);
        h.Owner.SetActive(false);
        // Stops at 0.7 seconds, before the task is due; the 2 seconds after reactivation would
        // complete a timer that was merely paused.
        Run(0.2);
        h.Owner.SetActive(true);
        Run(2);
        Assert.Empty(ran);
        // Scheduling on an inactive object is refused with a warning instead of an error.
        h.Owner.SetActive(false);
        // The object is active again before the next frame, so only a refusal at this call keeps
        // the zero-delay task from running.
        TimerSchedule.Schedule(h, 0, Note("inactive"));
        h.Owner.SetActive(true);
        Run(1);
        Assert.Empty(ran);
    }
}
