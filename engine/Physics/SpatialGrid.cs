using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The broad phase: a hashed uniform grid of live colliders' world bounds. A collider is filed again only
/// when the cells it covers change, so what stands still costs nothing from step to step. Colliders that
/// would cover very many cells (a long road, a ground plane) are kept on a short list that every query reads.
/// </summary>
internal sealed class SpatialGrid
{
    const int BucketCount = 8192;
    const int MaxCellsPerCollider = 64;
    const int MaxCellIndex = 1 << 20;

    readonly float _cellSize;
    readonly float _inverseCellSize;

    // Each bucket is a chain of entries in shared arrays, so that filling a cell for the first time
    // takes an entry from the free chain instead of growing a list of its own.
    readonly int[] _head = new int[BucketCount];
    ColliderState?[] _entry = new ColliderState?[1024];
    int[] _next = new int[1024];
    int _free = -1;
    int _used;

    readonly List<ColliderState> _oversized = new();
    readonly List<ColliderState> _all = new();
    int _queryMark;

    // Cells ever occupied, which bounds the walk of an endless ray.
    int _minX = int.MaxValue, _minY = int.MaxValue, _minZ = int.MaxValue;
    int _maxX = int.MinValue, _maxY = int.MinValue, _maxZ = int.MinValue;

    public SpatialGrid(float cellSize)
    {
        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
        Array.Fill(_head, -1);
    }

    void AddEntry(int bucket, ColliderState s)
    {
        int node;
        if (_free >= 0)
        {
            node = _free;
            _free = _next[node];
        }
        else
        {
            if (_used == _entry.Length)
            {
                Array.Resize(ref _entry, _used * 2);
                Array.Resize(ref _next, _used * 2);
            }
            node = _used++;
        }
        _entry[node] = s;
        _next[node] = _head[bucket];
        _head[bucket] = node;
    }

    void RemoveEntry(int bucket, ColliderState s)
    {
        int previous = -1;
        for (int node = _head[bucket]; node >= 0; previous = node, node = _next[node])
        {
            if (!ReferenceEquals(_entry[node], s)) continue;
            if (previous < 0) _head[bucket] = _next[node];
            else _next[previous] = _next[node];
            _entry[node] = null;
            _next[node] = _free;
            _free = node;
            return;
        }
    }

