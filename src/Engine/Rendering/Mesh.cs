namespace Engine;

/// <summary>Base of images the engine can draw: 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
}

public enum FilterMode { Point, Bilinear }

/// <summary>Triangles with vertices and texture coordinates; the arrays can be replaced in place each frame.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    int[] triangles = [];

    /// <summary>Grows each time the geometry changes, so renderers know to upload it again.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Version++; } }
    public Vector2[] Uv { get => uv; set { uv = value ?? []; Version++; } }
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Version++; } }

    /// <summary>Call after writing into the arrays directly.</summary>
    public void MarkChanged() => Version++;

    public void Clear() { vertices = []; uv = []; triangles = []; Version++; }

    public Bounds Bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            var b = new Bounds(vertices[0], Vector3.zero);
            foreach (var v in vertices) b.Encapsulate(v);
            return b;
        }
    }
}

/// <summary>How a surface is drawn: a colour, an optional texture, opaque or translucent.</summary>
public sealed class Material : EngineObject
{
    public Color color = Color.white;
    public Texture? texture;
    public bool translucent;
}

/// <summary>
/// Something cameras draw and cull. It knows the sphere around it in world space and whether any
/// camera saw it in the last rendered frame (which drives the visibility moments).
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Seen by at least one camera in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Sorting among translucent and sprite drawing; higher draws later.</summary>
    public int sortingOrder;

    internal bool seenThisFrame;
    /// <summary>Distance along the view axis of the camera being culled (back-to-front sorting).</summary>
    internal float viewDepth;

    /// <summary>Centre and radius of a sphere around the drawn shape, in world units; null when nothing is drawn.</summary>
    public abstract (Vector3 centre, float radius)? WorldSphere { get; }

    /// <summary>True when the drawing blends with what is behind it (drawn after opaque things, back to front).</summary>
    public abstract bool IsTranslucent { get; }

    void OnEnable() => RenderPipeline.Register(this);
    void OnDisable() => RenderPipeline.Unregister(this);
    void OnDestroy() => RenderPipeline.Unregister(this);

    /// <summary>Sphere of a local box under this object's transform (conservative under rotation).</summary>
    protected (Vector3, float) SphereOf(Bounds local)
    {
        var s = Transform.LossyScale;
        var maxScale = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return (Transform.TransformPoint(local.center), local.extents.magnitude * maxScale);
    }
}

/// <summary>Draws a mesh at its scene object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public Material? material;

    public override (Vector3 centre, float radius)? WorldSphere =>
        mesh is null || mesh.Vertices.Length == 0 ? null : SphereOf(mesh.Bounds);

    public override bool IsTranslucent => material is { translucent: true } || (material?.color.a ?? 1f) < 1f;
}
