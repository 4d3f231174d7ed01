using Engine;

namespace Velstra;

/// <summary>
/// The scripts' logging switch and relay: messages go to the one registered receiver while logging is on;
/// errors go whatever the switch says. Callable from any thread.
/// </summary>
public static class LogManager
{
    static volatile bool _EnableLog;
    static Action<string, LogType>? log_callback;

    /// <summary>The switch; setting it also switches the engine's whole log output.</summary>
    public static bool EnableLog
    {
        get => _EnableLog;
        set
        {
            _EnableLog = value;
            Debug.logger.logEnabled = value;
        }
    }

    /// <summary>Makes <paramref name="func"/> the receiver, replacing the one before.</summary>
    public static void RegisterLogCallback(Action<string, LogType>? func) => Volatile.Write(ref log_callback, func);

    /// <summary>Removes <paramref name="func"/> when it is still the receiver.</summary>
    internal static void UnregisterLogCallback(Action<string, LogType> func) =>
        Interlocked.CompareExchange(ref log_callback, null, func);

    public static void Log(string message)
    {
        if (_EnableLog) Volatile.Read(ref log_callback)?.Invoke(message, LogType.Log);
    }

    public static void LogWarning(string message)
    {
        if (_EnableLog) Volatile.Read(ref log_callback)?.Invoke(message, LogType.Warning);
    }

    public static void LogError(string message) => Volatile.Read(ref log_callback)?.Invoke(message, LogType.Error);

    /// <summary>Back to the state of a new process: off, no receiver, the engine log on.</summary>
    internal static void Reset()
    {
        EnableLog = false;
        Debug.logger.logEnabled = true;
        Volatile.Write(ref log_callback, null);
    }
}
