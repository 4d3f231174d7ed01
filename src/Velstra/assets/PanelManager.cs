namespace Velstra;

/// <summary>UI panels under their named layers (registered as "PanelManager").</summary>
public class PanelManager : Manager
{
    /// <summary>The UI layers, found at start by the tag of the object that carries each name.</summary>
    public static readonly List<string> layer_name_list =
        ["CacheLayer", "Scene", "SceneObj", "SceneText", "Event", "Bottom", "UI", "Top", "SceneContainer"];
}
