namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn on top of everything in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera at its plane distance and drawn by it.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A flat object in the world, drawn by cameras like other renderers.</summary>
    WorldSpace = 2,
}
