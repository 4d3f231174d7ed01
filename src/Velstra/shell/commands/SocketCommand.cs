namespace Velstra;

/// <summary>
/// Registered for "DispatchMessage", which nothing sends: network events reach the scripts directly
/// from the network manager.
/// </summary>
public class SocketCommand : ControllerCommand
{
}
