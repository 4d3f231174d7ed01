/*
 * Wires the parts in order of dependence: the state is bound and its tasks registered with the
 * looper before Start, and the looper receives the state last.
 */
using Engine;
using Velstra.Lua.Runtime;
using Velstra.Lua.Tests.LuaBindings;

namespace Velstra.Lua.Tests;

/// <summary>A headless player with a bound, started state whose tasks and frame events run on one object.</summary>
sealed class ScriptWorld : IDisposable
{
    public ScriptWorld()
    {
        // Ten frames make one virtual second; the tests' frame counts rest on this.
        Player = new HeadlessPlayer { step = 0.1 };
        Log = new LogCapture();
        Lua = new LuaState();
        LuaBinder.Bind(Lua);
        Host = new GameObject("LuaHost");
        var looper = Host.AddComponent<LuaLooper>();
        LuaTasks.Register(Lua, looper);
        Lua.Start();
        looper.luaState = Lua;
        Looper = looper;
    }

    public HeadlessPlayer Player { get; }
    public LogCapture Log { get; }
    public LuaState Lua { get; }
    public GameObject Host { get; }
    public LuaLooper Looper { get; }

    public void Run(string script) => Assert.True(Lua.DoString(script), string.Join("\n", Log.Errors));

    public void Dispose()
    {
        // The looper refers to the state, so its object goes while the state is still alive.
        Engine.Object.DestroyImmediate(Host);
        Lua.Dispose();
        Log.Dispose();
        Player.Dispose();
    }
}
