using System.Collections;
using Engine;

/// <summary>
/// Runs a parameterless task once after a delay of game time, as a frame-stepped routine on a behaviour
/// the caller passes in, and cancels pending tasks in bulk by stopping the routines of the behaviour
/// given last. It keeps no clock, no thread and no list of timers.
/// </summary>
public static class TimerSchedule
{
    /// <summary>A task: a callable without arguments or result.</summary>
    public delegate void Task();

    /// <summary>The behaviour passed to the latest <see cref="Schedule"/>; absent at first and after <see cref="Cancel"/>.</summary>
    static Behaviour? behaviour;

    /// <summary>Runs <paramref name="task"/> once, <paramref name="delay"/> seconds of game time from now, on <paramref name="_behaviour"/>.</summary>
    public static void Schedule(Behaviour? _behaviour, float delay, Task? task)
    {
        behaviour = _behaviour;
        if (_behaviour is null) return;
        if (_behaviour.IsDestroyed || !_behaviour.Owner.ActiveInHierarchy)
        {
            // An inactive or destroyed behaviour cannot run routines: the task could never run.
            Log.Warning($"TimerSchedule: '{_behaviour.Name}' is inactive or destroyed; the task is not scheduled.");
            return;
        }
        _behaviour.StartRoutine(DoTask(task, delay));
    }

    /// <summary>Stops every routine on the stored behaviour (timers and any other) and clears the slot.</summary>
    public static void Cancel()
    {
        var b = behaviour;
        if (b is null) return;
        behaviour = null;
        if (!b.IsDestroyed) b.StopAllRoutines();
    }

    static IEnumerator DoTask(Task? task, float delay)
    {
        // A task never runs in the frame that scheduled it, not even with no delay.
        if (delay > 0) yield return new WaitSeconds(delay);
        else yield return null;
        task?.Invoke();
    }
}
