namespace Velstra.Tools;

/// <summary>Bad input to a command (a missing folder, an unreadable file, a bad name): reported as one line, exit code 2.</summary>
internal sealed class ToolInputException : Exception
{
    public ToolInputException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
