using Engine;

namespace Game;

/// <summary>
/// A fan-shaped sight area in front of a character (local +z forward, in the local x-z plane), cut
/// short along each of its nine rays by obstacles, and the victim it currently sees. Each radar
/// refreshes on every second frame, on a parity drawn at random, so many radars share the load.
/// </summary>
public class RadarView : Behaviour
{
    /// <summary>Receives the radar mesh.</summary>
    [SceneField] MeshRenderer? _meshFilter;
    /// <summary>Set by the scene; the code does not use it.</summary>
#pragma warning disable CS0169, CS0649 // written by the scene loader through reflection
    [SceneField] MeshRenderer? _meshRenderer;
#pragma warning restore CS0169, CS0649
    /// <summary>x: half-width of the far edge; y: depth of the far edge from the apex.</summary>
    [SceneField] Vector2 _size = new(2.5f, 4.5f);

    Vector3[]? _vertices;
    Vector2[]? _uvs;
    float[]? _distances;
    float[]? _tempDistances;
    Vector3[]? _tempVertices;
    Vector2[]? _tempUvs;
    float[]? _linecastDistances;
    bool _isEven;
    Mesh? _mesh;
    int _layerMask;
    int _victimLayerMask;

    const int VertexCount = 10;

    void OnEnable()
    {
        if (_vertices is not null) return;
        Build();
    }

    void Build()
    {
        float sx = _size.x, sy = _size.y;
        var vertices = new Vector3[VertexCount];
        var uvs = new Vector2[VertexCount];
        vertices[0] = Vector3.zero;
        uvs[0] = new Vector2(0.5f, 0f);
        for (var i = 1; i < VertexCount; i++)
        {
            vertices[i] = new Vector3(sx * (-1f + (i - 1) / 4f), 0f, sy);
            uvs[i] = new Vector2((i - 1) * 0.125f, 1f);
        }
        _vertices = vertices;
        _uvs = uvs;
        _distances = new float[VertexCount];
        _tempDistances = new float[VertexCount];
        _tempUvs = new Vector2[VertexCount];
        _linecastDistances = new float[VertexCount];
        _tempVertices = (Vector3[])vertices.Clone();

        var victim = LayerTable.IndexOf("Victim");
        _victimLayerMask = victim >= 0 ? 1 << victim : 0;
        _layerMask = ~_victimLayerMask;

        _isEven = RandomValues.Value > 0.5f;

        var triangles = new int[24];
        for (var i = 1; i <= 8; i++)
        {
            triangles[(i - 1) * 3] = 0;
            triangles[(i - 1) * 3 + 1] = i;
            triangles[(i - 1) * 3 + 2] = i + 1;
        }
        for (var i = 1; i < VertexCount; i++) _distances[i] = vertices[i].magnitude;

        _mesh = new Mesh { Name = "RadarView", Vertices = vertices, Uv = uvs, Triangles = triangles };
        _meshFilter = RadarSupport.Renderer(this, _meshFilter);
        _meshFilter.mesh = _mesh;
    }

    /// <summary>Maps a point of the sight object's local space to world space (position, rotation and scale).</summary>
    Vector3 Convert(Vector3 v) => Transform.TransformPoint(v);

    // The shape as built: later changes of _size take no effect.
    float BuiltHalfWidth => _vertices![VertexCount - 1].x;
    float BuiltDepth => _vertices![VertexCount - 1].z;

    bool BroadTest(int mask)
    {
        float sx = BuiltHalfWidth, sy = BuiltDepth;
        return PhysicsQuery.CheckBox(Convert(new Vector3(0f, 0f, sy * 0.5f)), new Vector3(sx, 0f, sy * 0.5f), Transform.Rotation, mask);
    }

    void LateUpdate()
    {
        if (_vertices is null || _mesh is null) return;
        var oddFrame = (GameTime.FrameCount & 1) == 1;
        if (_isEven != oddFrame) return;

        RadarSupport.Refresh(Transform, BroadTest(_layerMask), _layerMask, _vertices, _uvs!, _distances!, _linecastDistances!, _tempDistances!,
            _tempVertices!, _tempUvs!, _mesh, _meshFilter, BuiltHalfWidth != 0f ? 0.5f / BuiltHalfWidth : 0f, BuiltDepth != 0f ? 1f / BuiltDepth : 0f, 0f);
    }

    /// <summary>The collider of a victim this view currently sees along one of its five middle rays, or absent.</summary>
    public Collider? GetSeenVictim()
    {
        if (_vertices is null || _victimLayerMask == 0) return null;
        if (!BroadTest(_victimLayerMask)) return null;
        return RadarSupport.SeenVictim(Transform, _tempVertices!, 3, 7, _victimLayerMask);
    }
}
