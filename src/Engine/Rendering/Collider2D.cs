namespace Engine;

/// <summary>A 2D shape in the object's x-y plane for point tests; there is no physics simulation.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Whether a world point lies inside the shape (false while disabled or inactive).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled) return false;
        Vector3 local = transform.InverseTransformPoint(new Vector3(point.x, point.y, transform.position.z));
        return ContainsLocal(new Vector2(local.x, local.y) - offset);
    }

    internal abstract bool ContainsLocal(Vector2 point);
}
