namespace Engine;

/// <summary>One finger on the screen in the current frame; positions in pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>How far the finger moved since the last frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Seconds since the touch last changed.</summary>
    public float deltaTime { get; set; }

    public int tapCount { get; set; }

    public TouchPhase phase { get; set; }
}
