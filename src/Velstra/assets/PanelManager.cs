namespace Velstra;

/// <summary>UI panels under their named layers (registered as "PanelManager").</summary>
public class PanelManager : Manager
{
}
