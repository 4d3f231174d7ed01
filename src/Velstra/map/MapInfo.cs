using Engine;

namespace Velstra;

/// <summary>One rectangular piece of a map picture; plain data for the scripts.</summary>
public sealed class MapInfo
{
    /// <summary>The scene object showing the piece; destroyed by the map manager when it clears the map.</summary>
    public GameObject? MapGobj { get; set; }

    public int SceneId { get; set; }

    public int ResId { get; set; }

    /// <summary>The piece in world coordinates.</summary>
    public Rect MapRect { get; set; }

    public Vector2 LeftDownPoint { get; set; }

    public Vector2 LeftUpPoint { get; set; }

    public Vector2 RightDownPoint { get; set; }

    public Vector2 RightUpPoint { get; set; }

    public Vector3 WorldPos { get; set; }
}
