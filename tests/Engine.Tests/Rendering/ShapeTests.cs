/*
 * Checks geometry against worked numbers: point tests on a PolygonCollider2D with a hole, screen
 * points mapped into a RectTransform, and the index checks and bounds of meshes, quads and
 * sprites. Each test builds its objects inside a PlayerFixture. Sizes and scales differ between x
 * and y, so a swapped axis shows up as a wrong number.
 */
using Engine.Tests.Frame;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class ShapeTests
{
    [Fact]
    public void Polygon_overlap_follows_holes_offset_and_transform()
    {
        using var fx = new PlayerFixture();
        var go = new GameObject("poly");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.points = [new(0f, 0f), new(4f, 0f), new(4f, 4f), new(0f, 4f)];
        // Path 0 is the 4 x 4 square set through points; path 1 lies inside it and cuts a hole
        // from 1 to 3 on both axes.
        poly.SetPath(1, [new(1f, 1f), new(3f, 1f), new(3f, 3f), new(1f, 3f)]);
        go.transform.position = new Vector3(10f, 0f, 5f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        poly.offset = new Vector2(0f, 1f);

        // Local x = (world x - 10) / 2, local y = world y - 1.
        (float x, float y, bool inside)[] cases =
        [
            (10.2f, 1.5f, true), (17.9f, 4.9f, true), (14f, 3f, false), (9.9f, 1.5f, false),
            (12f, 2f, true), (18f, 5f, true), (14f, 5.5f, false), (12f, 0.5f, false),
        ];
        // (14, 3) becomes local (2, 2), in the hole and so outside. (12, 2) becomes (1, 1), a
        // corner of the hole, and (18, 5) becomes (4, 4), the outer corner: both of these border
        // points count as inside.
        foreach (var (x, y, inside) in cases)
            Assert.True(inside == poly.OverlapPoint(new Vector2(x, y)), $"({x}, {y}) should be {(inside ? "inside" : "outside")}");

        poly.enabled = false;
        Assert.False(poly.OverlapPoint(new Vector2(10.2f, 1.5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.GetPath(2));
    }

    [Fact]
    public void Screen_points_map_into_rectangles_with_and_without_a_camera()
    {
        using var fx = new PlayerFixture();
        var rt = new GameObject("r").AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100f, 50f);
        rt.position = new Vector3(200f, 100f, 0f);

        // Without a camera, screen pixels are taken as world units: (230, 90) less the centre
        // (200, 100) is (30, -10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(230f, 90f), null, out Vector2 local));
        Assert.Equal(new Vector2(30f, -10f), local);
        // Half the size is 50 x 25, so the right edge is at x = 250 and the top at y = 125.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(249f, 124f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(251f, 100f)));

        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(200f, 100f, -10f);
        var cam = camGo.AddComponent<Camera>();
        // A half height of 360 on the 720-pixel screen makes one pixel per unit, so the point
        // lands at (640 + 30, 360 - 10) = (670, 350).
        cam.orthographicSize = 360f;
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(230f, 90f, 0f));
        Assert.Equal(new Vector2(670f, 350f), screen);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out local));
        Approx.Equal(new Vector3(30f, -10f, 0f), new Vector3(local.x, local.y, 0f));
    }

    [Fact]
    public void Meshes_check_their_indices_and_primitives_and_sprites_have_bounds()
    {
        using var fx = new PlayerFixture();
        var mesh = new Mesh { vertices = [Vector3.zero, new(2f, 0f, 0f), new(0f, 3f, 1f)] };
        Assert.Equal(new Bounds(new Vector3(1f, 1.5f, 0.5f), new Vector3(2f, 3f, 1f)), mesh.bounds);
        // Three vertices allow indices 0 to 2, and uv needs one entry per vertex. Once triangles
        // are set, the vertices cannot shrink below the indices in use.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.uv = [Vector2.zero]);
        mesh.triangles = [0, 1, 2];
        Assert.Throws<ArgumentException>(() => mesh.vertices = [Vector3.zero]);

        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.position = new Vector3(5f, 5f, 0f);
        quad.transform.localScale = new Vector3(4f, 2f, 1f);
        var renderer = quad.GetComponent<MeshRenderer>()!;
        // The quad is one unit wide and high and has no depth, so the scale gives its size and z
        // stays 0.
        Assert.Equal(new Bounds(new Vector3(5f, 5f, 0f), new Vector3(4f, 2f, 0f)), renderer.bounds);
        Assert.True(renderer.isVisible);
        // Reading material gives the renderer its own copy, and sharedMaterial then answers with
        // that copy.
        renderer.material!.SetInt("_ID", 2);
        Assert.Equal(2, renderer.sharedMaterial!.GetInt("_ID"));

        var texture = new Texture2D(64, 32);
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        Assert.False(sprite.isVisible);
        sprite.sprite = Sprite.Create(texture, new Rect(0f, 0f, 64f, 32f), new Vector2(0.25f, 0.5f), 32f);
        sprite.flipX = true;
        // At 32 pixels per unit the sprite is 2 x 1. Its pivot at a quarter of the width puts the
        // centre at 2 * (0.5 - 0.25) = 0.5, and flipX mirrors that to -0.5.
        Assert.Equal(new Bounds(new Vector3(-0.5f, 0f, 0f), new Vector3(2f, 1f, 0f)), sprite.bounds);
    }
}
