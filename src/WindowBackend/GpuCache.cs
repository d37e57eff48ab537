/*
 * Keeps one device-side copy for each engine texture, render texture and mesh, found by object
 * identity and checked by version on every request. Callers ask through Image, Texture, Target or
 * TryMesh; an equal version returns the stored copy, and a different one rewrites it in place
 * where the shape allows, or else frees and rebuilds it. Copies leave the cache through Sweep, the
 * engine's Released event for render textures, or Dispose. The cache owns what it hands out, so
 * callers must not unload a returned handle or keep it past a later request for the same object.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Engine;

namespace WindowBackend;

/// <summary>
/// Device copies of engine textures, render textures and meshes, made on first use and again when the
/// engine object's version changes; copies of destroyed objects are freed at the end of the frame.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// W and H record the size the device texture was created with, because an in-place pixel
    /// update cannot change it.
    /// </summary>
    sealed class TexEntry { public Texture2D Tex; public int Version, W, H; }
    sealed class RtEntry { public RenderTexture2D Rt; public int Version; }
    /// <summary>
    /// Empty means that Mesh holds no buffers and must not be unloaded. Indexed tells whether
    /// vertices are shared through an index buffer or written out once per triangle corner.
    /// </summary>
    sealed class MeshEntry { public Mesh Mesh; public int Version; public bool Empty, Indexed; }

    readonly Dictionary<E.Texture2D, TexEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<E.RenderTexture, RtEntry> renderTextures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<E.Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Sweep, empty between calls so that it keeps no destroyed object alive.
    /// </summary>
    readonly List<E.EngineObject> swept = new();

    public int MeshUploads { get; private set; }

    /// <summary>
    /// The event is static, so it keeps this cache reachable until Dispose unsubscribes.
    /// </summary>
    public GpuCache() => E.RenderTexture.Released += Free;

    /// <summary>
    /// Wraps Raylib's built-in default texture. It is in none of the dictionaries, so this class
    /// does not unload it.
    /// </summary>
    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Texture(E.Texture2D t)
    {
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        var rgba = t.RawRgba();
        // With an unchanged size only the pixels are replaced, and the device id stays the same.
        if (e is not null && e.W == t.Width && e.H == t.Height)
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture(e.Tex, p);
            e.Version = t.Version;
            return e.Tex;
        }
        if (e is not null) Raylib.UnloadTexture(e.Tex);
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned array for the upload, so it must not be passed to
            // UnloadImage, which would free managed memory.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.filterMode == E.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        textures[t] = new TexEntry { Tex = tex, Version = t.Version, W = t.Width, H = t.Height };
        return tex;
    }

    /// <summary>
    /// A version change always creates a new target, so the old contents are lost and earlier
    /// handles become invalid.
    /// </summary>
    public RenderTexture2D Target(E.RenderTexture rt)
    {
        if (renderTextures.TryGetValue(rt, out var e) && e.Version == rt.Version) return e.Rt;
        if (e is not null) Raylib.UnloadRenderTexture(e.Rt);
        var n = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(n.Texture, TextureFilter.Bilinear);
        renderTextures[rt] = new RtEntry { Rt = n, Version = rt.Version };
        return n;
    }

    /// <summary>The device texture of any engine image, and whether its rows are stored bottom-up (render textures).</summary>
    public (Texture2D tex, bool flipped) Image(E.Texture t) => t switch
    {
        E.Texture2D t2 => (Texture(t2), false),
        E.RenderTexture rt => (Target(rt).Texture, true),
        _ => (WhiteTexture, false),
    };

    /// <summary>Mesh uploads that replaced the buffers' contents in place (same vertex and index counts).</summary>
    public int MeshUpdates { get; private set; }

    /// <summary>
    /// Returns false when there is nothing to draw. That result is also stored under the version,
    /// so an invalid mesh is validated once per version and not on every call.
    /// </summary>
    public bool TryMesh(E.Mesh m, out Mesh mesh)
    {
        if (meshes.TryGetValue(m, out var e) && e.Version == m.Version) { mesh = e.Mesh; return !e.Empty; }
        e ??= meshes[m] = new MeshEntry { Empty = true };
        e.Version = m.Version;
        if (!IsValid(m)) { FreeMesh(e); mesh = default; return false; }
        // Indices are 16 bits wide. Up to 65535 vertices the highest index, 65534, fits; above
        // that each triangle corner gets its own vertex. For example, 70000 vertices with 300000
        // indices become 300000 device vertices and 100000 triangles.
        var indexed = m.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? m.Vertices.Length : m.Triangles.Length;
        if (!e.Empty && e.Indexed == indexed && e.Mesh.VertexCount == count && e.Mesh.TriangleCount == m.Triangles.Length / 3)
        {
            // Same shape of data (a radar reshaping itself every other frame): rewrite the device buffers in place.
            Fill(m, ref e.Mesh, indexed);
            // Buffers 0, 1 and 6 take positions, texture coordinates and indices. Sizes are in
            // bytes: 12 per position, 8 per texture coordinate and 2 per index.
            Raylib.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, count * 2 * sizeof(float), 0);
            if (indexed) Raylib.UpdateMeshBuffer(e.Mesh, 6, e.Mesh.Indices, m.Triangles.Length * sizeof(ushort), 0);
            MeshUpdates++;
            mesh = e.Mesh;
            return true;
        }
        // The old buffers must go before the entry's Mesh is overwritten, since it holds the only
        // record of them here.
        FreeMesh(e);
        e.Mesh = Build(m, indexed, count);
        e.Indexed = indexed;
        e.Empty = false;
        MeshUploads++;
        mesh = e.Mesh;
        return true;
    }

    /// <summary>
    /// Requires at least one whole triangle and every index within the vertex array. Fill relies on
    /// this, as it reads vertices by index without a check of its own.
    /// </summary>
    static bool IsValid(E.Mesh m)
    {
        var tris = m.Triangles; var n = m.Vertices.Length;
        if (tris.Length < 3 || tris.Length % 3 != 0) return false;
        foreach (var i in tris) if (i < 0 || i >= n) return false;
        return true;
    }

    /// <summary>
    /// Marking the entry empty makes a second call do nothing.
    /// </summary>
    void FreeMesh(MeshEntry e)
    {
        if (!e.Empty) Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
        e.Empty = true;
    }

    /// <summary>Builds the device mesh: z mirrored (the engine's world is left-handed), v flipped (engine v grows upwards).</summary>
    static Mesh Build(E.Mesh m, bool indexed, int count)
    {
        var tris = m.Triangles;
        var mesh = new Mesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        // The arrays come from Raylib's allocator because UnloadMesh frees them with it. They stay
        // allocated after the upload, and TryMesh refills them for in-place updates.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (indexed) mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        Fill(m, ref mesh, indexed);
        // The true asks for dynamic buffers, which suits the later rewrites by TryMesh.
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Writes the engine mesh into the device mesh's CPU arrays.</summary>
    static void Fill(E.Mesh m, ref Mesh mesh, bool indexed)
    {
        var v = m.Vertices; var uv = m.Uv; var tris = m.Triangles;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var src = indexed ? i : tris[i];
            var p = v[src];
            mesh.Vertices[i * 3] = p.x; mesh.Vertices[i * 3 + 1] = p.y; mesh.Vertices[i * 3 + 2] = -p.z;
            // A vertex without a texture coordinate gets (0, 0), which is stored as (0, 1) after
            // the flip.
            var t = src < uv.Length ? uv[src] : default;
            mesh.TexCoords[i * 2] = t.x; mesh.TexCoords[i * 2 + 1] = 1 - t.y;
        }
        if (indexed)
            for (var i = 0; i < tris.Length; i++) mesh.Indices[i] = (ushort)tris[i];
    }

    /// <summary>
    /// Serves both the Released event and Sweep. Remove fails for a target that is unknown or
    /// already freed, so nothing is unloaded twice.
    /// </summary>
    void Free(E.RenderTexture rt)
    {
        if (renderTextures.Remove(rt, out var e)) Raylib.UnloadRenderTexture(e.Rt);
    }

    /// <summary>Frees the device copies of destroyed engine objects.</summary>
    public void Sweep()
    {
        // Destroyed keys are gathered first and freed in a second pass, so no dictionary is
        // changed while its keys are being walked.
        swept.Clear();
        foreach (var k in textures.Keys) if (k.IsDestroyed) swept.Add(k);
        foreach (var k in renderTextures.Keys) if (k.IsDestroyed) swept.Add(k);
        foreach (var k in meshes.Keys) if (k.IsDestroyed) swept.Add(k);
        foreach (var o in swept)
        {
            switch (o)
            {
                case E.Texture2D t: Raylib.UnloadTexture(textures[t].Tex); textures.Remove(t); break;
                case E.RenderTexture r: Free(r); break;
                case E.Mesh m: FreeMesh(meshes[m]); meshes.Remove(m); break;
            }
        }
        swept.Clear();
    }

    public void Dispose()
    {
        E.RenderTexture.Released -= Free;
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Tex);
        foreach (var e in renderTextures.Values) Raylib.UnloadRenderTexture(e.Rt);
        foreach (var e in meshes.Values) if (!e.Empty) Raylib.UnloadMesh(e.Mesh);
        textures.Clear(); renderTextures.Clear(); meshes.Clear();
    }
}
