namespace Velstra.Lua.Loading;

/// <summary>The runtime's own scripts, embedded in the assembly.</summary>
internal static class BaseScripts
{
    /// <summary>Class helpers and the error wrapper; runs while the state is built.</summary>
    public const string Core = "core.lua";

    /// <summary>What <see cref="LuaState.Start"/> runs, in order.</summary>
    public static readonly string[] StartOrder = ["resume.lua", "values.lua", "events.lua", "tasks.lua"];

    public static byte[] Read(string name)
    {
        using var stream = typeof(BaseScripts).Assembly.GetManifestResourceStream("Velstra.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing base script " + name);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
