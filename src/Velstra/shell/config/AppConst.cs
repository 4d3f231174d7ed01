using Engine;

namespace Velstra;

/// <summary>Fixed names and the run-time switches shared by the shell and the scripts.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    /// <summary>Map position units per mask cell.</summary>
    public const int MaskPerUnit = 20;
    public const string DoPackPath = "Editor";
    public const string AppName = "Velstra";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".rbnd";
    public const string StreamingAssets = "StreamingAssets";
    public const string CompressName = ".qjzip";
    public const string AssetDir = "asset/";
    public const string MapAssetDir = "mapasset/";
    public const string IconDir = "iconasset/";
    public const string ImageDir = "image/";

    public static List<string> object_map = new();
    public static Dictionary<int, string> object_maps = new();
    public static bool DebugRef = false;
    public static bool DebugObject = false;
    /// <summary>The parsed package configuration; set once at boot, null until then or when it failed.</summary>
    public static JsonAppConfig? appConfig = null;
    public static bool isDebug = true;
    public static bool _LuaBundleMode = true;
    public static bool LuaBundleMode = _LuaBundleMode;
    public static bool UpdateMode = true;
    public static bool IsCheck8Dir = false;
    public static bool isOutServer = false;
    /// <summary>CDN base folder of the current platform; set by the version check.</summary>
    public static string? WebUrl
    {
        get => Facade.Process.WebUrl;
        set => Facade.Process.WebUrl = value;
    }
    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    /// <summary>Longest frame payload the connection accepts; a longer announced length ends the connection (102).</summary>
    public static int SocketMaxFrameLength = 16 * 1024 * 1024;
    /// <summary>Network events handed to the scripts in one frame at most; the rest wait for the next frames.</summary>
    public static int SocketEventsPerFrame = 1000;
    public static string LuaAssetsDir = "lua/";
    public static string LuaExtName = ".luac";
    public static bool isLoadLocalRes = false;
    public static bool isEffectTest = false;
    public static string? _packPath = null;
    public static string FilterfilelistName = "filter_file_list.json";
    public static string NecessaryfilelistName = "necessary_file_list.json";
    public static string UpdatefilelistName = "upd_files.json";
    public static string VersionFileName = "version.json";
    public static string StringConfig = "string.json";
    public static string VersionString = "1.1";
    public static string HotUpdateKey = "IS_CAN_HOT_UPDATE";

    public static string object_ref_str { get => ""; set { } }

    public static string null_map_str { get => ""; set { } }

    public static int CheckDirCount => IsCheck8Dir ? 8 : 4;

    /// <summary>Development layout only.</summary>
    public static string FrameworkRoot => PlatformFolders.Current.FrameworkRoot;

    public static string WritablePath => PlatformFolders.Current.WritablePath;

    public static string PackPath
    {
        get
        {
            if (_packPath == null)
            {
                _packPath = PlatformFolders.Current.PackPath;
                Debug.Log("---++++++++***********----" + _packPath);
            }
            return _packPath;
        }
    }
}
