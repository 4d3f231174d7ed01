/*
 * Keeps several Lua states alive together, even-numbered ones with the default heap limit and odd
 * ones with 0, and prints in how many LuaJIT compiled a trace.
 */
using Velstra.Lua;

int count = args.Length > 0 ? int.Parse(args[0]) : 6;
var states = new List<LuaState>();
int compiled = 0;
for (int i = 0; i < count; i++)
{
    var lua = new LuaState(new LuaStateOptions { HeapLimit = i % 2 == 0 ? LuaStateOptions.DefaultHeapLimit : 0 });
    states.Add(lua);
    lua.DoString("local n = 0 for i = 1, 1000 do n = n + i * 0.5 end __compiled = require('jit.util').traceinfo(1) ~= nil");
    if (lua["__compiled"] is true) compiled++;
}
Console.WriteLine($"compiled {compiled} of {count}");
foreach (var lua in states) lua.Dispose();
