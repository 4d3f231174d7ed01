namespace Velstra;

/// <summary>A failure inside the Java bridge: unknown class, unknown method or signature, or an error of the method itself.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}
