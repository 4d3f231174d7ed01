namespace Velstra;

/// <summary>Registers the notification commands and creates every manager in the fixed order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.RegisterMultiCommand(typeof(MessageCommand),
            NotiConst.COPY_START,
            NotiConst.COPY_STATE,
            NotiConst.UPDATE_START,
            NotiConst.UPDATE_STATE,
            NotiConst.UPDATE_MESSAGE,
            NotiConst.UPDATE_EXTRACT,
            NotiConst.UPDATE_DOWNLOAD,
            NotiConst.UPDATE_PROGRESS);

        // The order is the order of their creation callbacks: the Lua state exists before the boot begins.
        facade.AddManager<MapManager>(ManagerName.Map);
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<SDKManager>(ManagerName.SDK);
        facade.AddManager<VoiceManageer>(ManagerName.Voice);
        facade.AddManager<TalkingDataManager>(ManagerName.TalkData);
        facade.AddManager<SDLManager>(ManagerName.Silence);
        facade.AddManager<AliyunOssManager>(ManagerName.Oss);
        // Not in the fixed order: the sound manager has an object of its own, carrying the music source.
        SoundManager.Register(facade.AppGameManager!);
    }
}
