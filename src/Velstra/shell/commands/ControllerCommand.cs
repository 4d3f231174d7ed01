namespace Velstra;

/// <summary>Base of all commands; does nothing unless a subclass overrides <see cref="Execute"/>.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
