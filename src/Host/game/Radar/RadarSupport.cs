using Engine;

namespace Game;

/// <summary>What the fan and the disc radar share: the approximate comparison of obstacle distances and the renderer set-up.</summary>
internal static class RadarSupport
{
    // Read through a field so the compiler cannot fold the probe away.
    static float probe = float.Epsilon;

    /// <summary>
    /// The smallest positive 32-bit float the processor keeps: the smallest subnormal value, or the
    /// smallest normal value where subnormals are flushed to zero.
    /// </summary>
    internal static readonly float SmallestFloat = probe + probe == 0f ? BitConverter.Int32BitsToSingle(0x00800000) : float.Epsilon;

    /// <summary>True when two distances differ by less than a millionth of the larger one (or 8 times the smallest float near zero).</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * SmallestFloat);

    /// <summary>
    /// The renderer that receives the radar mesh: the scene's choice, else one on the sight object
    /// (added when missing). A renderer without a material gets a translucent one.
    /// </summary>
    internal static MeshRenderer Renderer(Behaviour owner, MeshRenderer? chosen)
    {
        var r = chosen ?? owner.GetComponent<MeshRenderer>() ?? owner.Owner.AddComponent<MeshRenderer>();
        r.material ??= new Material { translucent = true, color = new Color(1f, 1f, 1f, 0.5f), Name = "Radar" };
        return r;
    }
}
