namespace Engine;

/// <summary>
/// Runs frames of one world, on the main thread, in this order: time advances; input is read; UI events are
/// dispatched; Start for new behaviours; Update; invokes, operations and waiting coroutines; LateUpdate; render;
/// end-of-frame coroutines; destroyed objects are removed; pacing to <see cref="Application.targetFrameRate"/>.
/// A new loop starts a new world (no objects, time 0) and becomes <see cref="Current"/>.
/// </summary>
public sealed class FrameLoop
{
    static readonly Action<ScriptBehaviour, int> s_updateMoved = static (b, i) => b.UpdateIndex = i;
    static readonly Action<ScriptBehaviour, int> s_lateUpdateMoved = static (b, i) => b.LateUpdateIndex = i;
    static readonly FrameHooks s_hooks = new();
    static FrameLoop? s_current;

    readonly DenseList<ScriptBehaviour> _updates = new();
    readonly DenseList<ScriptBehaviour> _lateUpdates = new();
    readonly List<ScriptBehaviour> _startQueue = new();
    readonly List<AsyncOperation> _operations = new();
    readonly double _startSeconds;
    double _lastFrameSeconds;
    // the end of the current frame's slot at the target frame rate; NaN while frames are not paced
    double _frameDue = double.NaN;
    double _frameStart;

    public FrameLoop(IClock clock)
    {
        this.clock = clock;
        Objects = new ObjectRegistry();
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler();
        Destroyer = new DestroyQueue();
        _startSeconds = _lastFrameSeconds = clock.now;
        Time.Reset();
        s_current = this;
    }

    /// <summary>The loop of the running world; made with a real clock on first use when no player made one.</summary>
    public static FrameLoop Current => s_current ?? new FrameLoop(new RealClock());

    public IClock clock { get; }

    /// <summary>Draws each frame in the render phase; none in headless runs without a backend.</summary>
    public IRenderer? renderer { get; set; }

