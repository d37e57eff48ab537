namespace Engine;

/// <summary>How a path is searched: the walking agent's size, what blocks it, and the search grid.</summary>
public sealed class PathSettings
{
    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>Height above the start point that must be free.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Layers of the colliders that block walking.</summary>
    public int ObstacleMask { get; set; } = LayerTable.Everything;
    /// <summary>Side of one search cell.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>How far beyond the box of start and end the search may wander.</summary>
    public float Margin { get; set; } = 8f;
}

public enum PathStatus { None, Complete, NoPath }

/// <summary>A walking path: its corner points from start to end, in the x-z plane at the start height.</summary>
public sealed class NavigationPath
{
    readonly List<Vector3> corners = new();

    public PathStatus Status { get; internal set; }
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Total length along the corners.</summary>
    public float Length
    {
        get
        {
            var l = 0f;
            for (var i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }

    internal List<Vector3> Writable => corners;
}

/// <summary>
/// Finds a walking path around obstacle colliders: the area around start and end is laid out as a
/// grid of cells, a cell is blocked when a box of the agent's clearance over it meets an obstacle,
/// A* searches the free cells (eight neighbours, no cutting of blocked corners), and the cell path is
/// pulled tight to the corners where it must turn.
/// </summary>
public static class PathFinder
{
    public static NavigationPath FindPath(Vector3 from, Vector3 to, PathSettings? settings = null)
    {
        var p = new NavigationPath();
        FindPath(from, to, settings ?? new PathSettings(), p);
        return p;
    }

    public static bool FindPath(Vector3 from, Vector3 to, PathSettings s, NavigationPath path)
    {
        var corners = path.Writable;
        corners.Clear();
        var cs = MathF.Max(s.CellSize, 0.01f);
        float minX = MathF.Min(from.x, to.x) - s.Margin, minZ = MathF.Min(from.z, to.z) - s.Margin;
        var w = (int)MathF.Ceiling((MathF.Max(from.x, to.x) + s.Margin - minX) / cs) + 1;
        var h = (int)MathF.Ceiling((MathF.Max(from.z, to.z) + s.Margin - minZ) / cs) + 1;
        if ((long)w * h > 1_000_000) { cs *= MathF.Sqrt((long)w * h / 1_000_000f); w = (int)MathF.Ceiling((MathF.Max(from.x, to.x) + s.Margin - minX) / cs) + 1; h = (int)MathF.Ceiling((MathF.Max(from.z, to.z) + s.Margin - minZ) / cs) + 1; }

        var y = from.y;
        var half = new Vector3(cs * 0.5f + s.AgentRadius, s.AgentHeight * 0.5f - 0.01f, cs * 0.5f + s.AgentRadius);
        var blocked = new bool[w * h];
        for (var z = 0; z < h; z++)
            for (var x = 0; x < w; x++)
                blocked[z * w + x] = PhysicsQuery.CheckBox(new Vector3(minX + x * cs, y + s.AgentHeight * 0.5f, minZ + z * cs), half, Quaternion.identity, s.ObstacleMask);

        int Cell(Vector3 p) => Math.Clamp((int)MathF.Round((p.z - minZ) / cs), 0, h - 1) * w + Math.Clamp((int)MathF.Round((p.x - minX) / cs), 0, w - 1);
        Vector3 Centre(int i) => new(minX + i % w * cs, y, minZ + i / w * cs);

        var start = Nearest(Cell(from)); var goal = Nearest(Cell(to));
        if (start < 0 || goal < 0) { path.Status = PathStatus.NoPath; return false; }

        // A* over the free cells.
        var g = new float[w * h]; Array.Fill(g, float.PositiveInfinity);
        var came = new int[w * h]; Array.Fill(came, -1);
        var closed = new bool[w * h];
        var open = new PriorityQueue<int, float>();
        g[start] = 0; open.Enqueue(start, Heuristic(start));
        var found = false;
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == goal) { found = true; break; }
            closed[cur] = true;
            int cx = cur % w, cz = cur / w;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                    var n = nz * w + nx;
                    if (blocked[n] || closed[n]) continue;
                    if (dx != 0 && dz != 0 && (blocked[cz * w + nx] || blocked[nz * w + cx])) continue;
                    var cost = g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (cost >= g[n]) continue;
                    g[n] = cost; came[n] = cur;
                    open.Enqueue(n, cost + Heuristic(n));
                }
        }
        if (!found) { path.Status = PathStatus.NoPath; return false; }

        var cells = new List<int>();
        for (var c = goal; c >= 0; c = came[c]) cells.Add(c);
        cells.Reverse();

        // Pull the path tight: from each corner, go straight to the farthest cell still in sight.
        corners.Add(from);
        var anchor = from;
        var k = 0;
        while (k < cells.Count - 1)
        {
            var next = k + 1;
            for (var j = cells.Count - 1; j > k + 1; j--)
                if (Clear(anchor, Centre(cells[j]))) { next = j; break; }
            if (next == cells.Count - 1) break;
            anchor = Centre(cells[next]);
            corners.Add(anchor);
            k = next;
        }
        var end = new Vector3(to.x, y, to.z);
        if (corners.Count > 1 && !Clear(corners[^1], end)) corners.Add(Centre(goal));
        corners.Add(end);
        path.Status = PathStatus.Complete;
        return true;

        float Heuristic(int i)
        {
            float dx = MathF.Abs(i % w - goal % w), dz = MathF.Abs(i / w - goal / w);
            return dx + dz + (1.41421356f - 2f) * MathF.Min(dx, dz);
        }

        // Straight walk between two points through free cells only, sampled finer than a cell.
        bool Clear(Vector3 a, Vector3 b)
        {
            var d = b - a; d.y = 0;
            var steps = (int)MathF.Ceiling(d.magnitude / (cs * 0.25f)) + 1;
            for (var i = 0; i <= steps; i++)
            {
                var p = a + d * (i / (float)steps);
                int x = (int)MathF.Round((p.x - minX) / cs), z = (int)MathF.Round((p.z - minZ) / cs);
                if (x < 0 || z < 0 || x >= w || z >= h || blocked[z * w + x]) return false;
            }
            return true;
        }

        // The free cell nearest to a cell (itself when free), by a ring search.
        int Nearest(int c)
        {
            if (!blocked[c]) return c;
            int cx = c % w, cz = c / w;
            for (var r = 1; r < Math.Max(w, h); r++)
                for (var dz = -r; dz <= r; dz++)
                    for (var dx = -r; dx <= r; dx++)
                    {
                        if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                        int x = cx + dx, z = cz + dz;
                        if (x >= 0 && z >= 0 && x < w && z < h && !blocked[z * w + x]) return z * w + x;
                    }
            return -1;
        }
    }
}
