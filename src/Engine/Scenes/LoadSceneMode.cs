namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The loaded scenes are unloaded; only objects kept with DontDestroyOnLoad survive.</summary>
    Single = 0,

    /// <summary>The scene is added to those loaded.</summary>
    Additive = 1,
}
