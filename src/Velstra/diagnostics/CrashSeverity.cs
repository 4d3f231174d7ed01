/*
 * Grades crash reports; LocalCrashReporter writes the member names, lower-cased, into its entry
 * headers.
 */
namespace Velstra;

public enum CrashSeverity
{
    Info,
    Warning,
    Error,
    /// <summary>
    /// Used for unhandled exceptions; unobserved task exceptions get Error.
    /// </summary>
    Fatal,
}
