using Engine;

namespace Packages.Gestures;

/// <summary>
/// A pan: the tracked touches go down and their focus moves farther than a threshold. It begins when
/// the focus has moved <see cref="ThresholdUnits"/> from where the touches went down, executes on every
/// further move (with <see cref="DeltaX"/>, <see cref="DeltaY"/>), ends when the touches are lifted and
/// is cancelled when more touches go down than it tracks.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    Vector2? start;
    Vector2 last;
    int startCount;

    /// <summary>How far the focus must move before the pan begins, in units of <see cref="GestureScript.PixelsPerUnit"/>.</summary>
    public float ThresholdUnits { get; set; } = 0.2f;

    /// <summary>How far the focus moved since the last report, in pixels.</summary>
    public float DeltaX { get; private set; }
    public float DeltaY { get; private set; }

    protected override void TouchesUpdated(int touchCount)
    {
        var panning = State is GestureState.Began or GestureState.Executing;
        if (!TracksCount(touchCount))
        {
            if (panning) SetState(touchCount > MaximumNumberOfTouchesToTrack ? GestureState.Cancelled : GestureState.Ended);
            else OnReset();
            return;
        }
        if (panning)
        {
            var delta = Focus - last;
            if (delta == Vector2.zero) return;
            (DeltaX, DeltaY, last) = (delta.x, delta.y, Focus);
            SetState(GestureState.Executing);
            return;
        }
        // A change in the number of touches moves the focus without any finger moving: start over from there.
        if (start is null || startCount != touchCount) { start = Focus; startCount = touchCount; return; }
        var moved = Focus - start.Value;
        if (moved.magnitude >= ThresholdUnits * GestureScript.PixelsPerUnit)
        {
            (DeltaX, DeltaY, last) = (moved.x, moved.y, Focus);
            SetState(GestureState.Began);
        }
    }

    protected override void OnReset()
    {
        start = null;
        DeltaX = DeltaY = 0;
    }
}
