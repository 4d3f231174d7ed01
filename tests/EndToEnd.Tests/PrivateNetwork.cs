namespace Velstra.EndToEnd.Tests;

/// <summary>
/// A network namespace of the test's own, with a loopback of its own: a port the docs fix (the guide's 8080) is
/// then free whatever other tests or programs on the machine listen on. Programs enter it with
/// <see cref="Enter"/>; the X display is still reached through its socket file.
/// </summary>
internal sealed class PrivateNetwork : IDisposable
{
    readonly BackgroundProcess _holder;

    public PrivateNetwork()
    {
        // The namespace lives as long as the process that made it.
        _holder = BackgroundProcess.Start("unshare", ["--net", "sh", "-c", "ip link set lo up && echo up && exec sleep infinity"],
            new Dictionary<string, string>());
        _holder.WaitForLine(line => line == "up", TimeSpan.FromSeconds(20));
    }

    /// <summary>The command line that runs <paramref name="program"/> inside the namespace.</summary>
    public (string program, string[] args) Enter(string program, IEnumerable<string> args) =>
        ("nsenter", [$"--net=/proc/{_holder.Id}/ns/net", "--", program, .. args]);

    public void Dispose() => _holder.Dispose();
}
