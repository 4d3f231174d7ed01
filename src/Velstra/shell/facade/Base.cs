using Engine;

namespace Velstra;

/// <summary>
/// Base component of managers and views: the facade and the commonly used managers, each looked up by its
/// registration name on first use and cached (asked again while not found).
/// </summary>
public class Base : ScriptBehaviour
{
    AppFacade? m_Facade;
    LuaManager? m_LuaMgr;
    ResourceManager? m_ResMgr;
    NetworkManager? m_NetMgr;
    SoundManager? m_SoundMgr;
    TimerManager? m_TimerMgr;
    ThreadManager? m_ThreadMgr;
    MapManager? m_MapMgr;
    ObjectPoolManager? m_ObjectPoolMgr;
    SDKManager? m_SDKMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => m_LuaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => m_ResMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected NetworkManager? NetManager => m_NetMgr ??= facade.GetManager<NetworkManager>(ManagerName.Network);

    protected SoundManager? SoundManager => m_SoundMgr ??= facade.GetManager<SoundManager>(ManagerName.Sound);

    protected TimerManager? TimerManager => m_TimerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => m_ThreadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);

    protected MapManager? MapManager => m_MapMgr ??= facade.GetManager<MapManager>(ManagerName.Map);

    protected ObjectPoolManager? ObjPoolManager => m_ObjectPoolMgr ??= facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    protected SDKManager? SDKManager => m_SDKMgr ??= facade.GetManager<SDKManager>(ManagerName.SDK);

    /// <summary>Makes <paramref name="view"/> hear the named notifications; nothing for an empty list.</summary>
    protected void RegisterMessage(IView view, List<string> messages)
    {
        if (messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string> messages)
    {
        if (messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
