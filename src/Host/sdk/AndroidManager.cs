using Engine;

namespace MoraSDK;

/// <summary>Holds the current activity of the app's Java side and hands out its application context.</summary>
public static class AndroidManager
{
    /// <summary>The current activity, read once from the engine's Java player class when this type is first used.</summary>
    static JavaObject? currentlyActivity = ReadActivity();

    static JavaObject? ReadActivity() =>
        JavaClass.Find(JavaBridge.PlayerClassName)?.GetStaticObject(JavaBridge.CurrentActivityField);

    /// <summary>Reads the activity again: the engine restarted with a new Java side (tests).</summary>
    internal static void Reload() => currentlyActivity = ReadActivity();

    public static JavaObject? GetCurrentlyActivity() => currentlyActivity;

    /// <summary>The application context, asked of the activity at every call; absent when there is no activity.</summary>
    public static JavaObject? GetContext() => currentlyActivity?.CallObject("getApplicationContext");
}
