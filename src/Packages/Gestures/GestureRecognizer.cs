using Engine;

namespace Packages.Gestures;

/// <summary>Where a recognizer is in recognising its gesture.</summary>
public enum GestureState
{
    /// <summary>Waiting: the touches may yet become this gesture.</summary>
    Possible,
    /// <summary>The gesture has just been recognised.</summary>
    Began,
    /// <summary>The gesture goes on (for a pan: the focus moved again).</summary>
    Executing,
    /// <summary>The gesture is over; the recognizer returns to Possible right after reporting it.</summary>
    Ended,
    /// <summary>The gesture was broken off (for a pan: more touches than it tracks).</summary>
    Cancelled,
    /// <summary>The touches can no longer become this gesture.</summary>
    Failed,
}

/// <summary>Called with the recognizer whose state has just changed (or, while executing, whose gesture moved on).</summary>
public delegate void GestureStateUpdated(GestureRecognizer recognizer);

/// <summary>
/// Base of the gesture recognizers: turns the touches of each frame into state changes of one gesture
/// and reports each change through <see cref="StateUpdated"/>. The shared <see cref="GestureScript"/>
/// feeds every added recognizer once per frame.
/// </summary>
public abstract class GestureRecognizer
{
    int minimumTouches = 1, maximumTouches = 1;

    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>Centre of the tracked touches, in screen pixels from the top-left (the last one when none are down).</summary>
    public Vector2 Focus { get; private set; }
    public float FocusX => Focus.x;
    public float FocusY => Focus.y;

    /// <summary>The fewest touches the gesture is recognised with.</summary>
    public int MinimumNumberOfTouchesToTrack
    {
        get => minimumTouches;
        set { minimumTouches = Math.Max(1, value); if (maximumTouches < minimumTouches) maximumTouches = minimumTouches; }
    }

    /// <summary>The most touches the gesture is recognised with.</summary>
    public int MaximumNumberOfTouchesToTrack
    {
        get => maximumTouches;
        set { maximumTouches = Math.Max(1, value); if (minimumTouches > maximumTouches) minimumTouches = maximumTouches; }
    }

    /// <summary>A disabled recognizer ignores touches.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Raised on every state change, and on every further step while executing.</summary>
    public event GestureStateUpdated? StateUpdated;

    /// <summary>Whether a count of touches down lies in the tracked range.</summary>
    protected bool TracksCount(int count) => count >= minimumTouches && count <= maximumTouches;

    /// <summary>Feeds one frame of touches (screen positions of the touches that are down).</summary>
    public void ProcessTouches(IReadOnlyList<Vector2> touches)
    {
        if (!Enabled) return;
        if (touches.Count > 0)
        {
            var sum = Vector2.zero;
            foreach (var t in touches) sum += t;
            Focus = sum / touches.Count;
        }
        TouchesUpdated(touches.Count);
    }

    /// <summary>The recognizer's own reading of this frame's touches; <see cref="Focus"/> is already updated.</summary>
    protected abstract void TouchesUpdated(int touchCount);

    /// <summary>Moves to a state and reports it; a finished gesture then waits for the next one.</summary>
    protected void SetState(GestureState state)
    {
        State = state;
        StateUpdated?.Invoke(this);
        if (state is GestureState.Ended or GestureState.Cancelled or GestureState.Failed)
        {
            State = GestureState.Possible;
            OnReset();
        }
    }

    /// <summary>Forgets a gesture in progress without reporting it.</summary>
    public void Reset()
    {
        State = GestureState.Possible;
        OnReset();
    }

    protected virtual void OnReset() { }
}
