using Engine;

/// <summary>The launcher's hand-off to the hot-fix loader.</summary>
public static class HotfixHandOff
{
    /// <summary>Attaches the loader to the launcher's scene object and starts it.</summary>
    public static void Start(SceneObject owner)
    {
        // The hot-fix loader is attached here once it exists; until then the boot ends with the hand-off line.
        Log.Info("Hot-fix loader is not available in this build; the boot ends here.");
    }
}
