using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The script functions registered for one voice notice: a function registered twice runs once, and a function
/// can be removed again. Functions are told apart by Lua's raw equality, since each call hands C# a new handle.
/// Main thread.
/// </summary>
public sealed class VoiceHandlerList
{
    readonly List<LuaFunction> _handlers = new();

    public int Count => _handlers.Count;

    public void Add(LuaFunction? handler)
    {
        if (handler is null) return;
        if (IndexOf(handler) >= 0)
        {
            handler.Dispose();
            return;
        }
        _handlers.Add(handler);
    }

    public void Remove(LuaFunction? handler)
    {
        if (handler is null) return;
        int at = IndexOf(handler);
        if (at >= 0)
        {
            _handlers[at].Dispose();
            _handlers.RemoveAt(at);
        }
        handler.Dispose();
    }

    /// <summary>Calls each handler in registration order; a handler removed meanwhile is skipped.</summary>
    public void Invoke(Action<LuaFunction> call)
    {
        foreach (var handler in _handlers.ToArray())
            if (handler.IsAlive) call(handler);
    }

    int IndexOf(LuaFunction handler)
    {
        using var rawequal = handler.State.GetFunction("rawequal");
        if (rawequal is null) return _handlers.FindIndex(h => ReferenceEquals(h, handler));
        for (int i = 0; i < _handlers.Count; i++)
            if (rawequal.Invoke<LuaFunction, LuaFunction, bool>(_handlers[i], handler)) return i;
        return -1;
    }
}
