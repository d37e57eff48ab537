using Engine;

namespace Game;

/// <summary>
/// A disc-shaped sight area around a character (in the local x-z plane, rim point 1 straight ahead),
/// cut short along each rim ray by obstacles, and the victim it currently sees. Refreshes on every
/// second frame, like <see cref="RadarView"/>.
/// </summary>
public class CircleRadarView : Behaviour
{
    /// <summary>Receives the radar mesh.</summary>
    [SceneField] MeshRenderer? _meshFilter;
    /// <summary>Set by the scene; the code does not use it.</summary>
#pragma warning disable CS0169, CS0649 // written by the scene loader through reflection
    [SceneField] MeshRenderer? _meshRenderer;
#pragma warning restore CS0169, CS0649
    /// <summary>Disc radius.</summary>
    [SceneField] float _radius = 3f;
    /// <summary>Number of rim points; at least 1, else nothing is built.</summary>
    [SceneField] int _segments = 10;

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

    /// <summary>2π as a 32-bit float.</summary>
    const float FullTurn = 6.2831855f;

    void OnEnable()
    {
        if (_vertices is not null || _segments < 1) return;
        Build();
    }

    void Build()
    {
        float r = _radius;
        var n = _segments;
        var count = n + 1;
        var vertices = new Vector3[count];
        var uvs = new Vector2[count];
        vertices[0] = Vector3.zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 1; i <= n; i++)
        {
            var a = FullTurn * (i - 1) / n;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            vertices[i] = new Vector3(r * s, 0f, r * c);
            uvs[i] = new Vector2(0.5f * s + 0.5f, 0.5f * c + 0.5f);
        }
        _vertices = vertices;
        _uvs = uvs;
        _distances = new float[count];
        _tempDistances = new float[count];
        _tempUvs = new Vector2[count];
        _linecastDistances = new float[count];
        _tempVertices = (Vector3[])vertices.Clone();

        var victim = LayerTable.IndexOf("Victim");
        _victimLayerMask = victim >= 0 ? 1 << victim : 0;
        _layerMask = ~_victimLayerMask;

        _isEven = RandomValues.Value > 0.5f;

        var triangles = new int[3 * n];
        for (var i = 1; i < n; i++)
        {
            triangles[(i - 1) * 3] = 0;
            triangles[(i - 1) * 3 + 1] = i;
            triangles[(i - 1) * 3 + 2] = i + 1;
        }
        triangles[3 * n - 3] = 0;
        triangles[3 * n - 2] = n;
        triangles[3 * n - 1] = 1;
        // Every rim point gets its length, the last one included, so that every ray can be cut.
        for (var i = 1; i <= n; i++) _distances[i] = vertices[i].magnitude;

        _mesh = new Mesh { Name = "CircleRadarView", Vertices = vertices, Uv = uvs, Triangles = triangles };
        _meshFilter = RadarSupport.Renderer(this, _meshFilter);
        _meshFilter.mesh = _mesh;
    }

    /// <summary>Maps a point of the sight object's local space to world space (position, rotation and scale).</summary>
    Vector3 Convert(Vector3 v) => Transform.TransformPoint(v);

    // The radius as built (rim point 1 lies straight ahead at it): later changes take no effect.
    float BuiltRadius => _vertices![1].z;

    bool BroadTest(int mask) => PhysicsQuery.CheckSphere(Transform.Position, BuiltRadius, mask);

    void LateUpdate()
    {
        if (_vertices is null || _mesh is null) return;
        var oddFrame = (GameTime.FrameCount & 1) == 1;
        if (_isEven != oddFrame) return;

        RadarSupport.Refresh(Transform, BroadTest(_layerMask), _layerMask, _vertices, _uvs!, _distances!, _linecastDistances!, _tempDistances!,
            _tempVertices!, _tempUvs!, _mesh, _meshFilter, BuiltRadius != 0f ? 0.5f / BuiltRadius : 0f, BuiltRadius != 0f ? 0.5f / BuiltRadius : 0f, 0.5f);
    }

    /// <summary>The collider of a victim this view currently sees along one of its rim rays, or absent.</summary>
    public Collider? GetSeenVictim()
    {
        if (_vertices is null || _victimLayerMask == 0) return null;
        if (!BroadTest(_victimLayerMask)) return null;
        return RadarSupport.SeenVictim(Transform, _tempVertices!, 1, _vertices.Length - 1, _victimLayerMask);
    }
}
