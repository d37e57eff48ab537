using Engine;

namespace Packages.Gestures;

/// <summary>
/// The shared gesture driver: one behaviour for the whole process, on its own scene object that
/// survives scene loads. Each frame it reads the touches (by default: the pointer, while its primary
/// button is held) and feeds them to every added recognizer in the order added.
/// </summary>
public sealed class GestureScript : Behaviour
{
    static GestureScript? instance;
    readonly List<GestureRecognizer> gestures = new();
    readonly List<Vector2> touches = new(1);

    /// <summary>Pixels per gesture unit: thresholds are given in units so they feel alike on any screen.</summary>
    const string OwnerName = "GestureScript (shared)";

    public static float PixelsPerUnit { get; set; } = 96f;

    /// <summary>The shared instance, made on first use (and again after the engine restarted).</summary>
    public static GestureScript Instance
    {
        get
        {
            // An instance from before an engine restart is alive but in no scene any more: the name lookup tells.
            if (instance is null || !IsAlive(instance) || SceneObject.Find(OwnerName) != instance.Owner)
            {
                var owner = new SceneObject(OwnerName);
                SceneObject.KeepAcrossLoads(owner);
                instance = owner.AddComponent<GestureScript>();
            }
            return instance;
        }
    }

    public IReadOnlyList<GestureRecognizer> Gestures => gestures;

    /// <summary>Where touches come from; null for the pointer. A test or a touch screen backend sets it.</summary>
    public Func<IReadOnlyList<Vector2>>? TouchSource { get; set; }

    /// <summary>Adds a recognizer; adding one twice keeps it once.</summary>
    public void AddGesture(GestureRecognizer gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (!gestures.Contains(gesture)) gestures.Add(gesture);
    }

    public bool RemoveGesture(GestureRecognizer gesture) => gestures.Remove(gesture);

    void Update()
    {
        IReadOnlyList<Vector2> now;
        if (TouchSource is { } source) now = source();
        else
        {
            touches.Clear();
            if (Input.GetPointerButton(0)) touches.Add(Input.PointerPosition);
            now = touches;
        }
        // A handler may add or remove recognizers; this frame still goes to the ones present at its start.
        foreach (var g in gestures.ToArray()) g.ProcessTouches(now);
    }

    void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
