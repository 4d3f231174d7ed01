/*
 * Appends the vertices and triangles of image shapes to a VertexHelper without clearing it, so
 * callers clear first. Sliced and the straight fills are built from Quad, while the radial fills
 * go through Radial, which works in a unit square and maps the result to the real rectangle and
 * texture area at the end. Radial finds the outline of the swept part by alternating
 * NextCornerStep, which says how far to turn, with Boundary, which says where that ray leaves the
 * square. Triangles are wound clockwise throughout.
 */
namespace Engine;

/// <summary>The mesh shapes images and raw images draw: quads, nine-slices and fills.</summary>
internal static class ImageMesh
{
    /// <summary>
    /// Scratch space for Radial, one array per thread. It is created on first use there because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] static Vector2[]? s_fan;

    /// <summary>A quad from <paramref name="min"/> to <paramref name="max"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Indices are relative to what the mesh already holds, which lets Sliced add several quads
        // in a row.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.x, min.y), color, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(min.x, max.y), color, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, max.y), color, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, min.y), color, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Nine quads: corners keep their size, edges stretch one way, the centre both (left out without <paramref name="fillCenter"/>).</summary>
    public static void Sliced(VertexHelper vh, Rect r, Vector4 outer, Vector4 inner, Vector4 border, Color32 color, bool fillCenter)
    {
        // Borders that do not fit are scaled down together so the slices never cross.
        float scaleX = border.x + border.z > r.width && border.x + border.z > 0f ? r.width / (border.x + border.z) : 1f;
        // Each axis scales on its own. Borders of 30 and 30 in a height of 40 shrink to 20 and 20,
        // leaving no middle row; the texture coordinates stay, so the border is squeezed and not
        // cropped.
        float scaleY = border.y + border.w > r.height && border.y + border.w > 0f ? r.height / (border.y + border.w) : 1f;
        Span<float> xs = [r.xMin, r.xMin + border.x * scaleX, r.xMax - border.z * scaleX, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + border.y * scaleY, r.yMax - border.w * scaleY, r.yMax];
        Span<float> us = [outer.x, inner.x, inner.z, outer.z];
        Span<float> vs = [outer.y, inner.y, inner.w, outer.w];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Skips slices without area, such as those of a zero border or a middle that the
                // scaled borders have used up.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                Quad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    /// <summary>
    /// Expects an amount of at most 1, which Image ensures by clamping. The direction matters to
    /// the radial methods only.
    /// </summary>
    public static void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 color, Image.FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0f) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                // Rectangle and texture range are cut by the same fraction, so the picture is
                // uncovered and not squashed: a quarter of a width of 200 shows 50 units with a
                // quarter of the texture range.
                float w = r.width * amount, uw = (uv.z - uv.x) * amount;
                if (origin == (int)Image.OriginHorizontal.Right)
                    Quad(vh, new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uv.z - uw, uv.y), new Vector2(uv.z, uv.w), color);
                else Quad(vh, r.min, new Vector2(r.xMin + w, r.yMax), new Vector2(uv.x, uv.y), new Vector2(uv.x + uw, uv.w), color);
                return;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * amount, uh = (uv.w - uv.y) * amount;
                if (origin == (int)Image.OriginVertical.Top)
                    Quad(vh, new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uv.x, uv.w - uh), new Vector2(uv.z, uv.w), color);
                else Quad(vh, r.min, new Vector2(r.xMax, r.yMin + h), new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.y + uh), color);
                return;
            }
            default:
                Radial(vh, r, uv, color, method, amount, origin, clockwise);
                return;
        }
    }

    /// <summary>
    /// A fan from the pivot (centre, edge middle or corner) through the part of the rectangle the sweep has covered.
    /// Angles are measured in the rectangle's own 0..1 space, so the corners always sit at multiples of 45 degrees.
    /// </summary>
    static void Radial(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, Image.FillMethod method, float amount, int origin, bool clockwise)
    {
        var r = new Rect(0f, 0f, 1f, 1f);
        Vector2 pivot;
        float startDeg, sweepDeg;
        switch (method)
        {
            case Image.FillMethod.Radial90:
            {
                (pivot, float inward) = (origin & 3) switch
                {
                    0 => (r.min, 45f),
                    1 => (new Vector2(r.xMin, r.yMax), -45f),
                    2 => (r.max, -135f),
                    _ => (new Vector2(r.xMax, r.yMin), 135f),
                };
                sweepDeg = 90f;
                // The inward angle points from the corner into the square, and the sweep lies
                // evenly around it. From the bottom-left, clockwise starts at 90 degrees (up) and
                // ends at 0 (right); the other way round swaps the two.
                startDeg = clockwise ? inward + 45f : inward - 45f;
                break;
            }
            case Image.FillMethod.Radial180:
            {
                (pivot, float inward) = (origin & 3) switch
                {
                    0 => (new Vector2(r.center.x, r.yMin), 90f),
                    1 => (new Vector2(r.xMin, r.center.y), 0f),
                    2 => (new Vector2(r.center.x, r.yMax), -90f),
                    _ => (new Vector2(r.xMax, r.center.y), 180f),
                };
                sweepDeg = 180f;
                startDeg = clockwise ? inward + 90f : inward - 90f;
                break;
            }
            default:
                pivot = r.center;
                sweepDeg = 360f;
                // The first ray points at the middle of the chosen side: down, right, up or left.
                startDeg = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
        // Angles grow counter-clockwise, so a clockwise sweep counts down.
        float direction = clockwise ? -1f : 1f;
        float total = sweepDeg * amount;
        // Fan points: the start ray, every corner direction crossed, the end ray.
        Vector2[] fan = s_fan ??= new Vector2[8];
        int count = 0;
        // Corners need points of their own, or a triangle would cut straight across them. A
        // clockwise half of Radial360 from the bottom starts at -90 degrees, passes corners after
        // 45 and 135, and ends after 180: four points, three triangles. With four corners at most,
        // six of the eight slots suffice.
        fan[count++] = Boundary(r, pivot, startDeg);
        float step = 0f;
        while (true)
        {
            float next = NextCornerStep(r, pivot, startDeg, direction, step);
            // A corner exactly at the end is left to the end ray, which avoids a doubled point.
            // The float.MaxValue returned when no corner remains also ends the loop here.
            if (next >= total) break;
            fan[count++] = Boundary(r, pivot, startDeg + direction * next);
            step = next;
        }
        fan[count++] = Boundary(r, pivot, startDeg + direction * total);
        int centre = vh.currentVertCount;
        vh.AddVert(Place(rect, pivot), color, Uv(uv, pivot));
        for (int i = 0; i < count; i++) vh.AddVert(Place(rect, fan[i]), color, Uv(uv, fan[i]));
        for (int i = 0; i + 1 < count; i++)
        {
            // Points follow the sweep, so a counter-clockwise fan swaps its last two indices to
            // keep the same winding.
            if (clockwise) vh.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
            else vh.AddTriangle(centre, centre + 2 + i, centre + 1 + i);
        }
    }

    /// <summary>The smallest sweep beyond <paramref name="after"/> at which the ray points exactly at a corner.</summary>
    static float NextCornerStep(Rect r, Vector2 pivot, float startDeg, float direction, float after)
    {
        float best = float.MaxValue;
        Span<Vector2> corners = [r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin)];
        foreach (Vector2 c in corners)
        {
            Vector2 d = c - pivot;
            // With a corner pivot, that corner is the pivot itself and has no direction.
            if (d.sqrMagnitude < 1e-6f) continue;
            float angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float delta = (angle - startDeg) * direction;
            // The remainder keeps the sign of its left side in C#, so 360 is added and the
            // remainder taken again: -225 becomes 135.
            delta = ((delta % 360f) + 360f) % 360f;
            // The small margin keeps rounding from finding the corner just passed a second time.
            if (delta > after + 1e-3f && delta < best) best = delta;
        }
        return best;
    }

    /// <summary>
    /// Takes the nearest crossing with the sides the ray heads for: from the centre at 45 degrees
    /// both are 0.7071 away, which gives the corner (1, 1).
    /// </summary>
    static Vector2 Boundary(Rect r, Vector2 pivot, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        // The tolerance matters when the pivot lies on a side. The cosine of 90 degrees comes out
        // slightly negative in floats, and from a left-hand pivot that would count as hitting the
        // left side at distance 0 and collapse the point onto the pivot.
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - pivot.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - pivot.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - pivot.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - pivot.y) / dy);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return new Vector2(pivot.x + dx * t, pivot.y + dy * t);
    }

    static Vector3 Place(Rect rect, Vector2 unit) => new(rect.xMin + rect.width * unit.x, rect.yMin + rect.height * unit.y);

    static Vector2 Uv(Vector4 uv, Vector2 unit) => new(uv.x + (uv.z - uv.x) * unit.x, uv.y + (uv.w - uv.y) * unit.y);
}
