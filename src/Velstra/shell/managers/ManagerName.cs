/*
 * Holds the keys under which the facade stores and finds managers. Adding and asking must use the
 * same key, since GetManager returns null for an unknown one. A key can differ from the class
 * name: TimerManager is looked up as "TimeManager".
 */
namespace Velstra;

/// <summary>Registration names of the managers on the persistent object.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Map = "MapManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string SDK = "SDKManager";
    public const string Voice = "VoiceManager";
    public const string TalkData = "TalkingDataManager";
    public const string Silence = "Silence";
    public const string Oss = "Oss";
    public const string DownLoadMgr = "DownLoadMgr";
}
