using Engine;

namespace Velstra;

/// <summary>Path straightening: drops every point the walker can skip, judged by a test the caller supplies.</summary>
public static class Floyd
{
    /// <summary>True when <paramref name="vec2"/> may be dropped: the walker can go from vec1 straight to vec3.</summary>
    public delegate bool IsCanSmoot(Vector2 vec1, Vector2 vec2, Vector2 vec3);

    /// <summary>Passes until one changes nothing; null for a null path.</summary>
    public static List<int>? Smooth(List<int>? path, IsCanSmoot isCanSmoot)
    {
        if (path is null) return null;
        var result = path;
        while (result.Count > 4)
        {
            int before = result.Count;
            result = SmoothOnce(result, isCanSmoot);
            if (result.Count == before) break;
        }
        return result;
    }

    /// <summary>One pass; the anchor is the last point kept, so a run of droppable points goes in one pass. Always a new list.</summary>
    public static List<int> SmoothOnce(List<int> path, IsCanSmoot isCanSmoot)
    {
        var result = new List<int>(path.Count);
        int points = path.Count / 2;
        if (points == 0) return result;
        result.Add(path[0]);
        result.Add(path[1]);
        var anchor = Point(path, 0);
        for (int i = 1; i < points - 1; i++)
        {
            var b = Point(path, i);
            if (isCanSmoot(anchor, b, Point(path, i + 1))) continue;
            result.Add(path[2 * i]);
            result.Add(path[2 * i + 1]);
            anchor = b;
        }
        if (points >= 2)
        {
            result.Add(path[2 * points - 2]);
            result.Add(path[2 * points - 1]);
        }
        return result;
    }

    static Vector2 Point(List<int> path, int i) => new(path[2 * i], path[2 * i + 1]);
}
