using System.Runtime.CompilerServices;

namespace Velstra.Lua.Binding;

/// <summary>
/// Scripts assign a function to a C# event (<c>obj.changed = fn</c>): the handler the scripts assigned before is
/// removed and the new one added, so assigning nil detaches it. Other handlers of the event are left alone.
/// </summary>
public static class LuaEvents
{
    static readonly ConditionalWeakTable<object, Dictionary<string, Delegate>> s_assigned = new();

    /// <summary>Records <paramref name="handler"/> as the scripts' handler and returns the one it replaces.</summary>
    public static Delegate? Replace(object owner, string eventName, Delegate? handler)
    {
        var handlers = s_assigned.GetOrCreateValue(owner);
        handlers.Remove(eventName, out var previous);
        if (handler is not null) handlers[eventName] = handler;
        return previous;
    }
}
