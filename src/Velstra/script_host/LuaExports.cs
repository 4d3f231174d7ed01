// The one list of types the scripts reach. The Lua binding generator writes a class table for each entry
// (Velstra.* in the module "Velstra", Engine.* in "Engine", global types as globals); docs/scripting.md says how
// to add one.
using Velstra.Lua;

// engine: objects and scene
[assembly: LuaExport(typeof(Engine.Object))]
[assembly: LuaExport(typeof(Engine.Component))]
[assembly: LuaExport(typeof(Engine.Behaviour))]
[assembly: LuaExport(typeof(Engine.MonoBehaviour))]
[assembly: LuaExport(typeof(Engine.GameObject))]
[assembly: LuaExport(typeof(Engine.Transform))]
[assembly: LuaExport(typeof(Engine.RectTransform))]
[assembly: LuaExport(typeof(Engine.Rect))]
[assembly: LuaExport(typeof(Engine.Space))]
[assembly: LuaExport(typeof(Engine.SceneManager))]
[assembly: LuaExport(typeof(Engine.LoadSceneMode))]
[assembly: LuaExport(typeof(Engine.Camera))]

// engine: platform and time
[assembly: LuaExport(typeof(Engine.Application))]
[assembly: LuaExport(typeof(Engine.Debug))]
[assembly: LuaExport(typeof(Engine.Time))]
[assembly: LuaExport(typeof(Engine.Screen))]
[assembly: LuaExport(typeof(Engine.PlayerPrefs))]
[assembly: LuaExport(typeof(Engine.Mathf))]
[assembly: LuaExport(typeof(Engine.Random))]
[assembly: LuaExport(typeof(Engine.RuntimePlatform))]
[assembly: LuaExport(typeof(Engine.SystemInfo))]
[assembly: LuaExport(typeof(Engine.Input))]
[assembly: LuaExport(typeof(Engine.KeyCode))]
[assembly: LuaExport(typeof(Engine.Touch))]
[assembly: LuaExport(typeof(Engine.TouchPhase))]

// engine: waiting work and content
[assembly: LuaExport(typeof(Engine.AsyncOperation))]
[assembly: LuaExport(typeof(Engine.WebRequest))]
[assembly: LuaExport(typeof(Engine.WebRequestAsyncOperation))]
[assembly: LuaExport(typeof(Engine.WebRequestResult))]
[assembly: LuaExport(typeof(Engine.DownloadHandler))]
[assembly: LuaExport(typeof(Engine.AssetBundle))]
[assembly: LuaExport(typeof(Engine.TextAsset))]
[assembly: LuaExport(typeof(Engine.Sprite))]
[assembly: LuaExport(typeof(Engine.Texture2D))]
[assembly: LuaExport(typeof(Engine.AudioClip))]
[assembly: LuaExport(typeof(Engine.Material))]
[assembly: LuaExport(typeof(Engine.Resources))]

// engine: UI toolkit
[assembly: LuaExport(typeof(Engine.Canvas))]
[assembly: LuaExport(typeof(Engine.CanvasGroup))]
[assembly: LuaExport(typeof(Engine.Graphic))]
[assembly: LuaExport(typeof(Engine.MaskableGraphic))]
[assembly: LuaExport(typeof(Engine.LayoutRebuilder))]

// shell
[assembly: LuaExport(typeof(Velstra.AppConst))]
[assembly: LuaExport(typeof(Velstra.AppFacade))]
[assembly: LuaExport(typeof(Velstra.ManagerName))]
[assembly: LuaExport(typeof(Velstra.NotiConst))]
[assembly: LuaExport(typeof(Velstra.LuaHelper))]
[assembly: LuaExport(typeof(Velstra.Util))]
[assembly: LuaExport(typeof(Velstra.Base))]
[assembly: LuaExport(typeof(Velstra.Manager))]
[assembly: LuaExport(typeof(Velstra.GameManager))]
[assembly: LuaExport(typeof(Velstra.LuaManager))]
[assembly: LuaExport(typeof(Velstra.ResourceManager))]
[assembly: LuaExport(typeof(Velstra.PanelManager))]
[assembly: LuaExport(typeof(Velstra.NetworkManager))]
[assembly: LuaExport(typeof(Velstra.SoundManager))]
[assembly: LuaExport(typeof(Velstra.TimerManager))]
[assembly: LuaExport(typeof(Velstra.ThreadManager))]
[assembly: LuaExport(typeof(Velstra.MapManager))]
[assembly: LuaExport(typeof(Velstra.SDKManager))]
[assembly: LuaExport(typeof(Velstra.VoiceManageer))]
[assembly: LuaExport(typeof(Velstra.TalkingDataManager))]
[assembly: LuaExport(typeof(Velstra.SDLManager))]
[assembly: LuaExport(typeof(Velstra.AliyunOssManager))]
[assembly: LuaExport(typeof(YFileUtil))]

// library types the shell passes to scripts
[assembly: LuaExport(typeof(System.Collections.Generic.List<string>))]
[assembly: LuaExport(typeof(System.Collections.Generic.List<int>))]
[assembly: LuaExport(typeof(System.Collections.Generic.Dictionary<string, string>))]
