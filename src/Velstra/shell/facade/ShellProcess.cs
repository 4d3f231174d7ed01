using System.Collections.Concurrent;
using Engine;

namespace Velstra;

/// <summary>
/// What the shell keeps for the life of the process: the managers by name, the queues other threads hand work
/// back through, and the run-time values its parts read. The facade owns the one instance
/// (<see cref="Facade.Process"/>); the static names scripts use (<c>AppConst.WebUrl</c>,
/// <c>GameManager.initialize</c>, <c>LuaManager.is_init_update</c>, ...) forward to it, and
/// <see cref="Facade.ResetProcess"/> starts it over as a new process has it.
/// </summary>
public sealed class ShellProcess
{
    internal readonly Dictionary<string, object> Managers = new();
    internal GameObject? GameManagerObject;

    /// <summary>Download work waiting for the worker; guarded by a lock on the queue itself.</summary>
    internal readonly Queue<ThreadEvent> DownloadEvents = new();

    /// <summary>Network events waiting for the main thread.</summary>
    public readonly NetworkEventQueue NetworkEvents = new();

    /// <summary>Object-storage results waiting for the main thread.</summary>
    internal readonly ConcurrentQueue<OssCallBackData> ObjectStorageResults = new();

    /// <summary>Bytes moved on the game server connection and by downloads.</summary>
    public readonly TrafficCounters Traffic = new();

    /// <summary>Log lines waiting for the capture writer.</summary>
    internal readonly LogLineQueue LogLines = new();

    /// <summary>Errors captured on any thread, waiting for the late update; guarded by a lock on the list itself.</summary>
    internal readonly List<CapturedLog> CapturedErrors = new();

    /// <summary>CDN base folder of the current platform, as the last version check found it.</summary>
    public string? WebUrl;

    /// <summary>True once the main scripts have been started.</summary>
    public bool Initialized;

    /// <summary>True while the update-phase script runs.</summary>
    public bool UpdatePhaseRunning;

    internal readonly ObjectStorageState ObjectStorage = new();

    /// <summary>The debugger and overlay a development run asked for.</summary>
    public DevelopmentOptions Development { get; set; } = new();

    /// <summary>The voice service, made on first use.</summary>
    internal VoiceEngine? Voice;

    /// <summary>Releases what the process holds outside managed memory.</summary>
    internal void Release()
    {
        if (ObjectStorage.Client is { IsCompletedSuccessfully: true } made) made.Result.Dispose();
        Voice?.Shutdown();
    }
}
