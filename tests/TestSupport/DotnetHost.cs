namespace Velstra.TestSupport;

/// <summary>The dotnet host running the tests, which child processes of built executables run on too.</summary>
public static class DotnetHost
{
    public static string Path => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
