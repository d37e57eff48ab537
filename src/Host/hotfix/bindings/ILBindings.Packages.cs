/*
 * Names what hot-fix code calls in the JSON node classes and the gesture package. Each step makes
 * a single Register call. The JSON steps also rely on the Json method, which roots the generic
 * value readers for bool, int, long, float and double.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Interpreter;
using Packages.Gestures;

// The JSON reader and the gesture package as hot-fix code calls them.
public static partial class ILBindings
{
    // JSON reader: text into a node tree, item lookup of an object, a value node to a typed value
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_Json_JsonNode(Domain d) => HostBindings.Register(d, typeof(JsonNode), "Parse", "Item", "AsObject", "AsValue", "GetValue");
    /// <summary>
    /// For an object holding a as null, TryGetPropertyValue returns true with a null node for a and
    /// false for b, while the indexer gives null for both.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_Json_JsonObject(Domain d) => HostBindings.Register(d, typeof(JsonObject), "TryGetPropertyValue", "ContainsKey");
    /// <summary>
    /// TryGetValue returns false when the value does not convert, where GetValue throws: parsed 1.5
    /// read as int fails in these two ways.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = SurfaceKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = SurfaceKept)]
    static void Register_Json_JsonValue(Domain d) => HostBindings.Register(d, typeof(JsonValue), "TryGetValue", "GetValue");

    // Gesture package
    static void Register_Gestures_GestureRecognizer(Domain d) => HostBindings.Register(d, typeof(GestureRecognizer), "State", "Focus", "FocusX", "FocusY", "MinimumNumberOfTouchesToTrack", "MaximumNumberOfTouchesToTrack", "StateUpdated");
    /// <summary>
    /// State, focus and touch limits are listed under GestureRecognizer, not here.
    /// </summary>
    static void Register_Gestures_PanGestureRecognizer(Domain d) => HostBindings.Register(d, typeof(PanGestureRecognizer), ".ctor", "ThresholdUnits");
    static void Register_Gestures_GestureScript(Domain d) => HostBindings.Register(d, typeof(GestureScript), "Instance", "AddGesture");
}
