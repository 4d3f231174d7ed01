namespace Engine;

/// <summary>
/// The phases of a frame, in order. Hooks added for a phase run on the main thread after the engine's own work
/// in that phase.
/// </summary>
public enum FramePhase
{
    /// <summary>Time has advanced; input not read yet.</summary>
    Time,
    /// <summary>Input of this frame has been read.</summary>
    Input,
    /// <summary>Pointer and key events go to the UI (the event system's hook).</summary>
    EventDispatch,
    /// <summary>Start has run for new behaviours.</summary>
    Start,
    /// <summary>Update has run.</summary>
    Update,
    /// <summary>Invokes ran, operations were polled and waiting coroutines resumed.</summary>
    Coroutines,
    /// <summary>LateUpdate has run.</summary>
    LateUpdate,
    /// <summary>The renderer has drawn the frame.</summary>
    Render,
    /// <summary>End-of-frame coroutines resumed.</summary>
    EndOfFrame,
    /// <summary>Destroyed objects are gone.</summary>
    Cleanup,
}
