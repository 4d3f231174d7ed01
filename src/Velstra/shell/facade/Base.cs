using Engine;

namespace Velstra;

/// <summary>
/// Base component of managers and views: the facade and the commonly used managers, each looked up by its
/// registration name on first use and cached (asked again while not found).
/// </summary>
public class Base : ScriptBehaviour
{
    AppFacade? _facade;
    LuaManager? _luaMgr;
    ResourceManager? _resMgr;
    NetworkManager? _netMgr;
    SoundManager? _soundMgr;
    TimerManager? _timerMgr;
    ThreadManager? _threadMgr;
    MapManager? _mapMgr;
    ObjectPoolManager? _objectPoolMgr;
    SDKManager? _sdkMgr;

    protected AppFacade facade => _facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => _luaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => _resMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected NetworkManager? NetManager => _netMgr ??= facade.GetManager<NetworkManager>(ManagerName.Network);

    protected SoundManager? SoundManager => _soundMgr ??= facade.GetManager<SoundManager>(ManagerName.Sound);

    protected TimerManager? TimerManager => _timerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => _threadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);

    protected MapManager? MapManager => _mapMgr ??= facade.GetManager<MapManager>(ManagerName.Map);

    protected ObjectPoolManager? ObjPoolManager => _objectPoolMgr ??= facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    protected SDKManager? SDKManager => _sdkMgr ??= facade.GetManager<SDKManager>(ManagerName.SDK);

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
