namespace Velstra;

/// <summary>A command run by the controller for a notification it is registered for.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
