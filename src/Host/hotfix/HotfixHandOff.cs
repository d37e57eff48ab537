using Engine;

/// <summary>The launcher's hand-off to the hot-fix loader.</summary>
public static class HotfixHandOff
{
    /// <summary>Attaches the loader to the launcher's scene object and starts it.</summary>
    public static void Start(SceneObject owner) => owner.AddComponent<ILRoot>().BeginLoadHotDll();
}
