namespace Engine;

/// <summary>One object under a screen point, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }

    public GraphicRaycaster? module { get; set; }

    public float distance { get; set; }

    /// <summary>Place among the hits of its raycaster, front first.</summary>
    public int index { get; set; }

    /// <summary>The graphic's place in its canvas's draw order: higher is in front.</summary>
    public int depth { get; set; }

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector2 screenPosition { get; set; }

    public readonly bool isValid => module is not null && gameObject is not null && Object.IsAlive(gameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (depth {depth}, order {sortingOrder})" : "no hit";
}
