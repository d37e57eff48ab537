namespace Engine;

/// <summary>
/// The 32 named layers of scene objects and the masks built from them. A mask has bit i set for
/// layer i. Which layer pairs may touch is kept here too (all pairs by default).
/// </summary>
public static class LayerTable
{
    public const int Count = 32;
    /// <summary>A mask with every layer.</summary>
    public const int Everything = ~0;

    static readonly string[] names = new string[Count];
    static readonly int[] touches = new int[Count];

    static LayerTable() => Reset();

    /// <summary>Puts back the built-in names and lets every layer pair touch.</summary>
    internal static void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        Array.Fill(touches, Everything);
    }

    /// <summary>Names a layer (an empty name frees it). The physics module is started so an engine restart resets the table.</summary>
    public static void SetName(int index, string name)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), "Layers are numbered 0 to 31.");
        names[index] = name ?? "";
        PhysicsWorld.Ensure();
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range one.</summary>
    public static string NameOf(int index) => (uint)index < Count ? names[index] : "";

    /// <summary>The index of the layer with this name, or −1 when no layer has it.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; names that no layer has add nothing.</summary>
    public static int MaskOf(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether colliders on these two layers produce contacts and trigger moments.</summary>
    public static bool Touch(int a, int b) => (touches[a & 31] & (1 << (b & 31))) != 0;

    public static void SetTouch(int a, int b, bool touch)
    {
        if ((uint)a >= Count || (uint)b >= Count) throw new ArgumentOutOfRangeException(touch ? nameof(a) : nameof(b));
        if (touch) { touches[a] |= 1 << b; touches[b] |= 1 << a; }
        else { touches[a] &= ~(1 << b); touches[b] &= ~(1 << a); }
        PhysicsWorld.Ensure();
    }
}

/// <summary>Counters of physics work, so tests and benchmarks can see what was asked of the physics layer.</summary>
public static class PhysicsCounters
{
    /// <summary>Line casts (segment between two points), 3D and 2D.</summary>
    public static long LineCasts;
    /// <summary>Ray casts (origin, direction, length), 3D and 2D.</summary>
    public static long RayCasts;
    /// <summary>Overlap tests of boxes, spheres, circles and points.</summary>
    public static long Overlaps;
    /// <summary>Narrow-phase shape tests done by queries (candidates that passed the grid).</summary>
    public static long ShapeTests;
    /// <summary>Physics steps simulated.</summary>
    public static long Steps;

    public static void Clear() { LineCasts = 0; RayCasts = 0; Overlaps = 0; ShapeTests = 0; Steps = 0; }
}
