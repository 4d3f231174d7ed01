using Engine;
using Object = Engine.Object;

namespace Velstra;

/// <summary>
/// The registry of the shell: finds managers by registration name and forwards notifications to the
/// command controller. Managers are components of the persistent object "GameManager". Main thread only.
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    static ShellProcess s_process = new();

    protected IController? m_controller;

    protected Facade() => InitFramework();

    /// <summary>Attaches the controller unless one is already set.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    IController controller => m_controller!;

    /// <summary>The shell's state for the life of the process.</summary>
    public static ShellProcess Process => s_process;

    /// <summary>Starts the shell's process state over, as a new process has it: no managers, no queued work.</summary>
    internal static void ResetProcess()
    {
        var old = Interlocked.Exchange(ref s_process, new ShellProcess());
        old.Release();
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => controller.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    /// <summary>Runs the command registered for the name (and the listening views) before returning.</summary>
    public void SendMessageCommand(string message, object? body = null) => controller.ExecuteCommand(new Message(message, body));

    /// <summary>A notification with a type, which the update-phase script receives as a third argument.</summary>
    public void SendMessageCommand(string message, object? body, string type) => controller.ExecuteCommand(new Message(message, body, type));

    /// <summary>The persistent object that carries the managers, looked up by name while unset.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (s_process.GameManagerObject == null) s_process.GameManagerObject = GameObject.Find(GameManagerObjectName);
            return s_process.GameManagerObject;
        }
    }

    /// <summary>Registers an existing object; a taken name keeps its first object.</summary>
    public void AddManager(string typeName, object obj) => s_process.Managers.TryAdd(typeName, obj);

    /// <summary>The manager under the name, or a new <typeparamref name="T"/> component on the persistent object.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (s_process.Managers.TryGetValue(typeName, out var existing)) return As<T>(typeName, existing);
        var owner = AppGameManager
            ?? throw new InvalidOperationException($"cannot add manager \"{typeName}\": no scene object named \"{GameManagerObjectName}\"");
        Debug.Log($"[core][manager] create {typeof(T).Name} as \"{typeName}\"");
        var manager = owner.AddComponent<T>();
        s_process.Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>The manager under the name, or null when the name is unknown.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        s_process.Managers.TryGetValue(typeName, out var manager) ? As<T>(typeName, manager) : null;

    /// <summary>Forgets the name, destroying the manager when it is a scene component.</summary>
    public void RemoveManager(string typeName)
    {
        if (!s_process.Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Component component) Object.Destroy(component);
        s_process.Managers.Remove(typeName);
    }

    static T As<T>(string typeName, object manager) where T : class =>
        manager as T ?? throw new InvalidCastException(
            $"manager \"{typeName}\" is a {manager.GetType().Name}, not a {typeof(T).Name}");
}
