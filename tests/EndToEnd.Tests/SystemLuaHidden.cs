namespace Velstra.EndToEnd.Tests;

/// <summary>
/// Runs a program where the system's Lua libraries cannot be found: in a mount namespace of its own (as root),
/// with an empty folder over the Lua module folder and an empty file over each LuaJIT and Lua 5.1 module library,
/// and an empty library path. The machine's own files stay as they are for every other process.
/// </summary>
internal static class SystemLuaHidden
{
    const string Script = """
        set -e
        libs=/usr/lib/$(uname -m)-linux-gnu
        [ -d "$libs/lua" ] && mount -t tmpfs none "$libs/lua"
        for f in "$libs"/libluajit-5.1.so* "$libs"/liblua5.1*; do [ -e "$f" ] && mount --bind /dev/null "$f"; done
        export LD_LIBRARY_PATH=
        exec "$@"
        """;

    public static ChildProcess.Result Run(string program, IEnumerable<string> args, TempFolder folder, TimeSpan timeout)
    {
        var script = folder.Combine("hide-system-lua.sh");
        File.WriteAllText(script, Script);
        return ChildProcess.Run("unshare", ["--mount", "--propagation", "private", "bash", script, program, .. args], timeout);
    }
}
