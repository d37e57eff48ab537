using Engine;
using Packages.Gestures;

namespace HotfixTests;

/// <summary>
/// What the hot-fix code under test reports into: it is compiled against this assembly and records each
/// call here, subscribes to these events and hands its own delegates over.
/// </summary>
public static class Probe
{
    public static readonly List<string> Calls = new();
    public static EngineEvent Clicked = new();
    public static EngineEvent<string> Typed = new();
    public static EngineEvent<int> Scored = new();
    public static EventTriggerListener? Listener;
    /// <summary>Delegates the hot-fix code handed to the host, as the interpreter made them.</summary>
    public static readonly List<Delegate> Handed = new();

    /// <summary>A recognizer the hot-fix code made and subscribed to, and the state changes it was told of.</summary>
    public static GestureRecognizer? Recognizer;
    public static readonly List<(GestureRecognizer recognizer, GestureState state)> Gestures = new();

    public static void Record(string what) => Calls.Add(what);

    public static void Gestured(GestureRecognizer recognizer) => Gestures.Add((recognizer, recognizer.State));

    public static void HandText(Action<string> act) => Handed.Add(act);

    public static void HandVoid(Action act) => Handed.Add(act);

    public static void Reset()
    {
        Calls.Clear();
        Handed.Clear();
        Gestures.Clear();
        Recognizer = null;
        Clicked = new EngineEvent();
        Typed = new EngineEvent<string>();
        Scored = new EngineEvent<int>();
        Listener = null;
    }

    /// <summary>How often a call was recorded.</summary>
    public static int Count(string what) => Calls.Count(c => c == what);
}
