namespace Velstra;

/// <summary>
/// What a development run asks of the shell beside its package: the script debugger and the frame overlay. Set
/// once by the host before the first scene (the client's command line); development builds only.
/// </summary>
public sealed record DevelopmentOptions
{
    /// <summary>
    /// Port of 127.0.0.1 the script debugger (Debug Adapter Protocol) listens on; null: no debugger, and no cost. 0
    /// lets the system choose (the log says which).
    /// </summary>
    public int? DebugPort { get; init; }

    /// <summary>The boot waits for a debugger client to attach and finish its configuration.</summary>
    public bool DebugWait { get; init; }

    /// <summary>The game's script folder that the debugger names files in; the loader's folders when unset.</summary>
    public string? DebugSourceRoot { get; init; }

    /// <summary>The frame overlay shows from the boot on, not only after F3.</summary>
    public bool FrameOverlay { get; init; }
}