    /// <summary>The boot's marks, written as the window presents the frames they wait for.</summary>
    public StartupTrace startup { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>Set while the loop is inside <see cref="RunFrame"/>.</summary>
    public bool inFrame { get; private set; }

    internal ObjectRegistry Objects { get; }

    internal CoroutineScheduler Coroutines { get; }

    internal InvokeScheduler Invokes { get; }

    internal DestroyQueue Destroyer { get; }

    internal double ClockSeconds => clock.now - _startSeconds;

    /// <summary>
    /// Adds <paramref name="hook"/> to run in <paramref name="phase"/> of every frame of every loop of this
    /// process, until the returned handle is disposed. Hooks run on the main thread; an exception is logged.
    /// </summary>
    public static IDisposable AddHook(FramePhase phase, Action hook) => s_hooks.Add(phase, hook);

    /// <summary>Removes a hook added with <see cref="AddHook"/>.</summary>
    public static void RemoveHook(FramePhase phase, Action hook) => s_hooks.Remove(phase, hook);

    /// <summary>Polls <paramref name="operation"/> once per frame, in the coroutine phase, until it is done. Main thread.</summary>
    public void Track(AsyncOperation operation)
    {
        if (operation.isDone || operation.Tracked) return;
        operation.Tracked = true;
        _operations.Add(operation);
    }

    /// <summary>
    /// Runs one frame, paced to its slot unless <paramref name="pace"/> is false: a window presents the frame first
    /// and then calls <see cref="Pace"/>, so the time presenting takes does not move the next frame's start. Main thread.
    /// </summary>
    public void RunFrame(bool pace = true)
    {
        if (inFrame) throw new InvalidOperationException("a frame is already running");
        inFrame = true;
        try
        {
            double frameStart = clock.now;
            Time.BeginFrame(++frameCount, Math.Max(0, frameStart - _lastFrameSeconds));
            _lastFrameSeconds = frameStart;
            s_hooks.Run(FramePhase.Time);

            Input.ReadFrame(Time.unscaledDeltaTime);
            s_hooks.Run(FramePhase.Input);
            s_hooks.Run(FramePhase.EventDispatch);

            RunStarts();
            s_hooks.Run(FramePhase.Start);

            RunUpdates(_updates, late: false);
            s_hooks.Run(FramePhase.Update);

            Invokes.RunDue();
            PollOperations();
            Coroutines.ResumeDue();
            s_hooks.Run(FramePhase.Coroutines);

            RunUpdates(_lateUpdates, late: true);
            s_hooks.Run(FramePhase.LateUpdate);

            Render();
            s_hooks.Run(FramePhase.Render);

            Coroutines.ResumeEndOfFrame();
            s_hooks.Run(FramePhase.EndOfFrame);

            Destroyer.Flush();
            _updates.Compact(s_updateMoved);
            _lateUpdates.Compact(s_lateUpdateMoved);
            s_hooks.Run(FramePhase.Cleanup);

            _frameStart = frameStart;
            if (pace) Pace();
        }
        finally { inFrame = false; }
    }

    /// <summary>
    /// Waits for the frame's slot at <see cref="Application.targetFrameRate"/>. Slots follow one another from a
    /// fixed start, so the time the window takes to present a frame after this wait does not add to the interval;
    /// a loop more than a frame behind starts afresh rather than running frames back to back to catch up. The rate
    /// is a cap: with vertical sync on (<see cref="QualitySettings.vSyncCount"/>, where the window has it) presenting
    /// waits for the display as well, which a display without it (Xvfb) does not. End of a frame, main thread.
    /// </summary>
    public void Pace()
    {
        int rate = Application.targetFrameRate;
        if (rate <= 0)
        {
            _frameDue = double.NaN;
            return;
        }
        double period = 1.0 / rate;
        double due = double.IsNaN(_frameDue) ? _frameStart + period : _frameDue + period;
        if (due < clock.now - period) due = clock.now;
        _frameDue = due;
        clock.WaitUntil(due);
    }

    /// <summary>Sends OnApplicationPause to every behaviour of every active object. Main thread, between frames.</summary>
    public void SendApplicationPause(bool paused) => Objects.Broadcast(ApplicationMessage.Pause, paused);

    /// <summary>Sends OnApplicationFocus to every behaviour of every active object. Main thread, between frames.</summary>
    public void SendApplicationFocus(bool focused) => Objects.Broadcast(ApplicationMessage.Focus, focused);

    /// <summary>
    /// Ends the world when the player stops: OnApplicationQuit for every behaviour, then every object destroyed
    /// (OnDisable, OnDestroy). Main thread, after the last frame.
    /// </summary>
    public void Shutdown()
    {
        Objects.Broadcast(ApplicationMessage.Quit, true);
        foreach (GameObject root in Objects.SnapshotRoots()) Object.DestroyImmediate(root);
        Destroyer.Flush();
    }

    internal void QueueStart(ScriptBehaviour behaviour)
    {
        if (behaviour.StartQueued) return;
        behaviour.StartQueued = true;
        _startQueue.Add(behaviour);
    }

    internal void AddUpdatable(ScriptBehaviour behaviour)
    {
        if (behaviour.HasUpdate && behaviour.UpdateIndex < 0) behaviour.UpdateIndex = _updates.Add(behaviour);
        if (behaviour.HasLateUpdate && behaviour.LateUpdateIndex < 0) behaviour.LateUpdateIndex = _lateUpdates.Add(behaviour);
    }

    internal void RemoveUpdatable(ScriptBehaviour behaviour)
    {
        if (behaviour.UpdateIndex >= 0)
        {
            _updates.RemoveAt(behaviour.UpdateIndex);
            behaviour.UpdateIndex = -1;
        }
        if (behaviour.LateUpdateIndex >= 0)
        {
            _lateUpdates.RemoveAt(behaviour.LateUpdateIndex);
            behaviour.LateUpdateIndex = -1;
        }
    }

    // Behaviours queued while Start runs start in this same phase; ones queued later wait for the next frame.
    void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++) _startQueue[i].RunStart();
        _startQueue.Clear();
    }

    static void RunUpdates(DenseList<ScriptBehaviour> list, bool late)
    {
        int count = list.Count;
        list.BeginIteration();
        for (int i = 0; i < count; i++)
        {
            ScriptBehaviour? behaviour = list[i];
            if (behaviour is null) continue;
            try
            {
                if (late) behaviour.InvokeLateUpdate();
                else behaviour.InvokeUpdate();
            }
            catch (Exception e) { Debug.LogException(e, behaviour); }
        }
        list.EndIteration();
    }

    void PollOperations()
    {
        for (int i = 0; i < _operations.Count; i++)
        {
            AsyncOperation operation = _operations[i];
            try { operation.Poll(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        for (int i = _operations.Count - 1; i >= 0; i--)
        {
            if (!_operations[i].isDone) continue;
            _operations[i].Tracked = false;
            _operations.RemoveAt(i);
        }
    }

    void Render()
    {
        if (renderer is null) return;
        try { renderer.Render(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
