namespace Velstra.Lua.Loading;

/// <summary>A script asked for by a spelling that differs from its file's: refused, so no module loads twice.</summary>
public sealed class ScriptNameException(string requested, string actual)
    : Exception($"'{requested}' is spelled differently from its file '{actual}': use the file's spelling")
{
    public string Requested { get; } = requested;

    public string Actual { get; } = actual;
}
