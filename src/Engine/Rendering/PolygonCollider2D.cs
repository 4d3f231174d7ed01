namespace Engine;

/// <summary>
/// One or more closed outlines in local space; a point is inside when it lies inside an odd number of them, so an
/// inner outline cuts a hole. Points on an edge count as inside.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    readonly List<Vector2[]> _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>The first outline.</summary>
    public Vector2[] points
    {
        get => GetPath(0);
        set => SetPath(0, value);
    }

    public int pathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add([]);
        }
    }

    public Vector2[] GetPath(int index)
    {
        if ((uint)index >= (uint)_paths.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collider has {_paths.Count} path(s)");
        return (Vector2[])_paths[index].Clone();
    }

    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _paths.Count) pathCount = index + 1;
        _paths[index] = (Vector2[])path.Clone();
    }

    internal override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        foreach (Vector2[] path in _paths)
        {
            if (path.Length < 3) continue;
            if (OnEdge(path, p)) return true;
            if (Crosses(path, p)) inside = !inside;
        }
        return inside;
    }

    // Even-odd rule: count edges a ray to the right of the point crosses.
    static bool Crosses(Vector2[] path, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[i], b = path[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }

    static bool OnEdge(Vector2[] path, Vector2 p)
    {
        const float Tolerance = 1e-5f;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[j], b = path[i];
            Vector2 ab = b - a, ap = p - a;
            float cross = ab.x * ap.y - ab.y * ap.x;
            if (MathF.Abs(cross) > Tolerance * MathF.Max(1f, ab.magnitude)) continue;
            float t = Vector2.Dot(ap, ab);
            if (t >= -Tolerance && t <= Vector2.Dot(ab, ab) + Tolerance) return true;
        }
        return false;
    }
}
