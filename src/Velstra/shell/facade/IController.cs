namespace Velstra;

/// <summary>Maps notification names to command classes and to listening views.</summary>
public interface IController
{
    void ExecuteCommand(IMessage note);
    void RegisterCommand(string commandName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    bool HasCommand(string commandName);
    void RemoveCommand(string commandName);
    void RemoveViewCommand(IView view, string[] commandNames);
}