    public int Count => _all.Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Bucket(int x, int y, int z) => ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) & (BucketCount - 1);

    // The floor by truncation and a step down for negative fractions, which is the library's floor inside the
    // clamped range, without a call to it for every bound of every collider that moves.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Cell(float coordinate)
    {
        float v = coordinate * _inverseCellSize;
        if (v >= -MaxCellIndex && v <= MaxCellIndex)
        {
            int truncated = (int)v;
            return v < truncated ? truncated - 1 : truncated;
        }
        return v > 0f ? MaxCellIndex : v < 0f ? -MaxCellIndex : (int)v;
    }

    /// <summary>Files the collider under the bounds just given it, moving it only when its cells changed.</summary>
    public void Update(ColliderState s, Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            Remove(s);
            return;
        }
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        if (s.InGrid && x0 == s.X0 && y0 == s.Y0 && z0 == s.Z0 && x1 == s.X1 && y1 == s.Y1 && z1 == s.Z1) return;
        Remove(s);

        s.X0 = x0; s.Y0 = y0; s.Z0 = z0; s.X1 = x1; s.Y1 = y1; s.Z1 = z1;
        s.InGrid = true;
        s.ListIndex = _all.Count;
        _all.Add(s);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        s.Oversized = cells > MaxCellsPerCollider;
        if (s.Oversized)
        {
            _oversized.Add(s);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            AddEntry(Bucket(x, y, z), s);
        if (x0 < _minX) _minX = x0;
        if (y0 < _minY) _minY = y0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (y1 > _maxY) _maxY = y1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    public void Remove(ColliderState s)
    {
        if (!s.InGrid) return;
        s.InGrid = false;
        int last = _all.Count - 1;
        var moved = _all[last];
        _all[s.ListIndex] = moved;
        moved.ListIndex = s.ListIndex;
        _all.RemoveAt(last);
        s.ListIndex = -1;
        if (s.Oversized)
        {
            _oversized.Remove(s);
            return;
        }
        for (int x = s.X0; x <= s.X1; x++)
        for (int y = s.Y0; y <= s.Y1; y++)
        for (int z = s.Z0; z <= s.Z1; z++)
            RemoveEntry(Bucket(x, y, z), s);
    }

    /// <summary>Whether a query of these bounds reads only their own cells, rather than every collider.</summary>
    public bool IsSmall(Vector3 min, Vector3 max) =>
        (long)(Cell(max.X) - Cell(min.X) + 1) * (Cell(max.Y) - Cell(min.Y) + 1) * (Cell(max.Z) - Cell(min.Z) + 1) <= MaxCellsPerCollider;

    /// <summary>Fills <paramref name="found"/> with the colliders whose bounds overlap the given ones, each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<ColliderState> found)
    {
        found.Clear();
        int mark = ++_queryMark;
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            for (int i = 0; i < _all.Count; i++) Consider(_all[i], min, max, mark, found);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            for (int node = _head[Bucket(x, y, z)]; node >= 0; node = _next[node]) Consider(_entry[node]!, min, max, mark, found);
        for (int i = 0; i < _oversized.Count; i++) Consider(_oversized[i], min, max, mark, found);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Consider(ColliderState s, Vector3 min, Vector3 max, int mark, List<ColliderState> found)
    {
        if (s.QueryMark == mark) return;
        s.QueryMark = mark;
        if (s.Max.X < min.X || s.Min.X > max.X || s.Max.Y < min.Y || s.Min.Y > max.Y || s.Max.Z < min.Z || s.Min.Z > max.Z) return;
        found.Add(s);
    }

    /// <summary>
    /// The nearest collider on the mask that the ray enters within <paramref name="maxDistance"/>, walking
    /// the cells along the ray and stopping once a hit lies before the cell being left.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ColliderState? hit, out float distance)
    {
        hit = null;
        distance = maxDistance;
        int mark = ++_queryMark;

        for (int i = 0; i < _oversized.Count; i++) TryRay(_oversized[i], origin, direction, layerMask, mark, ref hit, ref distance);
        if (_minX > _maxX) return hit is not null;

        // Clip the ray to the occupied cells.
        float enter = 0f, exit = distance;
        if (!ClipToSlab(origin.X, direction.X, _minX * _cellSize, (_maxX + 1) * _cellSize, ref enter, ref exit)
            || !ClipToSlab(origin.Y, direction.Y, _minY * _cellSize, (_maxY + 1) * _cellSize, ref enter, ref exit)
            || !ClipToSlab(origin.Z, direction.Z, _minZ * _cellSize, (_maxZ + 1) * _cellSize, ref enter, ref exit)
            || enter > exit)
            return hit is not null;

        var start = origin + direction * enter;
        int x = Math.Clamp(Cell(start.X), _minX, _maxX);
        int y = Math.Clamp(Cell(start.Y), _minY, _maxY);
        int z = Math.Clamp(Cell(start.Z), _minZ, _maxZ);
        int stepX = direction.X > 0 ? 1 : -1, stepY = direction.Y > 0 ? 1 : -1, stepZ = direction.Z > 0 ? 1 : -1;
        float nextX = Boundary(origin.X, direction.X, x, stepX), nextY = Boundary(origin.Y, direction.Y, y, stepY), nextZ = Boundary(origin.Z, direction.Z, z, stepZ);
        float deltaX = DeltaT(direction.X), deltaY = DeltaT(direction.Y), deltaZ = DeltaT(direction.Z);

        int limit = (_maxX - _minX + 1) + (_maxY - _minY + 1) + (_maxZ - _minZ + 1) + 3;
        for (int walked = 0; walked < limit; walked++)
        {
            for (int node = _head[Bucket(x, y, z)]; node >= 0; node = _next[node])
                TryRay(_entry[node]!, origin, direction, layerMask, mark, ref hit, ref distance);

            float leave = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (leave >= exit || (hit is not null && distance <= leave)) break;
            if (nextX <= nextY && nextX <= nextZ) { x += stepX; nextX += deltaX; if (x < _minX || x > _maxX) break; }
            else if (nextY <= nextZ) { y += stepY; nextY += deltaY; if (y < _minY || y > _maxY) break; }
            else { z += stepZ; nextZ += deltaZ; if (z < _minZ || z > _maxZ) break; }
        }
        return hit is not null;
    }

    /// <summary>Narrows the ray's span to one axis' slab; false when a ray parallel to the slab runs outside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool ClipToSlab(float o, float d, float lower, float upper, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return !(o < lower || o > upper);
        // A ray that starts inside the slab, as nearly every ray does, enters it behind its start, which
        // leaves the entry where it was: only the far side is worked out.
        if (o > lower && o < upper)
        {
            exit = MathF.Min(exit, d > 0f ? (upper - o) / d : (lower - o) / d);
            return true;
        }
        float t0 = (lower - o) / d, t1 = (upper - o) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Boundary(float origin, float direction, int cell, int step)
    {
        if (MathF.Abs(direction) < 1e-12f) return float.PositiveInfinity;
        float edge = (step > 0 ? cell + 1 : cell) * _cellSize;
        return (edge - origin) / direction;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float DeltaT(float direction) => MathF.Abs(direction) < 1e-12f ? float.PositiveInfinity : _cellSize / MathF.Abs(direction);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void TryRay(ColliderState s, Vector3 origin, Vector3 direction, int layerMask, int mark, ref ColliderState? hit, ref float distance)
    {
        if (s.QueryMark == mark) return;
        s.QueryMark = mark;
        // What the state holds first, the layer and then the box: they turn most colliders away (a car's
        // own boxes hold the start of its ray) without a look at the component and its object.
        int layer = s.Layer;
        if (layer < 0 || layer > 31 || (layerMask & (1 << layer)) == 0) return;
        if (!s.Box.Raycast(origin, direction, distance, out float t)) return;
        if (!(hit is null || t < distance || (t == distance && s.Id < hit.Id))) return;
        // Switched off or deactivated since the grid last looked.
        if (!s.Owner.IsActiveAndEnabled) return;
        hit = s;
        distance = t;
    }
}
