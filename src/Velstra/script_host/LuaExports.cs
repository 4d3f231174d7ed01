// The one list of types the scripts reach. The Lua binding generator writes a class table for each entry
// (Velstra.* in the module "Velstra", Engine.* in "Engine", global types as globals); docs/scripting.md says how
// to add one.
using Velstra.Lua;

// engine: objects and scene
[assembly: LuaExport(typeof(Engine.Object))]
[assembly: LuaExport(typeof(Engine.Component))]
[assembly: LuaExport(typeof(Engine.GameObject))]
[assembly: LuaExport(typeof(Engine.Transform))]
[assembly: LuaExport(typeof(Engine.RectTransform))]
[assembly: LuaExport(typeof(Engine.Rect))]

// engine: platform
[assembly: LuaExport(typeof(Engine.Application))]
[assembly: LuaExport(typeof(Engine.Debug))]
[assembly: LuaExport(typeof(Engine.Screen))]
[assembly: LuaExport(typeof(Engine.PlayerPrefs))]
[assembly: LuaExport(typeof(Engine.Mathf))]
[assembly: LuaExport(typeof(Engine.Random))]
[assembly: LuaExport(typeof(Engine.RuntimePlatform))]
[assembly: LuaExport(typeof(Engine.Input))]
[assembly: LuaExport(typeof(Engine.KeyCode))]

// engine: waiting work and content
[assembly: LuaExport(typeof(Engine.AsyncOperation))]
[assembly: LuaExport(typeof(Engine.WebRequest))]
[assembly: LuaExport(typeof(Engine.AssetBundle))]

// library types the shell passes to scripts
[assembly: LuaExport(typeof(System.Collections.Generic.List<string>))]
[assembly: LuaExport(typeof(System.Collections.Generic.List<int>))]
[assembly: LuaExport(typeof(System.Collections.Generic.Dictionary<string, string>))]
