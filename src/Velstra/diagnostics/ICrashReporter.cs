namespace Velstra;

/// <summary>Receives error reports of the shell and the scripts. Implementations are callable from any thread.</summary>
public interface ICrashReporter
{
    void Report(string message, CrashSeverity severity);
}
