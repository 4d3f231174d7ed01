/*
 * Routes each notification, on the sender's thread, to a new command object or else to the views
 * listening for its name, and returns when they have finished. A registered command takes the name
 * over: views are searched only when no command has it. The register and remove methods edit the
 * two maps that ExecuteCommand reads, and names match exactly, case included.
 */
namespace Velstra;

/// <summary>
/// The command controller: notification name to command class, and view to the names it listens to.
/// Both maps are guarded by <see cref="m_syncRoot"/>; commands and views run outside the lock so that
/// they may register or send further notifications.
/// </summary>
public class Controller : IController
{
    static readonly object m_staticSyncRoot = new();
    /// <summary>
    /// Volatile because Instance first reads it without the lock and must see a fully built
    /// controller.
    /// </summary>
    static volatile IController? s_instance;

    protected readonly object m_syncRoot;
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected internal Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (s_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again under the lock, since two threads may both have found null
                    // before either entered.
                    s_instance ??= new Controller();
                }
            }
            return s_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(note.Name, out commandType))
            {
                // While "StartUp" has a command, a view listening to "StartUp" hears nothing;
                // after RemoveCommand it does.
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(note.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }
        // Each notification gets a fresh instance, so a command's instance fields do not carry
        // over to the next run.
        if (commandType != null && Activator.CreateInstance(commandType) is ICommand command)
            command.Execute(note);
        if (views == null) return;
        // Works on the list collected above: a view that an earlier one unregisters during this
        // loop still gets this notification.
        foreach (var view in views) view.OnMessage(note);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            // Registering a taken name replaces its command.
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                names = new List<string>();
                m_viewCmdMap[view] = names;
            }
            foreach (var name in commandNames)
            {
                // Each name is kept once, so one Remove in RemoveViewCommand is enough.
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }
}
