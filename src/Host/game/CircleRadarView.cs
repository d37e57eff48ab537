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

        var linecast = _linecastDistances!;
        if (!BroadTest(_layerMask))
        {
            var sum = 0f;
            for (var i = 0; i < linecast.Length; i++) sum += linecast[i];
            if (!(sum > 0f)) return;
        }

        var start = Transform.Position;
        var temp = _tempDistances!;
        var changed = false;
        for (var i = 1; i < _vertices.Length; i++)
        {
            linecast[i] = PhysicsQuery.Linecast(start, Convert(_vertices[i]), out var hit, _layerMask) ? hit.Distance : 0f;
            if (!RadarSupport.Approximately(temp[i], linecast[i])) { temp[i] = linecast[i]; changed = true; }
        }
        if (!changed) return;

        var r = BuiltRadius;
        var tv = _tempVertices!; var tu = _tempUvs!; var dist = _distances!;
        for (var i = 1; i < _vertices.Length; i++)
        {
            var d = linecast[i];
            if (d > 0f && d < dist[i])
            {
                var v = _vertices[i] * (d / dist[i]);
                tv[i] = v;
                tu[i] = r != 0f ? new Vector2(v.x / r * 0.5f + 0.5f, v.z / r * 0.5f + 0.5f) : new Vector2(0.5f, 0.5f);
            }
            else
            {
                tv[i] = _vertices[i];
                tu[i] = _uvs![i];
            }
        }
        tu[0] = new Vector2(0.5f, 0.5f);
        _mesh.Uv = tu;
        _mesh.Vertices = tv;
        if (_meshFilter is not null) _meshFilter.mesh = _mesh;
    }

    /// <summary>The collider of a victim this view currently sees along one of its rim rays, or absent.</summary>
    public Collider? GetSeenVictim()
    {
        if (_vertices is null || _victimLayerMask == 0) return null;
        if (!BroadTest(_victimLayerMask)) return null;
        var start = Transform.Position;
        for (var i = 1; i < _vertices.Length; i++)
            if (PhysicsQuery.Linecast(start, Convert(_tempVertices![i]), out var hit, _victimLayerMask))
                return hit.Collider;
        return null;
    }
}
