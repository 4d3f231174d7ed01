namespace Velstra.Client.Tests;

/// <summary>Runs the built client as its own process (the way players and scripts start it) with a bounded wait.</summary>
public static class ClientProcess
{
    public static ChildProcess.Result Run(params string[] args) => RunWithDisplay(Environment.GetEnvironmentVariable("DISPLAY"), args);

    /// <summary>Runs the client with DISPLAY set to <paramref name="display"/> (null: no display at all).</summary>
    public static ChildProcess.Result RunWithDisplay(string? display, params string[] args) =>
        RunWithEnvironment(environment =>
        {
            if (display is null) environment.Remove("DISPLAY");
            else environment["DISPLAY"] = display;
        }, args);

    /// <summary>Runs the client with its environment changed by <paramref name="change"/>.</summary>
    public static ChildProcess.Result RunWithEnvironment(Action<IDictionary<string, string?>> change, params string[] args) =>
        ChildProcess.RunBuilt("Velstra.Client.dll", args, TimeSpan.FromSeconds(60), change);
}
