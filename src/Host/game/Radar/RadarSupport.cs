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

    /// <summary>
    /// One refresh of a radar's mesh: casts a line from the sight to every rim vertex (index 1 on) and,
    /// when any distance changed, pulls each blocked vertex in to its hit and gives it the texture
    /// coordinate (x·<paramref name="uScale"/> + 0.5, z·<paramref name="vScale"/> + <paramref name="vOffset"/>),
    /// restoring the others. Nothing is cast when the broad test found nothing and every earlier cast was clear.
    /// </summary>
    internal static void Refresh(Transform sight, bool broadHit, int layerMask, Vector3[] vertices, Vector2[] uvs, float[] distances,
        float[] linecast, float[] temp, Vector3[] tempVertices, Vector2[] tempUvs, Mesh mesh, MeshRenderer? meshFilter,
        float uScale, float vScale, float vOffset)
    {
        if (!broadHit)
        {
            var sum = 0f;
            for (var i = 0; i < linecast.Length; i++) sum += linecast[i];
            if (!(sum > 0f)) return;
        }

        var start = sight.Position;
        var changed = false;
        for (var i = 1; i < vertices.Length; i++)
        {
            linecast[i] = PhysicsQuery.Linecast(start, sight.TransformPoint(vertices[i]), out var hit, layerMask) ? hit.Distance : 0f;
            if (!Approximately(temp[i], linecast[i])) { temp[i] = linecast[i]; changed = true; }
        }
        if (!changed) return;

        for (var i = 1; i < vertices.Length; i++)
        {
            var d = linecast[i];
            if (d > 0f && d < distances[i])
            {
                var v = vertices[i] * (d / distances[i]);
                tempVertices[i] = v;
                tempUvs[i] = new Vector2(v.x * uScale + 0.5f, v.z * vScale + vOffset);
            }
            else
            {
                tempVertices[i] = vertices[i];
                tempUvs[i] = uvs[i];
            }
        }
        tempUvs[0] = new Vector2(0.5f, vOffset);
        mesh.Uv = tempUvs;
        mesh.Vertices = tempVertices;
        if (meshFilter is not null) meshFilter.mesh = mesh;
    }

    /// <summary>The first victim collider on a line from the sight to the current vertices <paramref name="first"/> to <paramref name="last"/>.</summary>
    internal static Collider? SeenVictim(Transform sight, Vector3[] currentVertices, int first, int last, int victimMask)
    {
        var start = sight.Position;
        for (var i = first; i <= last; i++)
            if (PhysicsQuery.Linecast(start, sight.TransformPoint(currentVertices[i]), out var hit, victimMask))
                return hit.Collider;
        return null;
    }
}
