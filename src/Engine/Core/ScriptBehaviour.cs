// ScriptBehaviour's coroutines and invokes are in Coroutines/ScriptBehaviour.Coroutines.cs and Coroutines/ScriptBehaviour.Invoke.cs.
namespace Engine;

/// <summary>
/// Base of game behaviours. The engine calls the lifecycle methods below on the main thread; an exception thrown
/// by one is logged and the frame goes on.
/// </summary>
public partial class ScriptBehaviour : Behaviour
{
    readonly LifecycleMethods _methods;
    bool _awoken;
    bool _live;
    bool _started;

    public ScriptBehaviour() => _methods = LifecycleMethods.Of(GetType());

    internal int UpdateIndex { get; set; } = -1;

    internal int LateUpdateIndex { get; set; } = -1;

    internal bool StartQueued { get; set; }

    internal bool HasUpdate => _methods.HasUpdate;

    internal bool HasLateUpdate => _methods.HasLateUpdate;

    /// <summary>Main thread: once, when the component is added to an active object or its object first becomes active.</summary>
    protected virtual void Awake() { }

    /// <summary>Main thread: each time the behaviour becomes enabled on an active object (right after Awake the first time).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Main thread, start phase: once, in the first frame in which the behaviour is enabled, before its first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Main thread, update phase: every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Main thread, late update phase: every frame while enabled and active, after coroutines resumed.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Main thread: each time the behaviour is disabled, its object deactivated, or before OnDestroy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Main thread, end of frame (or immediately): once, when the behaviour or its object is destroyed after having woken.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Main thread, between frames: the application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool pause) { }

    /// <summary>Main thread, between frames: the window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focus) { }

    /// <summary>Main thread: once when the player stops, before objects are destroyed.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal override void OnActivated()
    {
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); }
            catch (Exception e) { Debug.LogException(e, this); }
            if (IsDestroyed || !gameObject.activeInHierarchy) return;
        }
        if (enabled && !_live) Enable();
    }

    internal override void OnDeactivated()
    {
        if (_live) Disable();
        StopAllCoroutines();
    }

    internal override void OnEnabledChanged()
    {
        if (!IsAttached || IsDestroyed) return;
        if (enabled)
        {
            if (_awoken && !_live && gameObject.activeInHierarchy) Enable();
        }
        else if (_live) Disable();
    }

    internal override void OnDestroying()
    {
        if (_live) Disable();
        StopAllCoroutines();
        CancelInvoke();
        if (!_awoken) return;
        _awoken = false;
        try { OnDestroy(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    void Enable()
    {
        _live = true;
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(e, this); }
        if (!_live || IsDestroyed) return;
        FrameLoop loop = gameObject.WorldLoop;
        if (_started) loop.AddUpdatable(this);
        else loop.QueueStart(this);
    }

    void Disable()
    {
        _live = false;
        gameObject.WorldLoop.RemoveUpdatable(this);
        try { OnDisable(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>Start phase: runs Start if the behaviour is still enabled, then lets it update.</summary>
    internal void RunStart()
    {
        StartQueued = false;
        if (_started || !_live || IsDestroyed) return;
        _started = true;
        try { Start(); }
        catch (Exception e) { Debug.LogException(e, this); }
        if (_live && !IsDestroyed) gameObject.WorldLoop.AddUpdatable(this);
    }

    /// <summary>Between frames: forwards an application message to a behaviour that has woken.</summary>
    internal void SendApplicationMessage(ApplicationMessage message, bool value)
    {
        if (!_awoken || IsDestroyed) return;
        try
        {
            switch (message)
            {
                case ApplicationMessage.Pause: OnApplicationPause(value); break;
                case ApplicationMessage.Focus: OnApplicationFocus(value); break;
                case ApplicationMessage.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
