namespace Engine;

/// <summary>Base of images the engine can draw: 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}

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

/// <summary>Draws a mesh at its scene object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? material;
}
