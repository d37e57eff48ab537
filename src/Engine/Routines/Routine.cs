using System.Collections;

namespace Engine;

/// <summary>What a routine may yield to wait: base of the engine's wait instructions.</summary>
public abstract class WaitInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a routine starts waiting on this instruction.</summary>
    internal virtual void Begin() { }
}

/// <summary>Waits a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    /// <summary>Timed waits are tracked by each routine that yields them.</summary>
    public override bool KeepWaiting => false;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    /// <summary>Timed waits are tracked by each routine that yields them.</summary>
    public override bool KeepWaiting => false;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : WaitInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits until the end of the frame, after rendering and the GUI passes.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>
/// A frame-stepped routine: an enumerator advanced once per frame, or when what it yielded is done.
/// Yield null for the next frame, a wait instruction, an engine operation, another enumerator (run
/// nested) or another routine (waited for).
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    // Deadlines of timed waits live here, not in the instruction, so one instruction can serve many routines.
    double waitUntil;

    internal Routine(Behaviour owner, IEnumerator steps) { Owner = owner; stack.Push(steps); }

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }

    internal bool WantsEndOfFrame => waitingOn is WaitEndOfFrame;

    internal void Stop() { IsFinished = true; stack.Clear(); waitingOn = null; }

    /// <summary>Advances as far as the next wait. Gives false once the routine has ended.</summary>
    internal bool Step(bool endOfFrame)
    {
        if (IsFinished) return false;
        if (!Ready(endOfFrame)) return true;
        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Stop();
                return false;
            }
            if (IsFinished) return false;
            if (!more)
            {
                stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    waitingOn = null;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    waitingOn = ws;
                    waitUntil = GameTime.TimeAsDouble + ws.Seconds;
                    if (GameTime.TimeAsDouble < waitUntil) return true;
                    continue;
                case WaitRealSeconds wr:
                    waitingOn = wr;
                    waitUntil = GameTime.RealTimeAsDouble + wr.Seconds;
                    if (GameTime.RealTimeAsDouble < waitUntil) return true;
                    continue;
                case WaitInstruction w:
                    w.Begin();
                    waitingOn = w;
                    if (w.KeepWaiting || w is WaitEndOfFrame) return true;
                    continue;
                case EngineOperation op:
                    waitingOn = op;
                    if (!op.IsDone) return true;
                    continue;
                case Routine r:
                    waitingOn = r;
                    if (!r.IsFinished) return true;
                    continue;
                default:
                    waitingOn = null;
                    return true;
            }
        }
        IsFinished = true;
        return false;
    }

    bool Ready(bool endOfFrame) => waitingOn switch
    {
        null => !endOfFrame,
        WaitEndOfFrame => endOfFrame,
        WaitSeconds => !endOfFrame && GameTime.TimeAsDouble >= waitUntil,
        WaitRealSeconds => !endOfFrame && GameTime.RealTimeAsDouble >= waitUntil,
        WaitInstruction w => !endOfFrame && !w.KeepWaiting,
        EngineOperation op => !endOfFrame && op.IsDone,
        Routine r => !endOfFrame && r.IsFinished,
        _ => !endOfFrame,
    };
}

/// <summary>Keeps and advances every running routine, once per frame after the per-frame updates.</summary>
internal static class RoutineRunner
{
    static readonly List<Routine> running = new();
    static readonly Dictionary<Behaviour, List<Routine>> byOwner = new();
    static Routine[] snapshot = [];
    static bool dirty;

    internal static void Reset() { running.Clear(); byOwner.Clear(); snapshot = []; dirty = false; }

    internal static Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Routine>();
        list.Add(r);
        running.Add(r);
        dirty = true;
        // The first step runs at once, up to the first wait.
        if (!r.Step(endOfFrame: false)) Forget(r);
        return r;
    }

    internal static void Stop(Routine r) { r.Stop(); Forget(r); }

    internal static void StopAll(Behaviour owner)
    {
        if (!byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) { r.Stop(); running.Remove(r); }
        dirty = true;
    }

    static void Forget(Routine r)
    {
        running.Remove(r);
        if (byOwner.TryGetValue(r.Owner, out var list)) { list.Remove(r); if (list.Count == 0) byOwner.Remove(r.Owner); }
        dirty = true;
    }

    internal static int Count => running.Count;

    internal static void StepAll(bool endOfFrame)
    {
        if (running.Count == 0) return;
        if (dirty) { snapshot = running.ToArray(); dirty = false; }
        foreach (var r in snapshot)
        {
            if (r.IsFinished) continue;
            if (endOfFrame && !r.WantsEndOfFrame) continue;
            if (!r.Step(endOfFrame)) Forget(r);
        }
    }
}
