namespace Engine;

/// <summary>The messages a player sends to every behaviour between frames.</summary>
internal enum ApplicationMessage
{
    Pause,
    Focus,
    Quit,
}
