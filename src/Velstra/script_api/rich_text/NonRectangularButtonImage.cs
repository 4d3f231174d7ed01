using Engine;

namespace Velstra;

/// <summary>An image that draws nothing; a hit counts only inside the 2D polygon collider on the same object.</summary>
public class NonRectangularButtonImage : Image
{
    PolygonCollider2D? _collider;

    /// <summary>Main thread, canvas update: no mesh.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Main thread, event dispatch: the world point under <paramref name="screenPoint"/> must lie inside the polygon.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        _collider ??= GetComponent<PolygonCollider2D>();
        if (!IsAlive(_collider)) return false;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screenPoint, eventCamera, out Vector3 world)
            && _collider!.OverlapPoint(new Vector2(world.x, world.y));
    }
}
