namespace Engine;

/// <summary>A bundle file (or one of its assets) that does not follow the ".rbnd" format.</summary>
internal class BundleFormatException(string message) : Exception(message);
