/*
 * Keeps a text and its LogType together, stored unchecked; both fields stay writable afterwards.
 */
using Engine;

namespace Velstra;

/// <summary>One captured log message.</summary>
public class LogInfo
{
    public string message;

    public LogType type;

    public LogInfo(string message, LogType type)
    {
        this.message = message;
        this.type = type;
    }
}
