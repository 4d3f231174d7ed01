using System.Diagnostics;

namespace Velstra.Tools;

/// <summary>Precompiles scripts to LuaJIT bytecode with <c>luajit -b</c>, keeping debug information for tracebacks.</summary>
internal sealed class LuaJitCompiler
{
    readonly string _executable;

    LuaJitCompiler(string executable) => _executable = executable;

    /// <summary>The compiler at <paramref name="path"/>, or "luajit" from PATH; a clear input error when there is none.</summary>
    public static LuaJitCompiler Find(string? path)
    {
        var found = path is not null
            ? (File.Exists(path) ? Path.GetFullPath(path) : null)
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Where(dir => dir.Length > 0)
                .Select(dir => Path.Combine(dir, "luajit"))
                .FirstOrDefault(File.Exists);
        return found is not null
            ? new LuaJitCompiler(found)
            : throw new ToolInputException(path is not null
                ? $"--luajit \"{path}\" does not exist"
                : "--bytecode needs luajit, which is not on PATH (install the Debian package luajit, or give --luajit <path>)");
    }

    /// <summary>Compiles one script; <paramref name="relativePath"/> (from <paramref name="root"/>) names it in error messages.</summary>
    public byte[] Compile(string root, string relativePath, string temporaryFile)
    {
        var start = new ProcessStartInfo(_executable)
        {
            WorkingDirectory = root,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A script named like an option ("-x.lua") must still reach luajit as a file.
        string input = relativePath.StartsWith('-') ? "./" + relativePath : relativePath;
        foreach (var arg in new[] { "-b", "-g", "-t", "raw", input, temporaryFile }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new ToolInputException($"cannot start {_executable}");
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new ToolInputException($"luajit cannot compile \"{relativePath}\": {stderr.Result.Trim()}");
        var bytecode = File.ReadAllBytes(temporaryFile);
        File.Delete(temporaryFile);
        return bytecode;
    }
}
