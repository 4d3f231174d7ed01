using Engine;
using Velstra.Lua.Functions;

namespace Velstra.Lua.Runtime;

/// <summary>
/// The per-frame driver: calls the scripts' <c>Update(deltaTime, unscaledDeltaTime)</c>, <c>FixedUpdate(step)</c>
/// (as many fixed steps of <see cref="fixedDeltaTime"/> as game time allows) and <c>LateUpdate()</c>, and frees
/// script handles released off the main thread. A failing script call is logged; the next frame runs as usual.
/// </summary>
public sealed class LuaLooper : ScriptBehaviour
{
    /// <summary>At most this many fixed steps run in one frame, so a long frame cannot stall the next ones.</summary>
    const int MaxFixedStepsPerFrame = 5;

    LuaState? _state;
    LuaFunction? _update, _lateUpdate, _fixedUpdate;
    double _fixedTime;

    /// <summary>Seconds of game time per fixed step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The state whose per-frame events this component calls; set on the main thread.</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value is null) return;
            _update = value.GetFunction("Update");
            _lateUpdate = value.GetFunction("LateUpdate");
            _fixedUpdate = value.GetFunction("FixedUpdate");
        }
    }

    /// <summary>Main thread, update phase: frees released handles, then runs the fixed steps due and the update event.</summary>
    protected override void Update()
    {
        if (_state is null || _state.IsDisposed) return;
        _state.DrainReleased();
        if (_fixedUpdate is not null)
        {
            _fixedTime += Time.deltaTime;
            for (int steps = 0; _fixedTime >= fixedDeltaTime && steps < MaxFixedStepsPerFrame; steps++)
            {
                _fixedTime -= fixedDeltaTime;
                _fixedUpdate.Call(fixedDeltaTime);
            }
            if (_fixedTime >= fixedDeltaTime) _fixedTime = 0;
        }
        _update?.Call(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <summary>Main thread, late update phase: runs the late update event.</summary>
    protected override void LateUpdate()
    {
        if (_state is null || _state.IsDisposed) return;
        _lateUpdate?.Call();
    }

    /// <summary>Main thread, end of frame: drops the handles on the state's events.</summary>
    protected override void OnDestroy() => Release();

    void Release()
    {
        if (_state is { IsDisposed: false })
        {
            _update?.Dispose();
            _lateUpdate?.Dispose();
            _fixedUpdate?.Dispose();
        }
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
