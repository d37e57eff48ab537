/*
 * Narrows box queries and ray casts down to the colliders whose world boxes make them worth
 * testing. Insert files a collider from its aabb and stores the cell range on the collider itself;
 * Update and Remove rely on that stored range, so Update must follow a box change before queries
 * can find the new place. Query and Cast share one stamp counter and write it to the colliders
 * they meet. Cast also depends on the content bounds that insertion and updates widen.
 */
namespace Engine;

/// <summary>Called for each candidate collider of a box query; returns false to stop the query.</summary>
internal interface IGridVisitor { bool Visit(ColliderBase c); }

/// <summary>Called for each candidate collider along a cast; keeps the nearest hit distance in <see cref="Best"/>.</summary>
internal interface ICastVisitor { float Best { get; } void Test(ColliderBase c); }

/// <summary>
/// A uniform hashed grid of world bounding boxes. Each collider is filed in every cell its box
/// touches; very large colliders go to a short list that every query checks. Queries visit each
/// collider once (a per-query stamp), through struct visitors so nothing is allocated per call.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>
    /// A box over 4 x 4 x 4 cells (64) is still filed in cells; one over 5 x 4 x 4 (80) goes to the
    /// oversize list.
    /// </summary>
    const int MaxCellsPerItem = 64;
    const int MaxCellsPerQuery = 4096;

    /// <summary>
    /// A class, so growing the array or changing the count through a looked-up reference changes
    /// the cell held in the dictionary.
    /// </summary>
    sealed class Cell { public ColliderBase[] items = new ColliderBase[4]; public int count; }

    readonly float inv;
    readonly Dictionary<long, Cell> cells = new();
    readonly List<ColliderBase> oversize = new();
    readonly List<ColliderBase> all = new();
    int stamp;
    /// <summary>
    /// Starts inverted so the first filed box replaces both corners. Removal never shrinks it, so
    /// it may be larger than the present content but still encloses it.
    /// </summary>
    Vector3 contentMin = new(float.MaxValue, float.MaxValue, float.MaxValue), contentMax = new(float.MinValue, float.MinValue, float.MinValue);

    public SpatialGrid(float cellSize) { CellSize = cellSize; inv = 1f / cellSize; }

    public float CellSize { get; }
    public int Count => all.Count;

    /// <summary>
    /// Packs three 21-bit fields. Masking keeps negatives distinct (-1 becomes 0x1FFFFF), and the
    /// clamp in C to one million either way stays inside the signed 21-bit range, so two cells
    /// never share a key.
    /// </summary>
    static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>
    /// Floor, not truncation: with cell size 2, -0.5 scales to -0.25 and lands in cell -1, where a
    /// plain cast would merge it into cell 0.
    /// </summary>
    int C(float v) => (int)MathF.Floor(Math.Clamp(v * inv, -1_000_000f, 1_000_000f));

    public void Insert(ColliderBase c)
    {
        if (c.inGrid) return;
        c.inGrid = true;
        c.registeredIndex = all.Count;
        all.Add(c);
        InsertCells(c);
    }

    void InsertCells(ColliderBase c)
    {
        var lo = c.aabb.min; var hi = c.aabb.max;
        c.gx0 = C(lo.x); c.gy0 = C(lo.y); c.gz0 = C(lo.z);
        c.gx1 = C(hi.x); c.gy1 = C(hi.y); c.gz1 = C(hi.z);
        long n = (long)(c.gx1 - c.gx0 + 1) * (c.gy1 - c.gy0 + 1) * (c.gz1 - c.gz0 + 1);
        // The sum is NaN if any corner component is, so a box without a usable cell range is kept
        // in the oversize list.
        if (n > MaxCellsPerItem || float.IsNaN(lo.x + hi.x + lo.y + hi.y + lo.z + hi.z)) { c.oversize = true; oversize.Add(c); return; }
        c.oversize = false;
        contentMin = Vector3.Min(contentMin, lo); contentMax = Vector3.Max(contentMax, hi);
        for (var x = c.gx0; x <= c.gx1; x++)
            for (var y = c.gy0; y <= c.gy1; y++)
                for (var z = c.gz0; z <= c.gz1; z++)
                {
                    var k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var cell)) cells[k] = cell = new Cell();
                    if (cell.count == cell.items.Length) Array.Resize(ref cell.items, cell.count * 2);
                    cell.items[cell.count++] = c;
                }
    }

    public void Remove(ColliderBase c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        var i = c.registeredIndex;
        var last = all[^1];
        // The last entry fills the gap, so removal shifts nothing but changes the list's order.
        // The index of c is reset afterwards because c may itself be the last entry.
        all[i] = last; last.registeredIndex = i;
        all.RemoveAt(all.Count - 1);
        c.registeredIndex = -1;
        RemoveCells(c);
    }

    void RemoveCells(ColliderBase c)
    {
        // The stored flag and range say where the collider was filed; its aabb may have moved
        // since.
        if (c.oversize) { oversize.Remove(c); return; }
        for (var x = c.gx0; x <= c.gx1; x++)
            for (var y = c.gy0; y <= c.gy1; y++)
                for (var z = c.gz0; z <= c.gz1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var cell)) continue;
                    for (var j = 0; j < cell.count; j++)
                        if (cell.items[j] == c) { cell.items[j] = cell.items[--cell.count]; cell.items[cell.count] = null!; break; }
                }
    }

    /// <summary>Re-files a collider whose box moved; nothing happens when it still covers the same cells.</summary>
    public void Update(ColliderBase c)
    {
        var lo = c.aabb.min; var hi = c.aabb.max;
        if (!c.inGrid) return;
        if (!c.oversize && C(lo.x) == c.gx0 && C(lo.y) == c.gy0 && C(lo.z) == c.gz0 && C(hi.x) == c.gx1 && C(hi.y) == c.gy1 && C(hi.z) == c.gz1)
        {
            // The box can move within its cells and still pass the old content bounds, and Cast
            // would then clip the ray short of it.
            contentMin = Vector3.Min(contentMin, lo); contentMax = Vector3.Max(contentMax, hi);
            return;
        }
        // Removal comes first because InsertCells overwrites the range and flag that it reads.
        RemoveCells(c);
        InsertCells(c);
    }

    public List<ColliderBase> All => all;

    public void Query<V>(in Bounds b, ref V visitor) where V : struct, IGridVisitor
    {
        var s = ++stamp;
        var lo = b.min; var hi = b.max;
        int x0 = C(lo.x), y0 = C(lo.y), z0 = C(lo.z), x1 = C(hi.x), y1 = C(hi.y), z1 = C(hi.z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // The full list also holds the oversize colliders, each entry once, so this path needs
        // neither stamps nor the later oversize loop.
        if (n > MaxCellsPerQuery || n <= 0)
        {
            // A huge query box: walking every collider is cheaper than walking the cells.
            foreach (var c in all)
                if (c.aabb.Intersects(b) && !visitor.Visit(c)) return;
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var cell)) continue;
                    for (var j = 0; j < cell.count; j++)
                    {
                        var c = cell.items[j];
                        if (c.stamp == s) continue;
                        c.stamp = s;
                        if (c.aabb.Intersects(b) && !visitor.Visit(c)) return;
                    }
                }
        foreach (var c in oversize)
            if (c.aabb.Intersects(b) && !visitor.Visit(c)) return;
    }

    /// <summary>
    /// Walks the cells along a ray in order (a 3D digital differential analyser) and stops once the
    /// best hit found lies before the cell being left.
    /// </summary>
    public void Cast<V>(Vector3 o, Vector3 dir, float maxT, ref V visitor) where V : struct, ICastVisitor
    {
        var s = ++stamp;
        foreach (var c in oversize) visitor.Test(c);
        // With nothing filed in cells there is nothing to walk, and the content bounds may still
        // be inverted.
        if (all.Count == oversize.Count) return;

        // Clip the ray to the box of everything filed in cells.
        float t0 = 0, t1 = maxT;
        for (var i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.x : i == 1 ? o.y : o.z, di = i == 0 ? dir.x : i == 1 ? dir.y : dir.z;
            float lo = i == 0 ? contentMin.x : i == 1 ? contentMin.y : contentMin.z, hi = i == 0 ? contentMax.x : i == 1 ? contentMax.y : contentMax.z;
            // A ray almost parallel to this axis is not divided by its tiny component: it misses
            // if it starts outside the slab, otherwise the axis sets no limit.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return; continue; }
            var a = (lo - oi) / di; var b = (hi - oi) / di;
            // Going backwards swaps entry and exit: from 10 with direction -1, a slab of 0 to 4
            // gives 10 and 6, reordered to 6 and 10.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return;
        }

        var start = o + dir * t0;
        int x = C(start.x), y = C(start.y), z = C(start.z);
        int sx = dir.x > 0 ? 1 : -1, sy = dir.y > 0 ? 1 : -1, sz = dir.z > 0 ? 1 : -1;
        float size = CellSize;
        // Ray parameter at which the current cell is left on one axis, measured from o so it
        // compares with Best and t1. With size 2, origin 1, cell 0 and direction 1 it is (1 * 2 -
        // 1) / 1 = 1.
        float Next(float oi, float di, int ci, int si) => MathF.Abs(di) < 1e-12f ? float.PositiveInfinity : ((ci + (si > 0 ? 1 : 0)) * size - oi) / di;
        float tx = Next(o.x, dir.x, x, sx), ty = Next(o.y, dir.y, y, sy), tz = Next(o.z, dir.z, z, sz);
        float dx = MathF.Abs(dir.x) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.x);
        float dy = MathF.Abs(dir.y) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.y);
        float dz = MathF.Abs(dir.z) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.z);
        for (var guard = 0; guard < 100_000; guard++)
        {
            if (cells.TryGetValue(Key(x, y, z), out var cell))
                for (var j = 0; j < cell.count; j++)
                {
                    var c = cell.items[j];
                    if (c.stamp == s) continue;
                    c.stamp = s;
                    visitor.Test(c);
                }
            var exit = MathF.Min(tx, MathF.Min(ty, tz));
            // A collider met here may be hit only in a later cell, so a hit at 5 does not end the
            // walk while this cell ends at 2: cells in between may hold a nearer one.
            if (visitor.Best <= exit || exit > t1) return;
            if (tx <= ty && tx <= tz) { x += sx; tx += dx; }
            else if (ty <= tz) { y += sy; ty += dy; }
            else { z += sz; tz += dz; }
        }
    }
}
