/*
 * Registers the scripts command, which hands a folder of Lua scripts to ScriptBundleBuilder, with
 * a LuaJIT compiler when bytecode is asked for.
 */
using System.CommandLine;

namespace Velstra.Tools;

/// <summary><c>scripts &lt;source&gt; --out &lt;content&gt; [--bytecode] [--luajit path]</c>: Lua scripts into script bundles.</summary>
internal sealed class ScriptsCommand : IToolCommand
{
    public Command Create(ToolContext context)
    {
        var source = new Argument<string>("source") { Description = "Folder of Lua scripts (root scripts such as Main.lua, and sub-folders)" };
        var output = new Option<string>("--out") { Description = "Content folder whose lua/ is replaced", Required = true };
        var bytecode = new Option<bool>("--bytecode") { Description = "Precompile every script with luajit -b (debug information kept)" };
        var luajit = new Option<string>("--luajit") { Description = "The luajit executable (default: luajit from PATH)" };
        var force = OutputMarker.CreateForceOption();
        var command = new Command("scripts", "Pack Lua scripts into script bundles lua/lua.luac, lua/lua_<folder>.luac")
        {
            source, output, bytecode, luajit, force,
        };
        command.SetAction(result =>
        {
            // Without --bytecode the compiler is null and --luajit has no effect. Find runs before
            // Build, so if it throws, the build has not begun.
            var compiler = result.GetValue(bytecode) ? LuaJitCompiler.Find(result.GetValue(luajit)) : null;
            // The outcome of Build reaches the exit code through exceptions alone: a normal return
            // gives 0.
            ScriptBundleBuilder.Build(result.GetValue(source)!, result.GetValue(output)!, compiler, context, result.GetValue(force));
            return 0;
        });
        return command;
    }
}
