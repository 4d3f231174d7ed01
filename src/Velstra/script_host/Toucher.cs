using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>Reports the screen position of each new first touch to a script function.</summary>
public class Toucher : ScriptBehaviour
{
    LuaFunction? function;

    /// <summary>Stores the function that receives touches (x, y); the one it replaces is released.</summary>
    public void SetClickEvent(LuaFunction? lfc)
    {
        if (!ReferenceEquals(function, lfc)) function?.Dispose();
        function = lfc;
    }

    /// <summary>Main thread, update phase: a first touch that began this frame is reported once.</summary>
    protected override void Update()
    {
        if (function is null || Input.touchCount == 0) return;
        Touch first = Input.GetTouch(0);
        if (first.phase == TouchPhase.Began) function.Call(first.position.x, first.position.y);
    }

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy() => SetClickEvent(null);
}
