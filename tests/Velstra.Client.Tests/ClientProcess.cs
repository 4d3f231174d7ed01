namespace Velstra.Client.Tests;

/// <summary>Runs the built client as its own process (the way players and scripts start it) with a bounded wait.</summary>
public static class ClientProcess
{
    public static ChildProcess.Result Run(params string[] args) => RunWithDisplay(Environment.GetEnvironmentVariable("DISPLAY"), args);

    /// <summary>Runs the client with DISPLAY set to <paramref name="display"/> (null: no display at all).</summary>
    public static ChildProcess.Result RunWithDisplay(string? display, params string[] args)
    {
        return ChildProcess.RunBuilt("Velstra.Client.dll", args, TimeSpan.FromSeconds(60), environment =>
        {
            if (display is null) environment.Remove("DISPLAY");
            else environment["DISPLAY"] = display;
        });
    }
}
