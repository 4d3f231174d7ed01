namespace Velstra;

/// <summary>The game server connection and its events (registered as "NetworkManager").</summary>
public class NetworkManager : Manager
{
}
