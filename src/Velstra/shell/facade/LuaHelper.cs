using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>The scripts' way to the managers, by their registration names.</summary>
public static class LuaHelper
{
    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static MapManager? GetMapManager() => AppFacade.Instance.GetManager<MapManager>(ManagerName.Map);

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public static SDKManager? GetSDKManager() => AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK);

    public static VoiceManageer? GetVoiceManager() => AppFacade.Instance.GetManager<VoiceManageer>(ManagerName.Voice);

    public static TalkingDataManager? GetTalkingDataManager() => AppFacade.Instance.GetManager<TalkingDataManager>(ManagerName.TalkData);

    public static SDLManager? GetSilenceManager() => AppFacade.Instance.GetManager<SDLManager>(ManagerName.Silence);

    public static AliyunOssManager? GetOssManager() => AppFacade.Instance.GetManager<AliyunOssManager>(ManagerName.Oss);

    /// <summary>A class of the program's own assembly by full name, or by name inside the "Velstra" namespace; null when unknown.</summary>
    public static Type? GetType(string classname) =>
        typeof(LuaHelper).Assembly.GetType(classname) ?? typeof(LuaHelper).Assembly.GetType(nameof(Velstra) + "." + classname);

    /// <summary>Hands received bytes to a script callback.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        if (func != null) func.Call(data);
        Debug.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Hands received JSON text to a script callback.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Debug.Log("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
