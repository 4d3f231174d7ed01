using System.Diagnostics;

namespace Velstra.Tools;

/// <summary>The client executable the tools start: <c>--client</c>, <c>VELSTRA_CLIENT</c>, or the one built beside the tools.</summary>
internal static class ClientProgram
{
    public const string EnvironmentVariable = "VELSTRA_CLIENT";
    public const string FileName = "Velstra.Client.dll";

    public static string Find(string? option)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        var path = option ?? (string.IsNullOrEmpty(fromEnvironment) ? Path.Combine(AppContext.BaseDirectory, FileName) : fromEnvironment);
        return File.Exists(path)
            ? Path.GetFullPath(path)
            : throw new ToolInputException($"the client \"{path}\" does not exist (build src/Velstra.Client, or give --client or {EnvironmentVariable})");
    }

    /// <summary>Starts the client on the same dotnet as the tools, its output going to the tools' console.</summary>
    public static Process Start(string client, IEnumerable<string> arguments)
    {
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false };
        start.ArgumentList.Add(client);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new ToolInputException($"cannot start {client}");
    }
}
