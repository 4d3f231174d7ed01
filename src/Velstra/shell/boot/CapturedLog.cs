using Engine;

namespace Velstra;

/// <summary>One captured error: its text, its stack trace and its kind.</summary>
public readonly record struct CapturedLog(string condition, string stacktrace, LogType type);
