namespace Velstra;

/// <summary>A component that listens to notifications; hears nothing until it registers names.</summary>
public class View : Base, IView
{
    /// <summary>Runs on the thread that sent the notification (the main thread), after any command.</summary>
    public virtual void OnMessage(IMessage message) { }
}
