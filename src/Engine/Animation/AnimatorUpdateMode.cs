namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by the scaled frame time.</summary>
    Normal = 0,
    /// <summary>Advances by the real frame time, also while the game's time is scaled or paused.</summary>
    UnscaledTime = 2,
}
