namespace Velstra;

/// <summary>Receives the notifications it registered for through <see cref="Base.RegisterMessage"/>.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
