namespace Velstra;

/// <summary>Base of the long-lived services on the persistent object; found through the facade by name.</summary>
public class Manager : Base
{
}
