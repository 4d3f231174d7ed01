namespace Velstra.Lua.Annotations;

/// <summary>
/// The language server's annotations of what the runtime's own scripts give every game (value types, per-frame
/// events, waiting helpers, <c>IsNil</c>); the bindings' generated annotations cover the exported types.
/// </summary>
public static class RuntimeAnnotations
{
    public const string FileName = "velstra-runtime.lua";

    public static string Text()
    {
        using var stream = typeof(RuntimeAnnotations).Assembly.GetManifestResourceStream("Velstra.Lua.Annotations.runtime.lua")
            ?? throw new InvalidOperationException("missing runtime annotations");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
