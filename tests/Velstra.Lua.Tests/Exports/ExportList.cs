using Velstra.Lua;
using Velstra.Lua.Tests.Exports;

[assembly: LuaExport(typeof(Calculator))]
[assembly: LuaExport(typeof(ScientificCalculator))]
[assembly: LuaExport(typeof(Mood))]
[assembly: LuaExport(typeof(Toolbox), NoLuaCallbacks = ["Place", "TotalOf", "Reenter", "Drop"])]
[assembly: LuaExport(typeof(Widths))]
[assembly: LuaExport(typeof(Mover), NoLuaCallbacks = ["Where"])]
[assembly: LuaExport(typeof(Engine.Object))]
[assembly: LuaExport(typeof(Engine.Component))]
[assembly: LuaExport(typeof(Engine.GameObject), Exclude = ["SendMessage"])]
[assembly: LuaExport(typeof(Engine.Transform))]
